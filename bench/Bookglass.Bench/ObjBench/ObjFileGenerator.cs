/*
 * Generates OBJ text into a temp folder and returns the path, so that later runs can reuse it.
 * Quads and Groups turn a byte target into a grid side or a group count, put that number in the
 * file name, and return early when the file exists. Otherwise they write through ObjTextWriter to
 * a .tmp file, dispose the writer and rename. Random seeds are fixed, so the same size gives the
 * same geometry. The folder must exist before either is called, as neither creates it.
 */
using System.Buffers.Text;


namespace Bookglass.Bench.ObjBench;

/// <summary>
/// Writes the benchmark's OBJ files the way exporters do (six decimals, one statement a line): a grid of
/// quads in one object, and many small objects with material switches. Kept between runs in a folder.
/// </summary>
internal static class ObjFileGenerator
{
    private const int MaterialCount = 16;

    public static string Folder => Path.Combine(Path.GetTempPath(), "bookglass-bench-obj");

    /// <summary>One object: a grid of side × side vertices with texture coordinates and normals, and quad faces.</summary>
    public static string Quads(long targetBytes)
    {
        // about 170 bytes of text per grid vertex
        var side = (int)Math.Sqrt(targetBytes / 170.0);
        // The name holds only the side, so targets that round to the same side share a file. After
        // changing what is written, delete the folder, or old files are returned.
        var path = Path.Combine(Folder, "quads-" + side + ".obj");
        if (File.Exists(path))
        {
            return path;
        }

        // The final name appears only after the writer is closed and the file moved, so an
        // interrupted run leaves a .tmp that is not mistaken for a finished file.
        using (var writer = new ObjTextWriter(path + ".tmp"))
        {
            writer.Line("# generated grid of quads"u8);
            WriteGrid(writer, side, side, 0, 0f);
            writer.Line("g grid"u8);
            writer.Line("usemtl m0"u8);
            WriteQuads(writer, side, side, 1, withUv: true);
        }

        File.Move(path + ".tmp", path, overwrite: true);
        return path;
    }

    /// <summary>Many objects of 24 × 24 vertices; every 40 faces the material changes; quads with uvs and triangles without.</summary>
    public static string Groups(long targetBytes)
    {
        const int side = 24;
        // A group is taken as 576 × 160 = 92,160 bytes, so a target of 100,000,000 gives 1085
        // groups.
        var groups = (int)(targetBytes / (side * side * 160L));
        var path = Path.Combine(Folder, "groups-" + groups + ".obj");
        if (File.Exists(path))
        {
            return path;
        }

        // Written before the OBJ gets its final name, so a finished OBJ had its materials first.
        // The names m0 to m15 must cover the numbers WriteGroups writes.
        File.WriteAllText(Path.Combine(Folder, "groups.mtl"), string.Concat(Enumerable.Range(0, MaterialCount).Select(i =>
            "newmtl m" + i + "\nKd " + (i % 4 / 4.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " 0.5 0.5\nKs 0.1 0.1 0.1\nNs 200\n")));
        using (var writer = new ObjTextWriter(path + ".tmp"))
        {
            WriteGroups(writer, side, groups);
        }

        File.Move(path + ".tmp", path, overwrite: true);
        return path;
    }

    private static void WriteGroups(ObjTextWriter writer, int side, int groups)
    {
        writer.Line("mtllib groups.mtl"u8);
        var material = 0;
        for (var g = 0; g < groups; g++)
        {
            // OBJ indices start at 1 and run on through the whole file: group 2 starts at 2 × 576
            // + 1 = 1153.
            var first = (g * side * side) + 1;
            WriteGrid(writer, side, side, g, g * 0.01f);
            writer.Text("g part_"u8);
            writer.Number(g);
            writer.EndLine();
            var faces = 0;
            for (var y = 0; y + 1 < side; y++)
            {
                for (var x = 0; x + 1 < side; x++, faces++)
                {
                    // The count is of grid cells, a split cell counting once, and restarts per
                    // group. With 529 cells, a group switches material 14 times, first before its
                    // first face.
                    if (faces % 40 == 0)
                    {
                        writer.Text("usemtl m"u8);
                        // The number carries on across groups: group 0 ends on m13 and group 1
                        // starts with m14.
                        writer.Number(material++ % MaterialCount);
                        writer.EndLine();
                    }

                    var a = first + (y * side) + x;
                    // Cells on these diagonals are split from a to a + side + 1, keeping the
                    // quad's winding: corners 1, 2, 26, 25 become 1, 2, 26 and 1, 26, 25.
                    if ((x + y) % 3 == 0)
                    {
                        writer.Triangle(a, a + 1, a + side + 1);
                        writer.Triangle(a, a + side + 1, a + side);
                    }
                    else
                    {
                        writer.Quad(a, a + 1, a + side + 1, a + side, withUv: true);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Writes positions, then texture coordinates, then normals, all row by row, so one index fits
    /// all three in a face. Width and height must be above 1, since the coordinates divide by one
    /// less.
    /// </summary>
    private static void WriteGrid(ObjTextWriter writer, int width, int height, int seed, float lift)
    {
        var random = new Random(seed);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                writer.Vector("v "u8, (x * 20f / width) - 10f, (y * 20f / height) - 10f, lift + ((float)random.NextDouble() * 0.5f));
            }
        }

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                writer.Vector("vt "u8, x / (float)(width - 1), y / (float)(height - 1), null);
            }
        }

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // With z at 1 before normalizing, the vector cannot have zero length and the
                // normal leans around +Z.
                var n = System.Numerics.Vector3.Normalize(new((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 1f));
                writer.Vector("vn "u8, n.X, n.Y, n.Z);
            }
        }
    }

    private static void WriteQuads(ObjTextWriter writer, int width, int height, int first, bool withUv)
    {
        for (var y = 0; y + 1 < height; y++)
        {
            for (var x = 0; x + 1 < width; x++)
            {
                // With width 3 and first 1, the first cell gives 1, 2, 5, 4, going round the
                // cell's edge.
                var a = first + (y * width) + x;
                writer.Quad(a, a + 1, a + width + 1, a + width, withUv);
            }
        }
    }

    /// <summary>Buffered UTF-8 output of OBJ statements.</summary>
    private sealed class ObjTextWriter(string path) : IDisposable
    {
        private readonly FileStream file = new(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        private readonly byte[] buffer = new byte[1 << 16];
        /// <summary>
        /// Bytes from 0 up to this count wait in the buffer and are not yet in the file.
        /// </summary>
        private int used;

        public void Line(ReadOnlySpan<byte> text)
        {
            Text(text);
            EndLine();
        }

        public void Text(ReadOnlySpan<byte> text)
        {
            Reserve(text.Length);
            text.CopyTo(buffer.AsSpan(used));
            used += text.Length;
        }

        public void EndLine() => Text("\n"u8);

        public void Number(int value)
        {
            // An int takes at most 11 characters. TryFormat's result is not checked, so the
            // reservation must be large enough.
            Reserve(16);
            Utf8Formatter.TryFormat(value, buffer.AsSpan(used), out var written);
            used += written;
        }

        public void Vector(ReadOnlySpan<byte> keyword, float x, float y, float? z)
        {
            Text(keyword);
            Float(x);
            Text(" "u8);
            Float(y);
            if (z is { } third)
            {
                Text(" "u8);
                Float(third);
            }

            EndLine();
        }

        /// <summary>
        /// Index 5 becomes 5/5/5 with texture coordinates and 5//5 without.
        /// </summary>
        public void Quad(int a, int b, int c, int d, bool withUv)
        {
            Text("f"u8);
            foreach (var index in (ReadOnlySpan<int>)[a, b, c, d])
            {
                Text(" "u8);
                Number(index);
                Text(withUv ? "/"u8 : "//"u8);
                if (withUv)
                {
                    Number(index);
                    Text("/"u8);
                }

                Number(index);
            }

            EndLine();
        }

        public void Triangle(int a, int b, int c)
        {
            Text("f"u8);
            foreach (var index in (ReadOnlySpan<int>)[a, b, c])
            {
                Text(" "u8);
                Number(index);
                Text("//"u8);
                Number(index);
            }

            EndLine();
        }

        public void Dispose()
        {
            // The last partly filled buffer reaches the file here, so the rename has to come after
            // disposal.
            file.Write(buffer, 0, used);
            used = 0;
            file.Dispose();
        }

        private void Float(float value)
        {
            Reserve(32);
            Utf8Formatter.TryFormat(value, buffer.AsSpan(used), out var written, new System.Buffers.StandardFormat('F', 6));
            used += written;
        }

        /// <summary>
        /// Makes room by writing out what is pending; the buffer never grows, so a single piece
        /// must fit in its 65,536 bytes.
        /// </summary>
        private void Reserve(int bytes)
        {
            if (used + bytes > buffer.Length)
            {
                file.Write(buffer, 0, used);
                used = 0;
            }
        }
    }

    /// <summary>The total size in bytes of a file, for the figures.</summary>
    public static long Size(string path) => new FileInfo(path).Length;

    /// <summary>Shown in the run's header.</summary>
    public static string Describe(string path) => Path.GetFileName(path) + " (" + (Size(path) / 1e6).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB)";

}
