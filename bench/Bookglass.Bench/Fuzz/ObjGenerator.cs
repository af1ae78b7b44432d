using System.Globalization;
using System.Text;

namespace Bookglass.Bench.Fuzz;

/// <summary>
/// Random OBJ files that look like models: positions, texture coordinates and normals, then faces of three
/// to six corners in every corner form, some out of range, some crowding one position, under groups and
/// materials.
/// </summary>
public static class ObjGenerator
{
    public static byte[] Generate(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var text = new StringBuilder();
        if (random.Next(2) == 0)
        {
            text.Append("mtllib lib.mtl\n");
        }

        var positions = 1 + random.Next(200);
        var uvs = random.Next(300);
        var normals = random.Next(50);
        for (var i = 0; i < positions; i++)
        {
            text.Append("v ").Append(Number(random)).Append(' ').Append(Number(random)).Append(' ').Append(Number(random)).Append('\n');
        }

        for (var i = 0; i < uvs; i++)
        {
            text.Append("vt ").Append(Number(random)).Append(' ').Append(Number(random)).Append('\n');
        }

        for (var i = 0; i < normals; i++)
        {
            text.Append("vn 0 0 1\n");
        }

        // crowded: every corner on one of three positions, each with its own texture coordinate
        var crowded = random.Next(4) == 0;
        for (var face = random.Next(3000); face > 0; face--)
        {
            if (random.Next(200) == 0)
            {
                text.Append(random.Next(2) == 0 ? "g part" : "usemtl ").Append(random.Next(4) switch { 0 => "painted", 1 => "plain", 2 => "bumpy", _ => "none" }).Append('\n');
            }

            text.Append('f');
            var corners = random.Next(8) == 0 ? 3 + random.Next(4) : 3 + random.Next(2);
            for (var c = 0; c < corners; c++)
            {
                var v = crowded ? 1 + random.Next(Math.Min(3, positions)) : 1 + random.Next(positions + (random.Next(50) == 0 ? 5 : 0));
                var t = 1 + random.Next(Math.Max(1, uvs));
                var n = 1 + random.Next(Math.Max(1, normals));
                text.Append(' ').Append(random.Next(4) switch
                {
                    0 => v.ToString(CultureInfo.InvariantCulture),
                    1 => v + "/" + t,
                    2 => v + "//" + n,
                    _ => v + "/" + t + "/" + n,
                });
            }

            text.Append('\n');
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static string Number(Random random) => ((random.NextDouble() * 20) - 10).ToString(random.Next(2) == 0 ? "0.######" : "0.###e+0", CultureInfo.InvariantCulture);
}
