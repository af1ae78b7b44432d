using System.Numerics;

namespace Bookglass.Kits.Demo.Models;

/// <summary>
/// A clockwork bird on its perch: a round wooden base with a brass rim, a post, a bar, and on it the bird,
/// brass head and feathered body, wings and tail, its winding key on its back. In the page's own space as
/// for the house (the page one unit wide, rising along −z); the bundle road shows it at a tenth of its
/// size, so it is written ten times larger.
/// </summary>
internal static class BirdModel
{
    /// <summary>What the bundle road scales a model by.</summary>
    public const float BundleScale = 0.1f;

    public static ObjMesh Build()
    {
        var mesh = new ObjMesh();
        mesh.Use(DemoModelMaterials.Garden);
        mesh.Cylinder(AtlasTile.Wood, Vector3.Zero, new(0, 0, -0.05f), 0.4f, 0.38f, 32);
        mesh.Use(DemoModelMaterials.Brass);
        mesh.Cylinder(AtlasTile.Brass, new(0, 0, -0.05f), new(0, 0, -0.03f), 0.33f, 0.3f, 32);
        mesh.Cylinder(AtlasTile.Brass, new(0, 0, -0.08f), new(0, 0, -0.24f), 0.028f, 0.022f, 12);
        mesh.Cylinder(AtlasTile.Wood, new(-0.16f, 0, -0.32f), new(0.32f, 0, 0), 0.02f, 0.02f, 10);
        // little gears on the base
        foreach (var (x, y, r) in new[] { (0.2f, -0.12f, 0.06f), (-0.18f, -0.14f, 0.045f), (0.05f, 0.2f, 0.05f) })
        {
            mesh.Cylinder(AtlasTile.Brass, new(x, y, -0.08f), new(0, 0, -0.015f), r, r, 14);
        }

        mesh.Use(DemoModelMaterials.Feathers);
        mesh.Ellipsoid(AtlasTile.Feathers, new(0, 0, -0.44f), new(0.2f, 0.11f, 0.12f));
        foreach (var side in new[] { -1f, 1f })
        {
            mesh.Ellipsoid(AtlasTile.Feathers, new(-0.03f, side * 0.115f, -0.46f), new(0.15f, 0.025f, 0.075f), 8, 14);
        }

        mesh.Ellipsoid(AtlasTile.Feathers, new(-0.27f, 0, -0.5f), new(0.13f, 0.06f, 0.02f), 6, 12);
        mesh.Use(DemoModelMaterials.Brass);
        mesh.Ellipsoid(AtlasTile.Brass, new(0.19f, 0, -0.57f), new(0.085f, 0.08f, 0.085f));
        mesh.Cylinder(AtlasTile.Brass, new(-0.03f, 0, -0.55f), new(0, 0, -0.07f), 0.014f, 0.014f, 8);
        foreach (var side in new[] { -1f, 1f })
        {
            mesh.Ellipsoid(AtlasTile.Brass, new(-0.03f, side * 0.035f, -0.645f), new(0.012f, 0.032f, 0.026f), 6, 10);
        }

        mesh.Use(DemoModelMaterials.Trim);
        mesh.Cylinder(AtlasTile.Enamel, new(0.26f, 0, -0.57f), new(0.1f, 0, 0.015f), 0.03f, 0, 10);
        foreach (var side in new[] { -1f, 1f })
        {
            mesh.Ellipsoid(AtlasTile.Stone, new(0.24f, side * 0.06f, -0.6f), new(0.016f, 0.012f, 0.016f), 6, 8);
        }

        return mesh;
    }
}
