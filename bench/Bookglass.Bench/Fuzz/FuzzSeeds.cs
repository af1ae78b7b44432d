/*
 * Makes small, well-formed files in memory for the fuzz readers to mutate. The PNG, JPEG and TGA
 * builders draw on Picture and encode it through OpenCV or by hand, while DDS, ZIP and glTF are
 * assembled directly. The text constants fit together: the OBJ names lib.mtl, whose materials name
 * the four textures, and WriteNeighbours puts that whole set on disk under those names. Renaming a
 * material or texture therefore means changing the constants and WriteNeighbours together.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Bookglass.Kits.Cameras;
using Bookglass.Testing;
using OpenCvSharp;

namespace Bookglass.Bench.Fuzz;

/// <summary>
/// The valid files mutation starts from: pictures of every kind and flavour, a small textured model, a
/// bundle, a model archive, a manifest, target data, and the shared OBJ and MTL test models.
/// </summary>
public static class FuzzSeeds
{
    /// <summary>
    /// Five positions, two texture coordinates and one normal. Each of the three materials uses a
    /// different corner form (v/t/n, v//n and v alone), and the first face has four corners, so it
    /// needs splitting into triangles.
    /// </summary>
    public const string Obj = "mtllib lib.mtl\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nv 0 0 1\nvt 0 0\nvt 1 1\nvn 0 0 1\n"
        + "o plate\nusemtl painted\nf 1/1/1 2/2/1 3/1/1 4/2/1\ng pin\nusemtl plain\nf 1//1 2//1 5//1\nusemtl bumpy\nf 3 4 5\n";

    /// <summary>
    /// Defines the three materials the OBJ uses and names each texture format once, so one load
    /// goes through four picture readers.
    /// </summary>
    public const string Mtl = "newmtl painted\nKd 1 0.5 0.25\nmap_Kd tex.png\nnewmtl plain\nKd 0 0 1\nd 0.5\nNs 250\nmap_Kd tex.jpg\n"
        + "newmtl bumpy\nKa 1 1 1\nmap_Bump tex.tga\nmap_Kd tex.dds\n";

    /// <summary>
    /// The two items complement each other: the first has a video and no model, the second a bundle
    /// and no video, and its text is only the separator.
    /// </summary>
    public const string Manifest = "{\"success\":true,\"mes_id\":3,\"message\":\"ok\",\"data\":{\"meta\":{\"name\":\"Book\"},\"items\":["
        + "{\"nameItems\":\"one\",\"marker\":\"http://127.0.0.1/m1.png\",\"name\":\"page1\",\"video\":\"http://127.0.0.1/v.mp4\",\"model3d\":\"\",\"model3dios\":\"\",\"href\":\"https://example.org\",\"txt\":\"Title~Text\"},"
        + "{\"nameItems\":\"two\",\"marker\":\"http://127.0.0.1/m2.jpg\",\"name\":\"page2_bundle\",\"video\":\"\",\"model3d\":\"http://127.0.0.1/b.bundle\",\"model3dios\":\"x\",\"href\":\"\",\"txt\":\"~\"}]}}";

    /// <summary>A BGR picture of any size: a painted page, or noise over a gradient where a page would be too small.</summary>
    public static Mat Picture(int seed, int width, int height)
    {
        if (width >= 16 && height >= 16)
        {
            return PagePainter.Paint(seed, width, height);
        }

        // Mat takes rows before columns, so height comes first. Randu's upper bound is exclusive,
        // which gives channel values from 0 to 254.
        var picture = new Mat(height, width, MatType.CV_8UC3);
        Cv2.Randu(picture, Scalar.All(0), Scalar.All(255));
        return picture;
    }

    public static byte[] Png(int seed, int width, int height, int channels = 3, bool sixteen = false)
    {
        using var page = Picture(seed, width, height);
        // The default case clones instead of reusing the page, so both variables own their Mat and
        // can be disposed separately.
        using var shaped = channels switch
        {
            1 => page.CvtColor(ColorConversionCodes.BGR2GRAY),
            4 => page.CvtColor(ColorConversionCodes.BGR2BGRA),
            _ => page.Clone(),
        };
        using var deep = new Mat();
        // Scaling by 257 spreads 8-bit values over the full 16-bit range: 255 × 257 = 65535. For
        // 8-bit output the factor is 1.
        shaped.ConvertTo(deep, MatType.MakeType(sixteen ? MatType.CV_16U : MatType.CV_8U, channels), sixteen ? 257 : 1);
        return deep.ImEncode(".png");
    }

    public static byte[] Jpeg(int seed, int width, int height, bool gray = false, bool progressive = false, int quality = 85, int restarts = 0)
    {
        using var page = Picture(seed, width, height);
        using var shaped = gray ? page.CvtColor(ColorConversionCodes.BGR2GRAY) : page.Clone();
        // Encoder options are a flat list of id and value pairs, so each flag must be followed
        // directly by its value. A restart interval of 0 writes no restart markers.
        return shaped.ImEncode(".jpg", [(int)ImwriteFlags.JpegQuality, quality, (int)ImwriteFlags.JpegProgressive, progressive ? 1 : 0, (int)ImwriteFlags.JpegRstInterval, restarts]);
    }

    /// <summary>A TGA of the page: uncompressed or run-length, 32, 24 or 8 bits, origin at the bottom or the top.</summary>
    public static byte[] Tga(int seed, int width, int height, int bits, bool rle, bool topOrigin)
    {
        using var page = Picture(seed, width, height);
        var pixels = new List<byte[]>();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The file's first row is the bottom one unless the origin is at the top: at
                // height 8, y = 0 then reads row 7.
                var bgr = page.At<Vec3b>(topOrigin ? y : height - 1 - y, x);
                pixels.Add(bits switch { 8 => [bgr.Item1], 24 => [bgr.Item0, bgr.Item1, bgr.Item2], _ => [bgr.Item0, bgr.Item1, bgr.Item2, 200] });
            }
        }

        var file = new List<byte>(new byte[18]);
        // Image type 2 is true colour and 3 is grey; adding 8 marks run-length coding, so an 8-bit
        // RLE file gets 11.
        file[2] = (byte)((bits == 8 ? 3 : 2) + (rle ? 8 : 0));
        file[12] = (byte)width;
        file[13] = (byte)(width >> 8);
        file[14] = (byte)height;
        file[15] = (byte)(height >> 8);
        file[16] = (byte)bits;
        // The low bits give the alpha depth, 8 for 32-bit pixels, and 0x20 marks a top origin. It
        // must agree with the row order chosen above, or the picture reads upside down.
        file[17] = (byte)((bits == 32 ? 8 : 0) | (topOrigin ? 0x20 : 0));
        // The header has no increment because each branch advances i by the pixels it wrote.
        for (var i = 0; i < pixels.Count;)
        {
            if (!rle)
            {
                file.AddRange(pixels[i++]);
                continue;
            }

            // runs of one pixel repeated, else raw packets of up to 128
            var run = 1;
            // A packet holds at most 128 pixels because its count is stored less one in seven
            // bits. The list is flat, so a run may cross the end of a row.
            while (i + run < pixels.Count && run < 128 && pixels[i + run].AsSpan().SequenceEqual(pixels[i]))
            {
                run++;
            }

            if (run > 1)
            {
                // The top bit marks a run: five equal pixels give 0x84 followed by one pixel.
                file.Add((byte)(0x80 | (run - 1)));
                file.AddRange(pixels[i]);
                i += run;
                continue;
            }

            // The raw packet takes up to 128 pixels without looking for runs inside it; ten
            // remaining pixels give a count byte of 9.
            var raw = Math.Min(128, pixels.Count - i);
            file.Add((byte)(raw - 1));
            for (var k = 0; k < raw; k++)
            {
                file.AddRange(pixels[i + k]);
            }

            i += raw;
        }

        return [.. file];
    }

    /// <summary>A DDS of blocks (DXT1 or DXT5) or of 32-bit pixels with channel masks.</summary>
    public static byte[] Dds(int seed, int width, int height, string? fourCc)
    {
        var random = new Random(seed);
        var blockBytes = fourCc == "DXT1" ? 8 : 16;
        // Block formats round each side up to whole 4 × 4 blocks: 6 × 5 needs 2 × 2 = 4 blocks, or
        // 32 bytes as DXT1 and 64 as DXT5. Without a code it is 6 × 5 × 4 = 120 bytes.
        var data = new byte[fourCc is null ? width * height * 4 : ((width + 3) / 4) * ((height + 3) / 4) * blockBytes];
        random.NextBytes(data);
        // The pixel data starts at 128: four bytes of magic, then the 124-byte header whose size
        // is written at offset 4.
        var file = new byte[128 + data.Length];
        "DDS "u8.CopyTo(file);
        void Put(int offset, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(offset), value);
        Put(4, 124);
        Put(8, 0x1007);
        Put(12, (uint)height);
        Put(16, (uint)width);
        Put(76, 32);
        if (fourCc is null)
        {
            // The flags announce RGB with alpha, and the masks put blue in the lowest byte and
            // alpha in the highest, so each pixel lies in the file as B, G, R, A.
            Put(80, 0x41);
            Put(88, 32);
            Put(92, 0x00FF0000);
            Put(96, 0x0000FF00);
            Put(100, 0x000000FF);
            Put(104, 0xFF000000);
        }
        else
        {
            Put(80, 0x4);
            // Reading the ASCII code as little-endian and writing it back the same way keeps its
            // letters in order in the file.
            Put(84, BinaryPrimitives.ReadUInt32LittleEndian(Encoding.ASCII.GetBytes(fourCc)));
        }

        Put(108, 0x1000);
        data.CopyTo(file, 128);
        return file;
    }

    /// <summary>A 2×2 PNG, the texture the seed library names first.</summary>
    public static byte[] TinyPng => Png(5, 2, 2, 4);

    /// <summary>A GLB turned into a .gltf text whose buffer is a base64 data: address.</summary>
    public static byte[] EmbeddedGltf(byte[] glb)
    {
        // Expects the JSON chunk first and the binary chunk straight after it. With 100 bytes of
        // JSON, the binary length is at offset 120 and its data at 128, past the chunk's type.
        var jsonLength = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var json = System.Text.Json.Nodes.JsonNode.Parse(glb.AsSpan(20, jsonLength))!;
        var binLength = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(20 + jsonLength));
        json["buffers"]![0]!["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(glb.AsSpan(28 + jsonLength, binLength));
        return System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    /// <summary>A ZIP of the given entries.</summary>
    public static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive must be disposed before ToArray, since that writes the central directory;
        // leaveOpen keeps the memory stream usable afterwards.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                using var stream = archive.CreateEntry(name, CompressionLevel.Fastest).Open();
                stream.Write(bytes);
            }
        }

        return memory.ToArray();
    }

    /// <summary>The shared OBJ or MTL test models of at most 64 KB.</summary>
    public static IEnumerable<byte[]> SharedModels(string extension)
    {
        // Ordinal order keeps the seeds in the same sequence on any machine. Files are read before
        // the size filter, lazily as the caller enumerates, and a missing folder yields no seeds.
        var folder = SourceTree.TestData("obj/tinyobjloader");
        return Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*" + extension).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).Where(b => b.Length <= 64 * 1024)
            : [];
    }

    /// <summary>Writes the model's neighbours into the shared folder, which every OBJ, MTL and bundle case sees.</summary>
    public static void WriteNeighbours(FuzzScratch scratch)
    {
        scratch.Write("lib.mtl", Encoding.UTF8.GetBytes(Mtl));
        scratch.Write("tex.png", TinyPng);
        scratch.Write("tex.jpg", Jpeg(6, 16, 16));
        scratch.Write("tex.tga", Tga(7, 4, 4, 32, rle: true, topOrigin: false));
        scratch.Write("tex.dds", Dds(8, 8, 8, "DXT5"));
        var device = Path.Combine(scratch.Shared, "endless.png");
        // Several readers call this on one scratch folder: the writes above simply overwrite, but
        // creating a link that already exists would throw.
        if (!File.Exists(device))
        {
            File.CreateSymbolicLink(device, "/dev/zero");
        }
    }
}
