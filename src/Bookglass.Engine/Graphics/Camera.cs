using System.Numerics;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Graphics;

/// <summary>
/// A view of the world from its object's placement, looking along +z. The projection is a perspective of
/// <see cref="FieldOfView"/> unless a camera source sets <see cref="ProjectionOverride"/> from its intrinsics.
/// Cameras draw in ascending <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.01f;

    public float FarClip { get; set; } = 1000f;

    public float Depth { get; set; }

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>A picture drawn behind everything, filling the view with its aspect kept (the camera feed).</summary>
    public Texture? BackgroundTexture { get; set; }

    /// <summary>A projection given from outside, left-handed, row-vector convention; null uses the field of view.</summary>
    public Matrix4x4? ProjectionOverride { get; set; }
}
