using System.Numerics;

namespace Bookglass.Kits.Demo.Models;

/// <summary>
/// A little brick house on its lawn: a tiled roof, a door and windows on every side, a chimney, a path to
/// the door between flower beds, a tree. Made in the page's own space as the ZIP road imports it: the page
/// one unit wide, x across, y up the page, z into it, so the house rises along −z from its base at z = 0,
/// its door towards the reader at the page's foot.
/// </summary>
internal static class HouseModel
{
    private const float Lawn = 0.02f;
    private const float WallHeight = 0.3f;
    private const float RoofHeight = 0.24f;

    /// <summary>The house on a lawn of <paramref name="width"/> by <paramref name="depth"/> centred at <paramref name="middle"/> up the page.</summary>
    public static ObjMesh Build(float width, float depth, float middle)
    {
        var mesh = new ObjMesh();
        var (w, d) = (width * 0.58f, depth * 0.56f);
        var front = middle - (d / 2);
        var back = middle + (d / 2);
        var eaves = -Lawn - WallHeight;
        var ridge = eaves - RoofHeight;

        mesh.Use(DemoModelMaterials.Garden);
        mesh.Box(AtlasTile.Grass, new(-width / 2, middle - (depth / 2), -Lawn), new(width / 2, middle + (depth / 2), 0));
        mesh.Box(AtlasTile.Path, new(-0.04f, middle - (depth / 2), -Lawn - 0.004f), new(0.04f, front, -Lawn));
        mesh.Box(AtlasTile.Flowers, new(-w / 2, middle - (depth / 2) + 0.02f, -Lawn - 0.02f), new(-0.07f, front - 0.02f, -Lawn));
        mesh.Box(AtlasTile.Flowers, new(0.07f, middle - (depth / 2) + 0.02f, -Lawn - 0.02f), new(w / 2, front - 0.02f, -Lawn));
        var tree = new Vector3((width / 2) - 0.07f, back - 0.02f, -Lawn);
        mesh.Cylinder(AtlasTile.Wood, tree, new(0, 0, -0.14f), 0.018f, 0.014f, 10);
        mesh.Ellipsoid(AtlasTile.Grass, tree + new Vector3(0, 0, -0.2f), new(0.07f, 0.07f, 0.09f), 8, 12);

        mesh.Use(DemoModelMaterials.Walls);
        mesh.Box(AtlasTile.Bricks, new(-w / 2, front, eaves), new(w / 2, back, -Lawn));
        // the gables under the roof's ends
        foreach (var side in new[] { -1f, 1f })
        {
            mesh.Face(AtlasTile.Plaster, new(side, 0, 0), new(side * w / 2, front, eaves), new(side * w / 2, back, eaves), new(side * w / 2, middle, ridge));
        }

        mesh.Use(DemoModelMaterials.Roof);
        const float overhang = 0.035f;
        foreach (var (edge, outward) in new[] { (front - overhang, -1f), (back + overhang, 1f) })
        {
            var slope = new[] { new Vector3((-w / 2) - overhang, edge, eaves + 0.01f), new Vector3((w / 2) + overhang, edge, eaves + 0.01f), new Vector3((w / 2) + overhang, middle, ridge), new Vector3((-w / 2) - overhang, middle, ridge) };
            var normal = Vector3.Normalize(Vector3.Cross(slope[1] - slope[0], slope[2] - slope[0]));
            normal = Vector3.Dot(normal, new Vector3(0, outward, -1)) < 0 ? -normal : normal;
            mesh.Face(AtlasTile.RoofTiles, normal, slope);
            mesh.Face(AtlasTile.Wood, -normal, [.. slope]);
        }

        mesh.Box(AtlasTile.Stone, new((w / 4) - 0.035f, middle + (d / 6), ridge - 0.05f), new((w / 4) + 0.035f, middle + (d / 6) + 0.07f, eaves));
        // a cap along the ridge, and a dormer on the front slope: a house even seen from straight above
        mesh.Box(AtlasTile.Wood, new((-w / 2) - overhang, middle - 0.012f, ridge - 0.012f), new((w / 2) + overhang, middle + 0.012f, ridge + 0.004f));
        float Slope(float y) => eaves + 0.01f + ((ridge - eaves - 0.01f) * (y - (front - overhang)) / (middle - (front - overhang)));
        var (dormerFront, dormerBack) = (front + (d * 0.12f), middle - 0.02f);
        var dormerTop = Slope(dormerFront) - 0.07f;
        mesh.Box(AtlasTile.Plaster, new(-0.055f, dormerFront, dormerTop), new(0.055f, dormerBack, Slope(dormerFront) + 0.02f));
        mesh.Face(AtlasTile.RoofTiles, new(-1, 0, -1), new(-0.07f, dormerFront - 0.01f, dormerTop + 0.005f), new(-0.07f, dormerBack, dormerTop + 0.005f), new(0, dormerBack, dormerTop - 0.05f), new(0, dormerFront - 0.01f, dormerTop - 0.05f));
        mesh.Face(AtlasTile.RoofTiles, new(1, 0, -1), new(0.07f, dormerFront - 0.01f, dormerTop + 0.005f), new(0.07f, dormerBack, dormerTop + 0.005f), new(0, dormerBack, dormerTop - 0.05f), new(0, dormerFront - 0.01f, dormerTop - 0.05f));
        mesh.Box(AtlasTile.Glass, new(-0.035f, dormerFront - 0.006f, dormerTop + 0.015f), new(0.035f, dormerFront, dormerTop + 0.06f));

        mesh.Use(DemoModelMaterials.Trim);
        mesh.Box(AtlasTile.Wood, new(-0.05f, front - 0.008f, -Lawn - 0.17f), new(0.05f, front, -Lawn));
        foreach (var x in new[] { -w / 4, w / 4 })
        {
            mesh.Box(AtlasTile.Glass, new(x - 0.045f, front - 0.006f, eaves + 0.07f), new(x + 0.045f, front, eaves + 0.15f));
            mesh.Box(AtlasTile.Glass, new(x - 0.045f, back, eaves + 0.07f), new(x + 0.045f, back + 0.006f, eaves + 0.15f));
        }

        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * w / 2;
            mesh.Box(AtlasTile.Glass, new(Math.Min(x, x + (side * 0.006f)), middle - 0.045f, eaves + 0.07f), new(Math.Max(x, x + (side * 0.006f)), middle + 0.045f, eaves + 0.15f));
        }

        return mesh;
    }
}
