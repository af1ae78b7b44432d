using System.Diagnostics;
using Bookglass.Engine.Logging;

namespace Bookglass.Engine.Platform;

/// <summary>
/// Opens an address in the system's browser. Only absolute http and https addresses are opened, and the
/// address reaches the opener as one argument, never through a shell.
/// </summary>
public static class BrowserLauncher
{
    /// <summary>Whether the text is an address that may be handed to the browser.</summary>
    public static bool IsOpenable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address)
            || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>The program and its one argument that open the address on this system.</summary>
    public static ProcessStartInfo StartInfoFor(Uri uri)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    /// <summary>Opens the address, or logs a warning and does nothing when it is not http or https.</summary>
    public static bool Open(string? address, Func<ProcessStartInfo, bool>? starter = null)
    {
        if (!IsOpenable(address, out var uri))
        {
            Log.Warning("Refused to open a link that is not an http or https address: " + address);
            return false;
        }

        var info = StartInfoFor(uri!);
        try
        {
            return starter is null ? Process.Start(info) is not null : starter(info);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Log.Warning("Could not start the browser: " + ex.Message);
            return false;
        }
    }
}
