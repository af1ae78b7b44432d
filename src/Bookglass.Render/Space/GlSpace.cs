using System.Numerics;

namespace Bookglass.Render.Space;

/// <summary>
/// The one crossing from the engine's left-handed world (x right, y up, z forward, row vectors) into
/// OpenGL's right-handed space (z toward the viewer) and raylib's column-vector matrices. Mirroring the
/// scene and the camera together leaves the picture as it was, so the engine's front faces still wind
/// clockwise on screen: OpenGL calls them back faces, and outward normals point against the GL cross product.
/// </summary>
internal static class GlSpace
{
    /// <summary>The faces the 3D pass culls, in OpenGL's naming: its "front" (counter-clockwise) ones are the engine's backs.</summary>
    public const int CulledFace = 0;

    /// <summary>The other one, culled instead under a mirroring placement; also raylib's own setting for 2D.</summary>
    public const int KeptFace = 1;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>A placement (model or view matrix) of the engine as raylib takes it.</summary>
    public static Matrix4x4 Placement(Matrix4x4 engine) => Matrix4x4.Transpose(Mirror * engine * Mirror);

    /// <summary>An engine projection of left-handed view space as raylib takes it for right-handed view space.</summary>
    public static Matrix4x4 Projection(Matrix4x4 engine) => Matrix4x4.Transpose(Mirror * engine);

    /// <summary>
    /// An orthographic projection over screen pixels with the engine's screen origin, bottom left and y up,
    /// so that screen-space drawing needs no flip.
    /// </summary>
    public static Matrix4x4 ScreenPixels(int width, int height) =>
        Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0f, width, 0f, height, -1f, 1f));
}
