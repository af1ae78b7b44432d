using System.Numerics;
using Bookglass.Engine.UI;
using Bookglass.Render.Drawing;

namespace Bookglass.Render.Tests.Drawing;

public sealed class PolygonClipperTests
{
    [Theory]
    // square 0..10 clipped to a mask rectangle (x, y, w, h) turned by degrees about its own origin
    [InlineData(-5f, -5f, 30f, 30f, 0f, 100f)]
    [InlineData(5f, 0f, 20f, 20f, 0f, 50f)]
    [InlineData(2f, 2f, 4f, 4f, 0f, 16f)]
    [InlineData(20f, 20f, 5f, 5f, 0f, 0f)]
    // a mask 0..20 × 0..20 turned 45°: its lower edge runs along the square's diagonal, keeping half
    [InlineData(0f, 0f, 20f, 20f, 45f, 50f)]
    public void Clipped_area_is_the_overlap(float x, float y, float width, float height, float degrees, float area)
    {
        PolygonVertex[] square =
        [
            new(new Vector3(0f, 0f, 0f), new Vector2(0f, 0f)),
            new(new Vector3(10f, 0f, 0f), new Vector2(1f, 0f)),
            new(new Vector3(10f, 10f, 0f), new Vector2(1f, 1f)),
            new(new Vector3(0f, 10f, 0f), new Vector2(0f, 1f)),
        ];
        var toWorld = Matrix4x4.CreateRotationZ(degrees * MathF.PI / 180f);
        Matrix4x4.Invert(toWorld, out var toLocal);

        var clipped = PolygonClipper.ClipToRect(square, toLocal, toWorld, new Rect(x, y, width, height));

        Assert.Equal(area, Area(clipped), 2);
        // texture coordinates follow the cut: here they are the positions divided by ten
        Assert.All(clipped, v => Assert.Equal(v.Position.X / 10f, v.Uv.X, 3));
    }

    private static float Area(PolygonVertex[] polygon)
    {
        var sum = 0f;
        for (var i = 0; i < polygon.Length; i++)
        {
            var (a, b) = (polygon[i].Position, polygon[(i + 1) % polygon.Length].Position);
            sum += (a.X * b.Y) - (b.X * a.Y);
        }

        return MathF.Abs(sum) / 2f;
    }
}
