using System.Globalization;
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Render.Window;

namespace Bookglass.Bench;

/// <summary>
/// Time per frame of drawing through the real window (needs a display: `source scripts/xvfb.sh`): a
/// 1080 × 1920 screen canvas of 12 panels with 16 rows each (an image and a text per row), and a scene of
/// 300 lit, textured cubes, each against an empty world through the same window (the window's own cost:
/// the copy to the screen and the swap), and against the 16.7 ms of a frame at 60 frames per second; the
/// world's own tick of each scene for scale. Under Xvfb the drawing is Mesa's software rasteriser, so the
/// figures there weigh its fill rate (12 translucent panels over the whole screen) more than our code.
/// </summary>
public static class RenderBenchmark
{
    private const int Cubes = 300;
    private const double FrameBudgetMicros = 1e6 / 60;

    public static int Run(BenchOptions options)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render: needs a display; run `source scripts/xvfb.sh` first");
            return 1;
        }

        var frames = options.Quick ? 100 : 600;
        Console.WriteLine("render: " + PanelScreen.Graphics + " graphics or " + Cubes + " cubes on a 1080 × 1920 screen, " + frames + " frames per figure" + (options.Quick ? " (quick)" : string.Empty));
        using var window = new GameWindow(new WindowOptions { EmulatedScreen = (1080, 1920), Hidden = true, Frames = frames });
        var empty = Measure(window, frames, static () => { });
        var ui = Measure(window, frames, PanelScreen.Build);
        var cubes = Measure(window, frames, BuildCubes);

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "empty world: {0:0} us a frame", empty.Frame));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "screen canvas: {0:0} us a frame ({1:0} us of it the tick), {2:0.0} times the empty world; {3:0.0} % of a 60 fps frame", ui.Frame, ui.Tick, ui.Frame / empty.Frame, ui.Frame / FrameBudgetMicros * 100));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} cubes: {1:0} us a frame ({2:0} us of it the tick), {3:0.0} times the empty world; {4:0.0} % of a 60 fps frame", Cubes, cubes.Frame, cubes.Tick, cubes.Frame / empty.Frame, cubes.Frame / FrameBudgetMicros * 100));
        Console.WriteLine(Summary.Line(
            ("empty_frame_us", empty.Frame),
            ("ui_frame_us", ui.Frame),
            ("ui_tick_us", ui.Tick),
            ("ui_to_empty", ui.Frame / empty.Frame),
            ("ui_budget_pct", ui.Frame / FrameBudgetMicros * 100),
            ("cubes_frame_us", cubes.Frame),
            ("cubes_to_empty", cubes.Frame / empty.Frame),
            ("cubes_budget_pct", cubes.Frame / FrameBudgetMicros * 100)));
        return 0;
    }

    /// <summary>Median microseconds of a whole window frame and of the world's tick alone, for one scene.</summary>
    private static (double Frame, double Tick) Measure(GameWindow window, int frames, Action build)
    {
        using var host = new HeadlessHost();
        build();
        // the first frames upload meshes, textures and font atlases
        for (var i = 0; i < 20; i++)
        {
            window.Step(host.World, HeadlessHost.DefaultFrameTime);
        }

        var frame = RoundTimer.MedianMicros(frames, 10, TimeSpan.Zero, _ => window.Step(host.World, HeadlessHost.DefaultFrameTime));
        var tick = RoundTimer.MedianMicros(frames, 10, TimeSpan.Zero, _ => host.Tick());
        return (frame, tick);
    }

    private static void BuildCubes()
    {
        new GameObject("Camera").AddComponent<Camera>();
        var texture = new Texture2D(64, 64);
        texture.SetPixels32([.. Enumerable.Range(0, 64 * 64).Select(i => new Color32((byte)(i % 64 * 4), (byte)(i / 64 * 4), 128))]);
        texture.Apply();
        var mesh = Cube();
        for (var i = 0; i < Cubes; i++)
        {
            var cube = new GameObject("cube" + i);
            cube.Transform.LocalPosition = new Vector3((i % 20) - 9.5f, (i / 20 % 15) - 7f, 20f + (i % 7));
            cube.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.1f, i * 0.07f, 0f);
            cube.Transform.LocalScale = new Vector3(0.6f);
            cube.AddComponent<MeshFilter>().Mesh = mesh;
            cube.AddComponent<MeshRenderer>().Material = new Material(ShaderRegistry.DefaultLit) { MainTexture = texture, Color = new Color(1f, 1f - (i % 3 * 0.3f), 1f) };
        }
    }

    /// <summary>A unit cube with its own corners per face, so that each face has its normal and texture.</summary>
    private static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var normal in (Vector3[])[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ])
        {
            var side = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var across = Vector3.Cross(side, normal);
            var start = vertices.Count;
            foreach (var (a, b) in (ReadOnlySpan<(float, float)>)[(-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f)])
            {
                vertices.Add((normal + (across * a) + (side * b)) / 2f);
                uv.Add(new Vector2((a + 1f) / 2f, (b + 1f) / 2f));
            }

            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        var mesh = new Mesh { Vertices = [.. vertices], Uv = [.. uv] };
        mesh.SetTriangles([.. triangles], 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
