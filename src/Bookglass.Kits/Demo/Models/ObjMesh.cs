using System.Globalization;
using System.Numerics;
using System.Text;

namespace Bookglass.Kits.Demo.Models;

/// <summary>
/// Builds an OBJ model from boxes, prisms, cylinders and ellipsoids, each with its own normals and its
/// texture coordinates in one tile of the shared atlas. Every face is wound counter-clockwise seen from
/// outside, as OBJ files are, whatever order its corners were given in.
/// </summary>
internal sealed class ObjMesh
{
    private readonly StringBuilder faces = new();
    private readonly List<Vector3> positions = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Vector3> normals = [];
    private string material = string.Empty;

    public void Use(string name)
    {
        if (name != material)
        {
            faces.Append("usemtl ").Append(name).Append('\n');
            material = name;
        }
    }

    /// <summary>A flat face of three or four corners with its outward normal, the tile stretched over it.</summary>
    public void Face(AtlasTile tile, Vector3 outward, params Vector3[] corners)
    {
        if (Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), outward) < 0)
        {
            Array.Reverse(corners);
        }

        var n = Vector3.Normalize(outward);
        // the tile's u along the face's first edge, v along the rest
        var across = Vector3.Normalize(corners[1] - corners[0]);
        var up = Vector3.Cross(n, across);
        var width = corners.Max(c => Vector3.Dot(c - corners[0], across)) - corners.Min(c => Vector3.Dot(c - corners[0], across));
        var height = corners.Max(c => Vector3.Dot(c - corners[0], up)) - corners.Min(c => Vector3.Dot(c - corners[0], up));
        var lowU = corners.Min(c => Vector3.Dot(c - corners[0], across));
        var lowV = corners.Min(c => Vector3.Dot(c - corners[0], up));
        var indices = corners.Select(c =>
        {
            var u = (Vector3.Dot(c - corners[0], across) - lowU) / Math.Max(width, 1e-6f);
            var v = (Vector3.Dot(c - corners[0], up) - lowV) / Math.Max(height, 1e-6f);
            return Corner(c, Tile(tile, new Vector2(u, v)), n);
        }).ToArray();
        Polygon(indices);
    }

    /// <summary>A box between two corners, every side outward, the tile once on each side.</summary>
    public void Box(AtlasTile tile, Vector3 low, Vector3 high)
    {
        Face(tile, -Vector3.UnitX, new(low.X, low.Y, low.Z), new(low.X, high.Y, low.Z), new(low.X, high.Y, high.Z), new(low.X, low.Y, high.Z));
        Face(tile, Vector3.UnitX, new(high.X, low.Y, low.Z), new(high.X, high.Y, low.Z), new(high.X, high.Y, high.Z), new(high.X, low.Y, high.Z));
        Face(tile, -Vector3.UnitY, new(low.X, low.Y, low.Z), new(high.X, low.Y, low.Z), new(high.X, low.Y, high.Z), new(low.X, low.Y, high.Z));
        Face(tile, Vector3.UnitY, new(low.X, high.Y, low.Z), new(high.X, high.Y, low.Z), new(high.X, high.Y, high.Z), new(low.X, high.Y, high.Z));
        Face(tile, -Vector3.UnitZ, new(low.X, low.Y, low.Z), new(high.X, low.Y, low.Z), new(high.X, high.Y, low.Z), new(low.X, high.Y, low.Z));
        Face(tile, Vector3.UnitZ, new(low.X, low.Y, high.Z), new(high.X, low.Y, high.Z), new(high.X, high.Y, high.Z), new(low.X, high.Y, high.Z));
    }

    /// <summary>A closed cylinder (or a cone when the top radius is 0) from <paramref name="foot"/> along <paramref name="axis"/>, smooth round its side.</summary>
    public void Cylinder(AtlasTile tile, Vector3 foot, Vector3 axis, float footRadius, float topRadius, int segments = 20)
    {
        var up = Vector3.Normalize(axis);
        var side = Vector3.Normalize(Vector3.Cross(up, MathF.Abs(up.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var other = Vector3.Cross(up, side);
        Vector3 Around(int i) => (side * MathF.Cos(i * MathF.Tau / segments)) + (other * MathF.Sin(i * MathF.Tau / segments));
        var slope = (footRadius - topRadius) / axis.Length();
        for (var i = 0; i < segments; i++)
        {
            var (a, b) = (Around(i), Around(i + 1));
            var (na, nb) = (Vector3.Normalize(a + (up * slope)), Vector3.Normalize(b + (up * slope)));
            var (u0, u1) = ((float)i / segments, (float)(i + 1) / segments);
            var quad = new[]
            {
                Corner(foot + (a * footRadius), Tile(tile, new(u0, 0)), na),
                Corner(foot + (b * footRadius), Tile(tile, new(u1, 0)), nb),
                Corner(foot + axis + (b * topRadius), Tile(tile, new(u1, 1)), nb),
                Corner(foot + axis + (a * topRadius), Tile(tile, new(u0, 1)), na),
            };
            Outward(quad, (a + b) / 2);
            if (topRadius > 0)
            {
                Face(tile, up, foot + axis, foot + axis + (a * topRadius), foot + axis + (b * topRadius));
            }

            Face(tile, -up, foot, foot + (a * footRadius), foot + (b * footRadius));
        }
    }

    /// <summary>An ellipsoid with smooth normals, the tile wrapped round it.</summary>
    public void Ellipsoid(AtlasTile tile, Vector3 centre, Vector3 radii, int rings = 12, int segments = 20)
    {
        Vector3 Unit(int ring, int segment)
        {
            var polar = MathF.PI * ring / rings;
            var azimuth = MathF.Tau * segment / segments;
            return new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar));
        }

        for (var ring = 0; ring < rings; ring++)
        {
            for (var segment = 0; segment < segments; segment++)
            {
                var corners = new[] { (ring, segment), (ring, segment + 1), (ring + 1, segment + 1), (ring + 1, segment) }
                    .Select(c =>
                    {
                        var unit = Unit(c.Item1, c.Item2);
                        var normal = Vector3.Normalize(unit / radii);
                        return Corner(centre + (unit * radii), Tile(tile, new((float)c.Item2 / segments, (float)c.Item1 / rings)), normal);
                    }).ToArray();
                var middle = Unit(ring, segment) + Unit(ring + 1, segment + 1);
                // the poles' quads have two corners in one place: keep them as triangles
                Outward(ring == 0 ? [corners[0], corners[2], corners[3]] : ring == rings - 1 ? [corners[0], corners[1], corners[2]] : corners, middle);
            }
        }
    }

    /// <summary>The OBJ text, every position times <paramref name="scale"/>.</summary>
    public string Text(string materialLibrary, string comment, float scale = 1)
    {
        var obj = new StringBuilder();
        obj.Append("# ").Append(comment).Append('\n');
        obj.Append("mtllib ").Append(materialLibrary).Append('\n');
        foreach (var p in positions.Select(p => p * scale))
        {
            obj.Append(CultureInfo.InvariantCulture, $"v {p.X:0.####} {p.Y:0.####} {p.Z:0.####}\n");
        }

        foreach (var t in uvs)
        {
            obj.Append(CultureInfo.InvariantCulture, $"vt {t.X:0.####} {t.Y:0.####}\n");
        }

        foreach (var n in normals)
        {
            obj.Append(CultureInfo.InvariantCulture, $"vn {n.X:0.####} {n.Y:0.####} {n.Z:0.####}\n");
        }

        obj.Append("o model\n").Append(faces);
        return obj.ToString();
    }

    /// <summary>Where a tile's local coordinates (0 to 1) fall in the atlas, kept a little inside the tile so its neighbours never bleed in.</summary>
    private static Vector2 Tile(AtlasTile tile, Vector2 local)
    {
        var column = (int)tile % ModelAtlas.Columns;
        var row = (int)tile / ModelAtlas.Columns;
        const float inset = 0.04f;
        return new Vector2((column + inset + (local.X * (1 - (2 * inset)))) / ModelAtlas.Columns, 1 - ((row + inset + ((1 - local.Y) * (1 - (2 * inset)))) / ModelAtlas.Columns));
    }

    private int Corner(Vector3 position, Vector2 uv, Vector3 normal)
    {
        positions.Add(position);
        uvs.Add(uv);
        normals.Add(normal);
        return positions.Count;
    }

    private void Outward(int[] corners, Vector3 outward)
    {
        var (a, b, c) = (positions[corners[0] - 1], positions[corners[1] - 1], positions[corners[2] - 1]);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0)
        {
            Array.Reverse(corners);
        }

        Polygon(corners);
    }

    private void Polygon(int[] corners)
    {
        faces.Append('f');
        foreach (var index in corners)
        {
            faces.Append(CultureInfo.InvariantCulture, $" {index}/{index}/{index}");
        }

        faces.Append('\n');
    }
}
