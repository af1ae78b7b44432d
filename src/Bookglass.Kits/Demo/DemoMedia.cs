namespace Bookglass.Kits.Demo;

/// <summary>The demo book's videos and asset bundle.</summary>
internal static class DemoMedia
{
    public static void WriteVideo(string path, string title) => File.WriteAllText(path, title);

    public static string WriteBundle(string root, string relative)
    {
        File.WriteAllText(Path.Combine(root, relative), "pending");
        return relative;
    }
}
