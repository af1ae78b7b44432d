using System.Globalization;
using System.IO.Compression;
using System.Text;
using OpenCvSharp;

namespace Bookglass.Kits.Demo;

/// <summary>
/// The demo book's model, made by code: a little house, its walls textured with a brick picture and its
/// roof a plain red material, as an OBJ with its MTL and texture side by side.
/// </summary>
public static class DemoModel
{
    public const string ObjName = "model3d.obj";
    public const string MtlName = "model3d.mtl";
    public const string TextureName = "model3d.png";

    /// <summary>The three files by name: OBJ and MTL text in UTF-8, the texture as PNG.</summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> Files() =>
    [
        (ObjName, Encoding.UTF8.GetBytes(Obj())),
        (MtlName, Encoding.UTF8.GetBytes(Mtl())),
        (TextureName, BrickTexture()),
    ];

    /// <summary>Writes the files as a ZIP archive with every entry at its top level.</summary>
    public static void WriteZip(string path)
    {
        using var file = File.Create(path);
        using var archive = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (name, bytes) in Files())
        {
            var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
            entry.LastWriteTime = DemoMedia.FixedTime;
            using var stream = entry.Open();
            stream.Write(bytes);
        }
    }

    private static string Obj()
    {
        var obj = new StringBuilder();
        obj.Append("# a little house: textured walls, red roof\n");
        obj.Append("mtllib ").Append(MtlName).Append('\n');
        (double X, double Y, double Z)[] corners =
        [
            (-0.5, 0, -0.5), (0.5, 0, -0.5), (0.5, 0, 0.5), (-0.5, 0, 0.5),
            (-0.5, 1, -0.5), (0.5, 1, -0.5), (0.5, 1, 0.5), (-0.5, 1, 0.5),
            (0, 1.6, 0),
        ];
        foreach (var (x, y, z) in corners)
        {
            obj.Append(CultureInfo.InvariantCulture, $"v {x:0.###} {y:0.###} {z:0.###}\n");
        }

        obj.Append("vt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nvt 0.5 1\n");
        obj.Append("vn 0 0 -1\nvn 1 0 0\nvn 0 0 1\nvn -1 0 0\nvn 0 -1 0\n");
        obj.Append("vn 0 0.64 -0.77\nvn 0.77 0.64 0\nvn 0 0.64 0.77\nvn -0.77 0.64 0\n");
        obj.Append("o house\nusemtl walls\n");
        // faces wound counter-clockwise seen from outside: four walls, the floor, four roof slopes
        int[][] walls = [[2, 1, 5, 6], [3, 2, 6, 7], [4, 3, 7, 8], [1, 4, 8, 5]];
        for (var i = 0; i < walls.Length; i++)
        {
            var w = walls[i];
            obj.Append(CultureInfo.InvariantCulture, $"f {w[0]}/1/{i + 1} {w[1]}/2/{i + 1} {w[2]}/3/{i + 1} {w[3]}/4/{i + 1}\n");
        }

        obj.Append("f 1/1/5 2/2/5 3/3/5 4/4/5\n");
        obj.Append("usemtl roof\n");
        int[][] roof = [[6, 5], [7, 6], [8, 7], [5, 8]];
        for (var i = 0; i < roof.Length; i++)
        {
            obj.Append(CultureInfo.InvariantCulture, $"f {roof[i][0]}/1/{i + 6} {roof[i][1]}/2/{i + 6} 9/5/{i + 6}\n");
        }

        return obj.ToString();
    }

    private static string Mtl() =>
        "newmtl walls\nKa 0.2 0.2 0.2\nKd 1 1 1\nKs 0.1 0.1 0.1\nNs 10\nd 1\nillum 2\nmap_Kd " + TextureName + "\n\n" +
        "newmtl roof\nKa 0.2 0.05 0.05\nKd 0.75 0.15 0.12\nKs 0.3 0.3 0.3\nNs 40\nd 1\nillum 2\n";

    private static byte[] BrickTexture()
    {
        const int side = 256;
        const int brickHeight = 32;
        const int brickWidth = 64;
        using var picture = new Mat(side, side, MatType.CV_8UC3, new Scalar(180, 190, 200));
        for (var row = 0; row < side / brickHeight; row++)
        {
            var shift = row % 2 == 0 ? 0 : brickWidth / 2;
            for (var x = -shift; x < side; x += brickWidth)
            {
                var shade = 20 * ((row + (x / brickWidth)) % 3);
                var brick = new Rect(x + 2, (row * brickHeight) + 2, brickWidth - 4, brickHeight - 4);
                Cv2.Rectangle(picture, brick, new Scalar(40 + shade, 60 + shade, 150 + shade), -1);
            }
        }

        // a window and a door so the walls read as a house
        Cv2.Rectangle(picture, new Rect(96, 40, 64, 56), new Scalar(220, 200, 120), -1);
        Cv2.Rectangle(picture, new Rect(96, 40, 64, 56), new Scalar(40, 40, 40), 4);
        Cv2.Rectangle(picture, new Rect(104, 150, 48, 106), new Scalar(30, 70, 110), -1);
        return picture.ImEncode(".png");
    }
}
