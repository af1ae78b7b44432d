/*
 * Runs the shared OBJ models through both loaders and requires them to agree. For each file the
 * step-by-step load goes first; if the file is listed in Malformed, both loaders must fail with
 * matching messages, otherwise both must succeed and build children with equal Describe texts. A
 * separate test pins the cube's group names, a colour and a vertex count.
 */
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Obj.objloader;
using Bookglass.Testing;

namespace Bookglass.Obj.Tests;

public class SharedModelTests
{
    /// <summary>
    /// Lists the folder at run time, so a model added there becomes a case by itself and needs a
    /// Malformed entry if the loaders reject it. Ordinal order keeps the cases in the same sequence
    /// under any culture.
    /// </summary>
    public static TheoryData<string> ObjFiles() =>
        [.. Directory.GetFiles(SourceTree.TestData("obj/tinyobjloader"), "*.obj").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal)];

    /// <summary>
    /// The files whose lines these loaders reject: relative or zero vertex numbers; three blanks between
    /// numbers, which leave an empty operand; "nan" and "inf", which the number format does not know.
    /// </summary>
    private static readonly Dictionary<string, string> Malformed = new(StringComparer.Ordinal)
    {
        ["cornell_box.obj"] = "row[13] v ",
        ["cornell_box_multimaterial.obj"] = "row[13] v ",
        ["invalid-relative-texture-index.obj"] = "row[",
        ["invalid-relative-vertex-index.obj"] = "row[",
        ["issue-140-zero-face-idx.obj"] = "row[",
        ["missing_material_file.obj"] = "row[13] v ",
        ["no_material.obj"] = "row[10] v ",
        ["pbr-mat-ext.obj"] = "row[6] v ",
        ["test-nan.obj"] = "row[12] v ",
        ["usemtl-issue-104.obj"] = "row[12] v ",
    };

    [Theory]
    [MemberData(nameof(ObjFiles))]
    public void Every_shared_model_loads_or_fails_with_its_row_message(string name)
    {
        using var host = new HeadlessHost();
        var path = SourceTree.TestData("obj/tinyobjloader/" + name);
        var run = new LoopRun(host, path);

        run.RunToEnd();

        if (Malformed.TryGetValue(name, out var prefix))
        {
            var error = Assert.Single(run.Errors);
            Assert.StartsWith(prefix, error);
            Assert.Matches(@"^row\[\d+\] (v|f) ", error);
            // The one-call loader throws the bare failure, while the other reports row, line and
            // then that same message, so the error must end with it.
            var failure = Assert.ThrowsAny<Exception>(() => OBJLoader.LoadOBJFile(path, ShaderRegistry.Standard));
            // Unreadable numbers give the first type, indexes outside the lists the second.
            Assert.True(failure is FormatException or ArgumentOutOfRangeException, failure.GetType().Name);
            Assert.EndsWith(" " + failure.Message, error);
            return;
        }

        // Puts the loader's own errors in the failure message, which a plain emptiness check on
        // the count would not show.
        Assert.True(run.Errors.Count == 0, string.Join("\n", run.Errors));
        Assert.NotNull(run.CompletedFrame);
        Assert.DoesNotContain(host.Log.Errors, _ => true);
        var root = OBJLoader.LoadOBJFile(path, ShaderRegistry.Standard);
        Assert.Equal(
            root.Transform.Children.Select(Describe),
            run.Parent.Transform.Children.Select(Describe));
    }

    [Fact]
    public void The_cube_builds_its_groups_with_the_library_colours()
    {
        using var host = new HeadlessHost();

        var root = OBJLoader.LoadOBJFile(SourceTree.TestData("obj/tinyobjloader/cube.obj"), ShaderRegistry.Standard);

        Assert.Equal(["front cube", "back cube", "right cube", "top cube", "left cube", "bottom cube"], root.Transform.Children.Select(c => c.GameObject.Name));
        var right = root.Transform.Find("right cube")!.GameObject;
        Assert.Equal(new Color(1, 0, 0, 1), Assert.Single(right.GetComponent<MeshRenderer>()!.Materials).Color);
        // Only the corners this side uses are in its mesh, not the whole cube's.
        Assert.Equal(4, right.GetComponent<MeshFilter>()!.Mesh!.VertexCount);
    }

    /// <summary>
    /// Sums up a child as name, vertex count, index count per submesh and material names. A child
    /// "quad" with 4 vertices, one submesh of 6 indexes and material "m" gives quad:4:6:m.
    /// Positions are not compared.
    /// </summary>
    private static string Describe(Transform child)
    {
        var mesh = child.GameObject.GetComponent<MeshFilter>()!.Mesh!;
        var materials = child.GameObject.GetComponent<MeshRenderer>()!.Materials;
        return child.GameObject.Name + ":" + mesh.VertexCount + ":" + string.Join(",", Enumerable.Range(0, mesh.SubMeshCount).Select(i => mesh.GetTriangles(i).Length)) + ":" + string.Join(",", materials.Select(m => m.Name));
    }
}
