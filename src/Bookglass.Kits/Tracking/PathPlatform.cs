namespace Bookglass.Kits.Tracking;

/// <summary>The platform families that write local file addresses differently.</summary>
public enum PathPlatform
{
    /// <summary>macOS and iOS: "file://" before the path.</summary>
    Apple,

    /// <summary>Windows: "file:///" before the path.</summary>
    Windows,

    /// <summary>Everything else (Linux, Android): the path as it is.</summary>
    Other,
}
