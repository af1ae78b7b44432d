using SkiaSharp;

namespace Bookglass.Kits.Demo.Art;

/// <summary>
/// The demo book's typefaces: a serif with Cyrillic read from its file, so the pages look the same with or
/// without fontconfig; Skia's own default when no such file is on the machine.
/// </summary>
internal static class Typefaces
{
    private static readonly Lazy<SKTypeface> RegularFace = new(() => Load(
        "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf",
        "/usr/share/fonts/TTF/DejaVuSerif.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSerif-Regular.ttf",
        "C:\\Windows\\Fonts\\times.ttf",
        "/System/Library/Fonts/Supplemental/Times New Roman.ttf"));

    private static readonly Lazy<SKTypeface> BoldFace = new(() => Load(
        "/usr/share/fonts/truetype/dejavu/DejaVuSerif-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSerif-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSerif-Bold.ttf",
        "C:\\Windows\\Fonts\\timesbd.ttf",
        "/System/Library/Fonts/Supplemental/Times New Roman Bold.ttf"));

    public static SKTypeface Regular => RegularFace.Value;

    public static SKTypeface Bold => BoldFace.Value;

    private static SKTypeface Load(params string[] files) =>
        files.Where(File.Exists).Select(SKTypeface.FromFile).FirstOrDefault(face => face is not null) ?? SKTypeface.Default;
}
