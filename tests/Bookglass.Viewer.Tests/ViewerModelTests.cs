using System.Numerics;
using Bookglass.App.book;
using Bookglass.App.tracking;
using Bookglass.Engine.Graphics;
using Bookglass.Kits.Demo;

namespace Bookglass.Viewer.Tests;

/// <summary>
/// The demo book's models in the real window, each on its found page: as tall on screen as a thing a
/// reader would set on the page, not a tower over it nor a speck, whichever road brought it.
/// </summary>
[Collection(ViewerWindow.Name)]
public sealed class ViewerModelTests(ViewerWindow window) : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("bookglass-viewer-models-").FullName;

    [Theory]
    [InlineData("page2", 0)]
    [InlineData("page4_bundle", 1)]
    [InlineData("page5", 2)]
    public void A_model_stands_on_its_page_between_a_third_and_one_and_a_half_page_widths_tall(string page, int flips)
    {
        using var run = new ViewerRun(window, data, "model-" + page, laterLaunch: true);
        var books = run.Session.Scene.Books;
        Assert.True(run.Until(() => books.Books.Count == 1 && !books.IsLoading), "the cover's code never loaded the book");
        for (var i = 0; i < flips; i++)
        {
            run.Desk.FlipForward();
        }

        run.Face(page, 0.45);
        var download = books.World.FindAllComponents<DownloadDataModel>().First(m => m.MarkerName == page);
        var marker = download.GetComponent<ImageTargetController>()!;
        Assert.True(run.Until(() => marker.Tracked && Meshes(marker).Any()), page + "'s model never came (tracked: " + marker.Tracked + ")");
        run.Frames(10);
        run.Shot("on-its-page");

        var camera = books.World.FindAllComponents<Camera>().First(c => c.GameObject.Name == "Main Camera");
        var toScreen = Projector(camera, run.Window.ScreenWidth, run.Window.ScreenHeight);
        var heights = Meshes(marker).SelectMany(m => m.Mesh!.Vertices.Select(v => toScreen(m.Transform.TransformPoint(v)).Y)).ToList();
        var tall = heights.Max() - heights.Min();
        // the page's width on screen: its near and far edges, from the marker's own space (one unit wide)
        var half = PageArt.Height / (float)PageArt.Width / 2;
        float Edge(float y) => Vector2.Distance(toScreen(marker.Transform.TransformPoint(new(-0.5f, y, 0))), toScreen(marker.Transform.TransformPoint(new(0.5f, y, 0))));
        var wide = (Edge(-half) + Edge(half)) / 2;
        Assert.InRange(tall / wide, 1f / 3, 1.5f);
    }

    [Fact]
    public void The_glTF_boat_rocks_on_its_page_between_two_screenshots()
    {
        using var run = new ViewerRun(window, data, "model-moving", laterLaunch: true);
        var books = run.Session.Scene.Books;
        Assert.True(run.Until(() => books.Books.Count == 1 && !books.IsLoading), "the cover's code never loaded the book");
        run.Desk.FlipForward();
        run.Desk.FlipForward();
        run.Face("page5", 0.45);
        DownloadDataModel? download = null;
        Assert.True(run.Until(() => (download = books.World.FindAllComponents<DownloadDataModel>().FirstOrDefault(m => m.MarkerName == "page5")) is not null), "page 5 never got its model marker");
        var marker = download!.GetComponent<ImageTargetController>()!;
        Assert.True(run.Until(() => marker.Tracked && download.Import is { Succeeded: true }), "the boat never came");
        run.Frames(10);

        var camera = books.World.FindAllComponents<Camera>().First(c => c.GameObject.Name == "Main Camera");
        var toScreen = Projector(camera, run.Window.ScreenWidth, run.Window.ScreenHeight);
        var points = Meshes(marker).SelectMany(m => m.Mesh!.Vertices.Select(v => toScreen(m.Transform.TransformPoint(v)))).ToList();
        var (left, top) = ((int)Math.Max(0, points.Min(p => p.X) - 10), (int)Math.Max(0, points.Min(p => p.Y) - 10));
        var (width, height) = ((int)Math.Min(run.Window.ScreenWidth - left, points.Max(p => p.X) - left + 10), (int)Math.Min(run.Window.ScreenHeight - top, points.Max(p => p.Y) - top + 10));

        var first = run.Shot("boat-first");
        var next = run.Shot("boat-next-frame");
        // a second on, the roll has swung the mast a tenth of a turn's arc
        var at = run.World.Time.Time;
        run.Until(() => run.World.Time.Time - at >= 1f, 30);
        var later = run.Shot("boat-a-second-later");

        var still = Difference(first, next, left, top, width, height);
        var moved = Difference(first, later, left, top, width, height);
        Assert.True(moved > (still * 2) + 1, "the boat did not move: " + moved + " against " + still + " between two frames");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // a worker may still hold a file; the system's temp cleaner takes the rest
        }
    }

    // the mean of the channels' absolute differences over the rectangle
    private static double Difference(Bookglass.Render.Window.Frame a, Bookglass.Render.Window.Frame b, int x, int y, int width, int height)
    {
        var (sum, n) = (0L, 0L);
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                var (p, q) = (a[px, py], b[px, py]);
                (sum, n) = (sum + Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B), n + 3);
            }
        }

        return n == 0 ? 0 : sum / (double)n;
    }

    private static IEnumerable<MeshFilter> Meshes(ImageTargetController marker) =>
        marker.GameObject.Descendants(includeInactive: false)
            .Select(o => o.GetComponent<MeshFilter>())
            .OfType<MeshFilter>()
            .Where(m => m.Mesh is { Vertices.Length: > 0 });

    // world points to window pixels through the scene camera, as the renderer draws them
    private static Func<Vector3, Vector2> Projector(Camera camera, int width, int height)
    {
        var view = camera.WorldToCameraMatrix;
        var projection = camera.GetProjectionMatrix(width / (float)height);
        return point =>
        {
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(point, view), 1), projection);
            return new Vector2((clip.X / clip.W + 1) * width / 2, (1 - (clip.Y / clip.W)) * height / 2);
        };
    }
}
