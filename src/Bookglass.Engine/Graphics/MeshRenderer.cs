using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Graphics;

/// <summary>Draws the object's mesh; sub-mesh i with material i (the last one for any beyond the array).</summary>
public sealed class MeshRenderer : Component
{
    public Material[] Materials { get; set; } = [];

    /// <summary>The first material.</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value is null ? [] : [value];
    }
}
