namespace Bookglass.App.tracking;

/// <summary>How a marker's target path is read; any other value is taken as an address already.</summary>
public enum PathType
{
    /// <summary>An absolute file path.</summary>
    Absolute = 0,

    /// <summary>A path inside the read-only assets folder.</summary>
    Assets = 1,
}
