using Bookglass.Render.Gpu;
using Bookglass.Render.Space;
using Raylib_cs;
using Color = Bookglass.Engine.Graphics.Color;

namespace Bookglass.Render.Drawing;

/// <summary>
/// Draws flat convex shapes (quads, clipped quads, glyphs) through raylib's batch under the matrices in
/// force: positions in engine space, texture coordinates with v up, sampled the right way up whatever
/// the texture's row order.
/// </summary>
internal static class PolygonPainter
{
    public static void Fill(ReadOnlySpan<PolygonVertex> polygon, GpuTexture? texture, Color tint)
    {
        if (polygon.Length < 3 || tint.A <= 0f)
        {
            return;
        }

        var color = tint.ToColor32();
        // raylib's batch keeps a texture only for quads: a quad goes as it is, any other shape as a fan
        // of triangles, each a quad with its last corner twice
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (polygon.Length == 4)
        {
            foreach (var corner in polygon)
            {
                Emit(corner, texture);
            }
        }
        else
        {
            for (var i = 1; i + 1 < polygon.Length; i++)
            {
                Emit(polygon[0], texture);
                Emit(polygon[i], texture);
                Emit(polygon[i + 1], texture);
                Emit(polygon[i + 1], texture);
            }
        }

        Rlgl.End();
    }

    private static void Emit(PolygonVertex vertex, GpuTexture? texture)
    {
        Rlgl.TexCoord2f(vertex.Uv.X, texture?.SampleT(vertex.Uv.Y) ?? vertex.Uv.Y);
        var p = GlSpace.Point(vertex.Position);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
