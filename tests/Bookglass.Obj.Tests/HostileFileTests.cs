/*
 * Feeds the OBJ and MTL readers awkward input: marks before the text, non-finite numbers, endless
 * devices, pipes without a writer, truncated pictures and a huge set of corners. Most tests write
 * fixtures to a temporary folder and go through Load, which brings the one-call and the
 * step-by-step loader to one result shape, so a theory can run the same case on both. Cases that
 * could block run on a worker task raced against a delay, so a hang becomes a failed assertion.
 * The corner test skips scene building and drives ObjLoadState line by line.
 */
using System.Text;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Obj.objloader;

namespace Bookglass.Obj.Tests;

/// <summary>Files a stranger made: a leading byte-order mark, named numbers, devices named as libraries and textures, crowded corners.</summary>
public class HostileFileTests
{
    /// <summary>
    /// The usemtl line matters, since faces before any material are not built; the face needs all
    /// three vertices, so losing the first line would show.
    /// </summary>
    private const string Triangle = "v 0 0 0\nv 1 0 0\nv 0 1 0\nusemtl a\nf 1 2 3\n";
    private static readonly byte[] Mark = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Public because the public theory methods take it as a parameter.
    /// </summary>
    public enum Reader
    {
        OneCall,
        StepByStep,
    }

    /// <summary>Loads with the chosen reader; the one-call load's failure, or the step-by-step load's error text, as the error.</summary>
    private static (Mesh? Mesh, Material[]? Materials, string? Error) Load(HeadlessHost host, Reader reader, string path)
    {
        if (reader == Reader.OneCall)
        {
            try
            {
                // A model without named groups gets one child called "default". Were it missing,
                // the null dereference would be caught below and come back as an error text.
                var child = OBJLoader.LoadOBJFile(path, ShaderRegistry.Standard).Transform.Find("default")!.GameObject;
                return (child.GetComponent<MeshFilter>()!.Mesh, child.GetComponent<MeshRenderer>()!.Materials, null);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return (null, null, ex.Message);
            }
        }

        // The constructor starts the routine and RunToEnd ticks it until it completes or reports
        // an error. A failed load may leave no child, hence the null-conditional reads; more than
        // one error makes SingleOrDefault throw.
        var run = new LoopRun(host, path);
        run.RunToEnd();
        var built = run.Parent.Transform.Find("default")?.GameObject;
        return (built?.GetComponent<MeshFilter>()?.Mesh, built?.GetComponent<MeshRenderer>()?.Materials, run.Errors.SingleOrDefault());
    }

    [Theory]
    [InlineData(Reader.OneCall)]
    [InlineData(Reader.StepByStep)]
    public void A_byte_order_mark_is_dropped_and_the_first_line_read(Reader reader)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        var path = files.Write("marked.obj", [.. Mark, .. Encoding.UTF8.GetBytes(Triangle)]);

        var (mesh, _, error) = Load(host, reader, path);

        Assert.Null(error);
        Assert.Equal(3, mesh!.Vertices.Length);
    }

    [Fact]
    public void A_material_library_with_a_byte_order_mark_keeps_its_first_material()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        // A mark left stuck to "newmtl" would hide the keyword, and the library would lose its
        // only material.
        var path = files.Write("marked.mtl", [.. Mark, .. "newmtl a\nKd 1 0 0\n"u8.ToArray()]);

        var materials = OBJLoader.LoadMTLFile(path, ShaderRegistry.Standard);

        Assert.Equal("a", Assert.Single(materials).Name);
    }

    [Theory]
    [InlineData(Reader.OneCall, "v nan 0 0", "")]
    [InlineData(Reader.OneCall, "v 0 Infinity 0", "")]
    [InlineData(Reader.StepByStep, "v NaN 0 0", "row[1] v ")]
    [InlineData(Reader.StepByStep, "v 0 0 -Infinity", "row[1] v ")]
    public void Named_numbers_fail_their_line(Reader reader, string line, string prefix)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        // The bad line goes first, so the step-by-step loader, counting rows from one, reports
        // row[1]. The one-call failure carries no row, so its empty prefix matches any text and
        // only the presence of an error is checked.
        var (_, _, error) = Load(host, reader, files.Write("named.obj", line + "\n" + Triangle));

        Assert.NotNull(error);
        Assert.StartsWith(prefix, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Reader.OneCall)]
    [InlineData(Reader.StepByStep)]
    public void A_library_that_is_a_device_reads_as_empty(Reader reader)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        // The device is reached two ways: by its own path, and by a link inside the model's folder
        // whose name looks like an ordinary library.
        File.CreateSymbolicLink(Path.Combine(files.Folder, "lib.mtl"), "/dev/zero");

        var (mesh, materials, error) = Load(host, reader, files.Write("m.obj", "mtllib /dev/zero\nmtllib lib.mtl\n" + Triangle));

        Assert.Null(error);
        Assert.Equal(3, mesh!.Vertices.Length);
        // Neither library defines "a", yet the face still gets one material, on the default
        // shader.
        Assert.Equal("Standard (Specular setup)", Assert.Single(materials!).Shader.Name);
    }

    [Fact]
    public async Task A_library_that_is_a_pipe_is_not_waited_on()
    {
        using var files = new TempFiles();
        Assert.Equal(0, MakeFifo(Path.Combine(files.Folder, "lib.mtl")));
        var path = files.Write("m.obj", "mtllib lib.mtl\n" + Triangle);

        // opening a pipe with no writer blocks for ever; the guard only catches that
        var load = Task.Run(() =>
        {
            using var host = new HeadlessHost();
            return OBJLoader.LoadOBJFile(path, ShaderRegistry.Standard).Transform.Children.Count;
        });

        // WhenAny returns whichever task ends first, so this fails if the delay wins. Awaiting the
        // load afterwards rethrows any exception it ended with.
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.Equal(1, await load);
    }

    [Fact]
    public void A_model_file_that_is_a_device_reads_as_empty()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        var path = Path.Combine(files.Folder, "zero.obj");
        File.CreateSymbolicLink(path, "/dev/zero");

        var (mesh, _, error) = Load(host, Reader.OneCall, path);

        Assert.Null(error);
        // Even an empty model yields the "default" child with a mesh, which is why Load returns no
        // error here.
        Assert.Empty(mesh!.Vertices);
    }

    [Fact]
    public void A_texture_that_is_a_device_is_never_read_and_the_material_keeps_no_picture()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        File.CreateSymbolicLink(Path.Combine(files.Folder, "endless.png"), "/dev/zero");
        var library = files.Write("lib.mtl", "newmtl a\nmap_Kd endless.png\n");

        var material = Assert.Single(OBJLoader.LoadMTLFile(library, ShaderRegistry.Standard));

        Assert.Null(material.MainTexture);
    }

    [Theory]
    [InlineData(Reader.OneCall, "subrow(2) map_Kd ")]
    [InlineData(Reader.StepByStep, "row[1] mtllib subrow(2) map_Kd ")]
    public async Task A_texture_cut_inside_its_header_fails_the_load_instead_of_hanging_it(Reader reader, string prefix)
    {
        using var files = new TempFiles();
        // A JPEG start marker, then an APP0 segment whose length field says 16 bytes including
        // itself; only one byte follows that field, so a reader waiting for the rest meets the end
        // of the file.
        files.Write("cut.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A]);
        files.Write("lib.mtl", "newmtl a\nmap_Kd cut.jpg\n");
        var path = files.Write("m.obj", "mtllib lib.mtl\n" + Triangle);

        var load = Task.Run(() =>
        {
            using var host = new HeadlessHost();
            return Load(host, reader, path).Error;
        });

        // a guard against the hang only
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.StartsWith(prefix, await load, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Corners_that_share_their_positions_unify_without_going_quadratic()
    {
        // 160,000 triangles on three positions, each corner with its own texture coordinate: every key
        // shares its vertex with all others; a look-up that walks them all takes minutes here
        const int Faces = 160_000;
        var text = new StringBuilder("v 0 0 0\nv 1 0 0\nv 0 1 0\n");
        for (var i = 0; i < Faces; i++)
        {
            text.Append("vt 0 0\n");
        }

        text.Append("usemtl a\n");
        // Starts at 1 because OBJ indexes do. Face i uses coordinate i at all three corners, so no
        // two faces share a corner and the total is 480,000 distinct ones.
        for (var i = 1; i <= Faces; i++)
        {
            text.Append("f 1/").Append(i).Append(" 2/").Append(i).Append(" 3/").Append(i).Append('\n');
        }

        // the same corners again unify with the first ones
        text.Append("f 1/1 2/1 3/1\nf 3/").Append(Faces).Append(" 2/").Append(Faces).Append(" 1/").Append(Faces).Append('\n');
        using var files = new TempFiles();
        var path = files.Write("crowded.obj", text.ToString());
        var state = new ObjLoadState(path, ShaderRegistry.Standard);

        var handled = Task.Run(() =>
        {
            var lines = Utf8LineReader.ReadAllLines(path);
            for (var i = 0; i < lines.Count; i++)
            {
                state.HandleLine(lines.Bytes, lines.Offset(i), lines.Length(i));
            }
        });

        // a guard against the quadratic walk only: the linear table takes well under a second
        var ended = await Task.WhenAny(handled, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(ended == handled, "the corner table went quadratic");
        // Rethrows anything HandleLine threw, which WhenAny alone would leave unseen.
        await handled;
        // The two extra faces add to the face count but must add no corners: 480,000 corners,
        // 160,002 faces.
        Assert.Equal(3 * Faces, state.UnifiedCount);
        Assert.Equal(Faces + 2, state.FaceCount);
        var indexes = state.FaceIndexes;
        // Indexes lie flat, three to a face, so the first extra face starts at 480,000 and must
        // point back to corners 0, 1 and 2.
        Assert.Equal([0, 1, 2], new[] { indexes[3 * Faces], indexes[(3 * Faces) + 1], indexes[(3 * Faces) + 2] });
        // The last face names its corners in reverse: 3/160000 was the last one added, number
        // 479,999, followed by 479,998 and 479,997.
        Assert.Equal([(3 * Faces) - 1, (3 * Faces) - 2, (3 * Faces) - 3], new[] { indexes[(3 * Faces) + 3], indexes[(3 * Faces) + 4], indexes[(3 * Faces) + 5] });
    }

    /// <summary>
    /// Runs the system's mkfifo command and returns its exit code, zero on success; FileSearchTests
    /// uses it too. If the command itself is not installed, Process.Start throws instead of
    /// returning a code.
    /// </summary>
    internal static int MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        return mkfifo.ExitCode;
    }
}
