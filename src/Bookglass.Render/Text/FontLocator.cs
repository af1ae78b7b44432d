using System.Diagnostics;

namespace Bookglass.Render.Text;

/// <summary>
/// Finds a TrueType font file that covers Cyrillic: through fontconfig (fc-match) when it is there, else
/// among the usual files of Debian, Windows and macOS.
/// </summary>
internal static class FontLocator
{
    private const string DefaultFamily = "sans-serif";

    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    private static readonly string[] KnownBoldFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    ];

    /// <summary>A font file for the family (null: the default sans-serif), or null when none can be found.</summary>
    public static string? Find(string? family, bool bold)
    {
        var pattern = (string.IsNullOrWhiteSpace(family) ? DefaultFamily : family.Trim()) + (bold ? ":bold" : string.Empty) + ":lang=ru";
        return FromFontconfig(pattern)
            ?? (bold ? KnownBoldFiles.FirstOrDefault(File.Exists) : null)
            ?? KnownFiles.FirstOrDefault(File.Exists);
    }

    /// <summary>Asks fc-match for the best file; the pattern goes as one argument, never through a shell.</summary>
    private static string? FromFontconfig(string pattern)
    {
        var info = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("--format=%{file}");
        info.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            var file = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(2000);
            return IsTrueType(file) && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    // raylib reads TrueType and OpenType outlines, not bitmap or Type 1 fonts
    private static bool IsTrueType(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}
