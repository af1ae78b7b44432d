namespace Bookglass.Kits.Tracking;

/// <summary>The tracking kit's file-header function: what goes before a local path to make it a loadable address.</summary>
public static class TrackerPaths
{
    public static PathPlatform Current =>
        OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() ? PathPlatform.Apple
        : OperatingSystem.IsWindows() ? PathPlatform.Windows
        : PathPlatform.Other;

    /// <summary>The path with this platform's file header.</summary>
    public static string FileHeader(string path) => FileHeader(path, Current);

    public static string FileHeader(string path, PathPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(path);
        return platform switch
        {
            PathPlatform.Apple => "file://" + path,
            PathPlatform.Windows => "file:///" + path,
            _ => path,
        };
    }
}
