using System.Reflection;
using System.Runtime.InteropServices;
using Bookglass.Engine.Logging;
using LibVLCSharp.Shared;

namespace Bookglass.Vlc;

/// <summary>
/// The process's one libvlc instance over the system's libvlc 3 (the Debian packages libvlc5 and
/// vlc-plugin-base). Audio goes to the system's sound server when there is one and to a silent output
/// otherwise, so a machine without a sound device plays video all the same. BOOKGLASS_AUDIO names a
/// libvlc audio output to use instead ("dummy" for silence).
/// </summary>
internal static class VlcRuntime
{
    public const string AudioVariable = "BOOKGLASS_AUDIO";

    private static readonly Lock Gate = new();
    private static LibVLC? instance;
    private static string? failure;

    /// <summary>The shared instance, or null when libvlc cannot be loaded (then <see cref="Failure"/> says why).</summary>
    public static LibVLC? Instance
    {
        get
        {
            lock (Gate)
            {
                if (instance is null && failure is null)
                {
                    Load();
                }

                return instance;
            }
        }
    }

    public static string? Failure
    {
        get
        {
            lock (Gate)
            {
                return failure;
            }
        }
    }

    /// <summary>The libvlc audio output module: the variable's value, else "dummy" when the machine has no sound.</summary>
    public static string AudioOutput()
    {
        var named = Environment.GetEnvironmentVariable(AudioVariable);
        if (!string.IsNullOrWhiteSpace(named))
        {
            return named.Trim();
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var soundServer = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        return soundServer || Directory.Exists("/dev/snd") ? "any" : "dummy";
    }

    private static void Load()
    {
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
            Core.Initialize();
            string[] options =
            [
                "--quiet",
                "--no-xlib",
                "--no-video-title-show",
                "--no-osd",
                "--no-spu",
                "--no-stats",
                "--no-lua",
                "--aout=" + AudioOutput(),
            ];
            instance = new LibVLC(options);
        }
        catch (Exception ex) when (ex is DllNotFoundException or VLCException or EntryPointNotFoundException or InvalidOperationException)
        {
            failure = "libvlc is not available (" + ex.Message + "); run scripts/setup.sh to install libvlc5 and vlc-plugin-base";
            Log.Warning(failure);
        }
    }

    /// <summary>Debian ships libvlc.so.5 without the unversioned name that the bindings ask for.</summary>
    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        string[] candidates = name switch
        {
            "libvlc" => ["libvlc.so.5", "libvlc.so"],
            "libvlccore" => ["libvlccore.so.9", "libvlccore.so"],
            _ => [],
        };
        foreach (var candidate in candidates)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out var handle))
            {
                return handle;
            }
        }

        return IntPtr.Zero;
    }
}
