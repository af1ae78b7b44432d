/*
 * Turns one wish, whether the display should stay awake, into system calls or helper processes.
 * Update compares the wish with the state it last applied and calls Hold or Release only on a
 * change, except on Linux, where Hold is called again every frame because a reset has to be
 * repeated. Dispose ends whatever is still held. On Windows the request belongs to the calling
 * thread, so Update and Dispose need to come from the same one.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Bookglass.Engine.Logging;

namespace Bookglass.Render.Window;

/// <summary>
/// Keeps the display awake while asked, where the system offers a way: the thread execution state on
/// Windows, caffeinate on macOS, periodic resets of xdg-screensaver on Linux desktops.
/// </summary>
internal sealed partial class ScreenSaverInhibitor : IDisposable
{
    private const uint EsContinuous = 0x80000000;
    private const uint EsDisplayRequired = 0x00000002;
    private static readonly TimeSpan ResetInterval = TimeSpan.FromSeconds(50);

    private bool active;
    /// <summary>
    /// Set for good once a helper program cannot be started, so that Hold neither tries nor logs
    /// again.
    /// </summary>
    private bool unavailable;
    /// <summary>
    /// Starts at the minimum date, so the first Hold on Linux resets at once.
    /// </summary>
    private DateTime nextReset;
    private Process? caffeinate;

    /// <summary>Called once per frame with whether the screen should stay awake.</summary>
    public void Update(bool keepAwake)
    {
        if (keepAwake == active && !(active && OperatingSystem.IsLinux()))
        {
            return;
        }

        if (keepAwake)
        {
            Hold();
        }
        else
        {
            Release();
        }
    }

    public void Dispose() => Release();

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);

    private void Hold()
    {
        active = true;
        if (unavailable)
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            _ = SetThreadExecutionState(EsContinuous | EsDisplayRequired);
        }
        else if (OperatingSystem.IsMacOS())
        {
            // The -w option ties caffeinate to this process id, so it ends with the program even
            // when Release is never reached.
            caffeinate ??= Start("caffeinate", "-d", "-w", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (DateTime.UtcNow >= nextReset)
        {
            nextReset = DateTime.UtcNow + ResetInterval;
            // Disposing gives up only the handle; the command itself runs on to its end.
            Start("xdg-screensaver", "reset")?.Dispose();
        }
    }

    private void Release()
    {
        if (!active)
        {
            return;
        }

        active = false;
        if (OperatingSystem.IsWindows())
        {
            // The continuous flag alone clears the display request that Hold made.
            _ = SetThreadExecutionState(EsContinuous);
        }

        if (caffeinate is not null)
        {
            try
            {
                caffeinate.Kill();
            }
            catch (InvalidOperationException)
            {
                // it has already ended
            }

            caffeinate.Dispose();
            caffeinate = null;
        }
    }

    private Process? Start(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        try
        {
            return Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            unavailable = true;
            Log.Info("The screen may sleep: " + program + " is not available (" + ex.Message + ")");
            return null;
        }
    }
}
