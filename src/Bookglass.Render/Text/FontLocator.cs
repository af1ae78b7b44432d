using System.Diagnostics;

namespace Bookglass.Render.Text;

/// <summary>
/// Finds TrueType font files that cover Cyrillic and what else the texts hold: through fontconfig
/// (fc-match) when it is there, else among the usual files of Debian, Windows and macOS.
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

    // fontconfig answers at once; a hung one must not hold the first frame for long
    private static readonly TimeSpan FontconfigLimit = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The fonts for a family (null: the default sans-serif) in the order to draw from: the family's own
    /// file first, then the files fontconfig would fall back to for the characters it lacks, each with
    /// the characters it has. Without fontconfig, one known file trusted for everything; empty when no
    /// font can be found.
    /// </summary>
    public static IReadOnlyList<FontFile> Find(string? family, bool bold)
    {
        var pattern = (string.IsNullOrWhiteSpace(family) ? DefaultFamily : family.Trim()) + (bold ? ":bold" : string.Empty) + ":lang=ru";
        var sorted = FromFontconfig(pattern);
        if (sorted.Count > 0)
        {
            return sorted;
        }

        var known = (bold ? KnownBoldFiles.FirstOrDefault(File.Exists) : null) ?? KnownFiles.FirstOrDefault(File.Exists);
        return known is null ? [] : [new FontFile(known, null)];
    }

    /// <summary>
    /// Asks fc-match for its sorted list, which leaves out fonts that add no characters to those before
    /// them; the pattern goes as one argument, never through a shell.
    /// </summary>
    private static List<FontFile> FromFontconfig(string pattern)
    {
        var info = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("--sort");
        info.ArgumentList.Add("--format=%{file}\t%{charset}\n");
        info.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(info);
            if (process is null)
            {
                return [];
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!output.Wait(FontconfigLimit))
            {
                process.Kill();
                return [];
            }

            return [.. output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(line => line.Split('\t'))
                .Where(parts => parts.Length == 2 && IsTrueType(parts[0]) && File.Exists(parts[0]))
                .Select(parts => new FontFile(parts[0], FontCoverage.Parse(parts[1])))];
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return [];
        }
    }

    // raylib reads TrueType and OpenType outlines, not bitmap or Type 1 fonts
    private static bool IsTrueType(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}
