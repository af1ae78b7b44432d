using Bookglass.Engine.Routines;
using Bookglass.Engine.Scene;

namespace Bookglass.Kits.Bundles;

/// <summary>The load of one named asset of a bundle as a scene-object template; yield it from a routine to wait.</summary>
public sealed class AssetLoadRequest : IPendingOperation
{
    internal AssetLoadRequest(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsDone { get; internal set; }

    /// <summary>The template once loaded; null while loading, when the bundle has no such asset or when the load failed.</summary>
    public GameObject? Asset { get; internal set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; internal set; }

    public float Progress { get; internal set; }
}
