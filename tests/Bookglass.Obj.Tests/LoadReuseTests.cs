/*
 * Loads models one after another, after a failure, and beside the loader's warm-up, and checks
 * that the results do not change. Each test takes a Snapshot of a small model as the baseline,
 * then does something that fills the pooled scratch arrays, usually by loading a larger Grid, and
 * compares a fresh Snapshot of the same model. Stale array contents would show up as a difference
 * in the text.
 */
using System.Globalization;
using System.Text;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Obj.objloader;
using Bookglass.Testing;

namespace Bookglass.Obj.Tests;

/// <summary>A load's scratch arrays are lent and given back; what one load leaves in them must not reach the next.</summary>
public sealed class LoadReuseTests
{
    [Fact]
    public void A_small_model_loads_the_same_before_and_after_a_larger_one()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        var small = SourceTree.TestData("obj/tinyobjloader/map-bump.obj");
        var large = files.Write("large.obj", Grid(120));

        var first = Snapshot(OBJLoader.LoadOBJFile(small, ShaderRegistry.Standard));
        var largeMeshes = Snapshot(OBJLoader.LoadOBJFile(large, ShaderRegistry.Standard));
        var again = Snapshot(OBJLoader.LoadOBJFile(small, ShaderRegistry.Standard));
        // The step-by-step loader runs after the large model too, and must build the same meshes
        // as the one-call loader.
        var run = new LoopRun(host, small);
        run.RunToEnd();

        Assert.Equal(first, again);
        Assert.Equal(first, Snapshot(run.Parent));
        // 120 × 120 gives 14,400 vertices, which shows the large load really was large; the slice
        // keeps a failure message short.
        Assert.StartsWith("default 14400 vertices", largeMeshes[..Math.Min(40, largeMeshes.Length)], StringComparison.Ordinal);
    }

    [Fact]
    public void A_load_that_fails_midway_leaves_the_next_load_whole()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        var small = SourceTree.TestData("obj/tinyobjloader/map-bump.obj");
        // The grid has 1,600 vertices, so index 99999 is out of range, and as the last line it
        // fails only once the arrays are well filled.
        var broken = files.Write("broken.obj", Grid(40) + "f 1 2 99999\n");
        var before = Snapshot(OBJLoader.LoadOBJFile(small, ShaderRegistry.Standard));

        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => OBJLoader.LoadOBJFile(broken, ShaderRegistry.Standard));

        Assert.Equal(before, Snapshot(OBJLoader.LoadOBJFile(small, ShaderRegistry.Standard)));
    }

    [Fact]
    public async Task Loads_beside_the_loaders_warm_up_stay_whole_and_the_warm_up_runs_clean()
    {
        using var files = new TempFiles();
        var small = SourceTree.TestData("obj/tinyobjloader/map-bump.obj");
        var large = files.Write("large.obj", Grid(60));
        using var done = new CancellationTokenSource();
        // Declared outside the host's block so that it can still be awaited once the host is gone.
        Task warming;
        using (var host = new HeadlessHost())
        {
            // Both baselines are taken before the warm-up starts, so nothing else is using the
            // arrays yet.
            var (smallBefore, largeBefore) = (Snapshot(OBJLoader.LoadOBJFile(small, ShaderRegistry.Standard)), Snapshot(OBJLoader.LoadOBJFile(large, ShaderRegistry.Standard)));

            // the warm-up shares the pooled scratch arrays with loads on the main thread
            warming = Task.Factory.StartNew(
                () =>
                {
                    // The token is checked between rounds only, so the last round runs to its end
                    // after cancelling.
                    while (!done.IsCancellationRequested)
                    {
                        ObjLoaderWarmUp.RunRounds(1);
                    }
                },
                TaskCreationOptions.LongRunning);
            for (var load = 0; load < 20; load++)
            {
                Assert.Equal(smallBefore, Snapshot(OBJLoader.LoadOBJFile(small, ShaderRegistry.Standard)));
                Assert.Equal(largeBefore, Snapshot(OBJLoader.LoadOBJFile(large, ShaderRegistry.Standard)));
            }
        }

        await done.CancelAsync();
        // Awaiting rethrows any exception from the rounds, which is how the warm-up is shown to
        // run clean.
        await warming;
        // Repeated calls to Start must hand back one and the same task; the wait below fails if
        // that task faults or outlasts two minutes.
        Assert.Same(ObjLoaderWarmUp.Start(), ObjLoaderWarmUp.Start());
        await ObjLoaderWarmUp.Start().WaitAsync(TimeSpan.FromMinutes(2));
    }

    /// <summary>A grid of side × side vertices with normals and texture coordinates, in quads of one material.</summary>
    private static string Grid(int side)
    {
        var text = new StringBuilder();
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // Invariant formatting keeps the decimal point whatever the current culture.
                // Heights repeat from 0 to 0.06: x = 3, y = 4 gives 12 % 7 = 5, so 0.05. Each
                // vertex gets one v, one vt and one vn, so a single number indexes all three.
                text.Append(CultureInfo.InvariantCulture, $"v {x * 0.1} {y * 0.1} {(x * y) % 7 * 0.01}\nvt {x / (double)side} {y / (double)side}\nvn 0 0 1\n");
            }
        }

        // faces before any material are not built
        text.Append("usemtl grid\n");
        for (var y = 0; y + 1 < side; y++)
        {
            for (var x = 0; x + 1 < side; x++)
            {
                // The one-based index of the quad's first corner. With side 120, x = 0 and y = 0
                // the quad runs 1, 2, 122, 121 around its edge; stopping one short of side keeps a
                // + side + 1 within the grid.
                var a = (y * side) + x + 1;
                text.Append(CultureInfo.InvariantCulture, $"f {a}/{a}/{a} {a + 1}/{a + 1}/{a + 1} {a + side + 1}/{a + side + 1}/{a + side + 1} {a + side}/{a + side}/{a + side}\n");
            }
        }

        return text.ToString();
    }

    /// <summary>Every child's mesh in full: names, positions, normals, texture coordinates, triangles.</summary>
    private static string Snapshot(GameObject root)
    {
        var text = new StringBuilder();
        foreach (var child in root.Transform.Children)
        {
            var mesh = child.GameObject.GetComponent<MeshFilter>()!.Mesh!;
            text.Append(child.GameObject.Name).Append(' ').Append(mesh.VertexCount).Append(" vertices\n");
            text.AppendJoin(' ', mesh.Vertices).Append('\n').AppendJoin(' ', mesh.Normals).Append('\n').AppendJoin(' ', mesh.Uv).Append('\n');
            for (var i = 0; i < mesh.SubMeshCount; i++)
            {
                // Indexes are written in order and per submesh, so a reordering counts as a
                // difference. Materials are not part of the text.
                text.AppendJoin(',', mesh.GetTriangles(i)).Append('\n');
            }
        }

        return text.ToString();
    }
}
