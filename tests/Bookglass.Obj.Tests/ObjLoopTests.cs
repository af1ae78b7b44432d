/*
 * Checks the loader that spreads its work over frames, as driven by LoopRun on a HeadlessHost.
 * Each test writes its input through TempFiles, calls RunToEnd, and then looks at what the run
 * gathered: progress values with their frames, errors, the completion frame, and the objects built
 * under Parent. Reading lines fills progress from 0 to 0.25 and building objects fills the rest,
 * so 0.25 serves as the border between the two phases. A load ends either in completion or in one
 * error, and a failed load leaves Parent without children.
 */
using System.Numerics;
using System.Text;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;

namespace Bookglass.Obj.Tests;

public class ObjLoopTests
{
    private const string Square = "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\n";

    [Fact]
    public void A_5001_line_file_reports_progress_before_lines_1_2501_and_5001_one_frame_apart()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        var text = new StringBuilder();
        for (var i = 0; i < 4999; i++)
        {
            text.Append("v 0 0 0\n");
        }

        // The 4999 vertex lines plus these two make 5001, and the missing final line break keeps
        // the count exact.
        text.Append("usemtl a\nf 1 2 3");
        var run = new LoopRun(host, files.Write("big.obj", text.ToString()));

        run.RunToEnd();

        Assert.Empty(run.Errors);
        var values = run.Progress.Select(p => p.Value).ToList();
        Assert.Equal([0f, 0f, 625f / 5001f, 1250f / 5001f], values.Take(4));
        var lineFrames = run.Progress.Skip(1).Take(3).Select(p => p.Frame).ToList();
        Assert.Equal([lineFrames[0], lineFrames[0] + 1, lineFrames[0] + 2], lineFrames);
        Assert.All(values.Skip(4), v => Assert.InRange(v, 0.25f, 1f));
        Assert.All(values.Take(4), v => Assert.True(v < 0.25f));
    }

    [Fact]
    public void Objects_appear_a_frame_after_the_last_line_take_a_frame_per_material_and_complete_a_frame_later()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        files.Write("lib.mtl", "newmtl a\nKd 1 0 0\nnewmtl b\n");
        var run = new LoopRun(host, files.Write("m.obj", "mtllib lib.mtl\n" + Square + "usemtl a\nf 1 2 3\nusemtl b\nf 1 3 4\n"));
        // the last slice of lines is handled in the frame after its progress report
        var lastSliceReportFrame = -1;
        int? createdFrame = null, renderedFrame = null, meshFrame = null;

        run.RunToEnd(frame =>
        {
            // Overwritten while values stay under 0.25, so it ends up holding the frame of the
            // last report from the line phase.
            if (run.Progress.Count > 0 && run.Progress[^1].Value < 0.25f)
            {
                lastSliceReportFrame = run.Progress[^1].Frame;
            }

            var child = run.Parent.Transform.Find("default")?.GameObject;
            // The ??= assignments keep the first frame in which each stage is seen; later frames
            // leave them alone.
            createdFrame ??= child is null ? null : frame;
            renderedFrame ??= child?.GetComponent<MeshRenderer>() is null ? null : frame;
            meshFrame ??= child?.GetComponent<MeshFilter>()?.Mesh is null ? null : frame;
        });

        // One frame passes between the report and the handling of the slice, and one more before
        // the object appears.
        Assert.Equal(lastSliceReportFrame + 1 + 1, createdFrame);
        // Two materials at one frame each put the mesh two frames after the renderer.
        Assert.Equal(renderedFrame + 2, meshFrame);
        Assert.Equal(meshFrame + 1, run.CompletedFrame);
        var child = run.Parent.Transform.Find("default")!;
        Assert.Equal(Vector3.One, child.LocalScale);
        Assert.Equal(Vector3.Zero, child.LocalPosition);
        Assert.Equal(["a", "b"], child.GameObject.GetComponent<MeshRenderer>()!.Materials.Select(m => m.Name));
        Assert.Equal(new Color(1, 0, 0, 1), child.GameObject.GetComponent<MeshRenderer>()!.Materials[0].Color);
    }

    [Fact]
    public void Objects_without_faces_of_a_material_log_it_once_per_material_and_object()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        var run = new LoopRun(host, files.Write("m.obj", Square + "g x\nusemtl a\nf 1 2 3\ng y\nusemtl b\nf 1 3 4\nusemtl c\n"));

        run.RunToEnd();

        // Each object is checked against the materials of the whole file in first-use order: x has
        // faces for a only and logs b and c, then y has faces for b only and logs a and c.
        Assert.Equal(["b no faces", "c no faces", "a no faces", "c no faces"], host.Log.Infos);
        Assert.Equal(["x", "y"], run.Parent.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal([0, 1, 2], run.Parent.Transform.Find("x")!.GameObject.GetComponent<MeshFilter>()!.Mesh!.Triangles);
    }

    [Fact]
    public void A_file_without_faces_completes_with_finite_progress()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        var run = new LoopRun(host, files.Write("m.obj", Square + "g a\ng b\n"));

        run.RunToEnd();

        Assert.NotNull(run.CompletedFrame);
        // With no faces and no materials, a fraction over a zero total would be NaN, and InRange
        // rejects NaN because it sorts below 0.
        Assert.All(run.Progress, p => Assert.InRange(p.Value, 0f, 1f));
        Assert.Equal(2, run.Parent.Transform.ChildCount);
    }

    [Fact]
    public void An_empty_file_completes_with_an_empty_default_object()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        var run = new LoopRun(host, files.Write("m.obj", string.Empty));

        run.RunToEnd();

        Assert.NotNull(run.CompletedFrame);
        Assert.Equal("default", run.Parent.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(0f, run.Progress[0].Value);
    }

    /// <summary>
    /// Rows count from 1 and include blank and comment lines, so "v 1" in the first case is row 7.
    /// Square takes up four lines, which puts the line after it at row 5. A library failure carries
    /// its own line number as a subrow inside the row of the mtllib line.
    /// </summary>
    [Theory]
    [InlineData("# head\n\nv 0 0 0\n# c\n\n  # indented\nv 1\n", "row[7] v ")]
    [InlineData(Square + "vn 0 x 0\n", "row[5] vn ")]
    [InlineData(Square + "vt\n", "row[5] vt ")]
    [InlineData(Square + "f 1 2 9\n", "row[5] f ")]
    [InlineData(Square + "f 1 -1 2\n", "row[5] f ")]
    [InlineData("mtllib lib.mtl\n", "row[1] mtllib subrow(3) Kd ")]
    public void A_failing_line_ends_the_load_through_on_error_with_its_row(string obj, string prefix)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        files.Write("lib.mtl", "newmtl a\n\nKd 1 0 zero\n");
        var run = new LoopRun(host, files.Write("m.obj", obj));

        run.RunToEnd();
        // Further frames after the end would expose a second error or a late completion.
        host.Tick(3);

        var error = Assert.Single(run.Errors);
        Assert.StartsWith(prefix, error);
        // The prefix alone is not enough; the message of the underlying failure has to follow it.
        Assert.True(error.Length > prefix.Length);
        Assert.Null(run.CompletedFrame);
        Assert.Equal(0, run.Parent.Transform.ChildCount);
    }

    [Fact]
    public void A_library_error_at_its_line_3_from_obj_line_2_nests_its_subrow()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        files.Write("lib.mtl", "newmtl a\nKd 1 1 1\nd half\n");
        var run = new LoopRun(host, files.Write("m.obj", "# model\nmtllib lib.mtl\n"));

        run.RunToEnd();

        Assert.StartsWith("row[2] mtllib subrow(3) d ", Assert.Single(run.Errors));
    }

    [Theory]
    [InlineData("none.obj", "none.obj")]
    [InlineData("", "")]
    [InlineData("folder", "folder")]
    public void A_missing_or_unreadable_file_ends_the_load_through_on_error(string name, string mentioned)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        Directory.CreateDirectory(Path.Combine(files.Folder, "folder"));
        // An empty name is passed as it is, because Path.Combine would turn it into the folder
        // path and repeat the "folder" case. For that row the Contains check holds trivially, and
        // the single error is what counts.
        var run = new LoopRun(host, name.Length == 0 ? name : Path.Combine(files.Folder, name));

        run.RunToEnd();

        Assert.Contains(mentioned, Assert.Single(run.Errors), StringComparison.Ordinal);
        Assert.Null(run.CompletedFrame);
        // The failure must reach the caller through the error callback and not show up in the
        // host's error log.
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_loop_builds_unmirrored_under_the_parent_what_the_one_call_load_mirrors_under_a_new_root()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        var path = files.Write("m.obj", Square + "o box\nusemtl a\nf 1 2 3 4\n");
        var run = new LoopRun(host, path);

        run.RunToEnd();
        var root = Obj.objloader.OBJLoader.LoadOBJFile(path, ShaderRegistry.Standard);

        var looped = run.Parent.Transform.Find("box")!;
        var direct = root.Transform.Find("box")!;
        // The two ways of loading differ in the child's scale only: the loop leaves it at one and
        // the direct load flips x. The mesh data has to be equal, so mirroring must not touch
        // vertices or triangle order.
        Assert.Equal(Vector3.One, looped.LocalScale);
        Assert.Equal(new Vector3(-1, 1, 1), direct.LocalScale);
        var a = looped.GameObject.GetComponent<MeshFilter>()!.Mesh!;
        var b = direct.GameObject.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(b.Vertices, a.Vertices);
        Assert.Equal(b.Triangles, a.Triangles);
        Assert.Equal(b.Normals, a.Normals);
        Assert.Equal(b.Bounds, a.Bounds);
    }

    [Fact]
    public void Creating_the_routine_does_no_work()
    {
        var calls = 0;

        // The path does not exist and the parent is null, so work done at creation would throw or
        // reach a callback; both must wait until the routine is stepped.
        var routine = Obj.objloader.OBJLoader.loadOBJFileLoop(ShaderRegistry.Standard, "/nonexistent.obj", null!, () => calls++, _ => calls++, _ => calls++);

        Assert.NotNull(routine);
        Assert.Equal(0, calls);
    }
}
