using System.Numerics;
using Bookglass.App.book;
using Bookglass.App.desktop;
using Bookglass.App.tracking;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Input;
using Bookglass.Kits.Demo;
using Bookglass.Render.Window;

namespace Bookglass.Viewer.Tests;

/// <summary>
/// The demo book's models in the real window, each on its found page: as tall on screen as a thing a
/// reader would set on the page, not a tower over it nor a speck, whichever road brought it; and turned
/// by the display's own pointer.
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
        // the boat's box on screen with a margin, counted from the bottom as the frame counts
        var height = run.Window.ScreenHeight;
        var points = Meshes(marker).SelectMany(m => m.Mesh!.Vertices.Select(v => toScreen(m.Transform.TransformPoint(v)))).Select(p => new Vector2(p.X, height - p.Y)).ToList();
        var (min, max) = (points.Aggregate(Vector2.Min) - new Vector2(10), points.Aggregate(Vector2.Max) + new Vector2(10));

        var first = run.Shot("boat-first");
        var next = run.Shot("boat-next-frame");
        // a second on, the roll has swung the mast a tenth of a turn's arc
        var at = run.World.Time.Time;
        run.Until(() => run.World.Time.Time - at >= 1f, 30);
        var later = run.Shot("boat-a-second-later");

        var still = Change(first, next, min, max);
        var moved = Change(first, later, min, max);
        Assert.True(moved > (still * 2) + 1, "the boat did not move: " + moved + " against " + still + " between two frames");
    }

    [Fact]
    public void A_right_drag_over_the_little_house_turns_it_the_desk_stays_and_a_middle_click_puts_it_back()
    {
        using var run = new ViewerRun(window, data, "model-turn", laterLaunch: true);
        var books = run.Session.Scene.Books;
        Assert.True(run.Until(() => books.Books.Count == 1 && !books.IsLoading), "the cover's code never loaded the book");
        run.Face("page2", 0.45);
        var download = books.World.FindAllComponents<DownloadDataModel>().First(m => m.MarkerName == "page2");
        var marker = download.GetComponent<ImageTargetController>()!;
        Assert.True(run.Until(() => marker.Tracked && download.Import is { Succeeded: true }), "page2's model never came (tracked: " + marker.Tracked + ")");
        var turner = books.World.FindFirstComponent<ModelTurner>()!;
        var camera = books.World.FindAllComponents<Camera>().First(c => c.GameObject.Name == "Main Camera");
        var (width, height) = (run.Window.ScreenWidth, run.Window.ScreenHeight);
        var toScreen = Projector(camera, width, height);
        // the house's box on screen, counted from the bottom as the pointer and the frame count
        (Vector2 Min, Vector2 Max) HouseOnScreen()
        {
            var points = Meshes(marker).SelectMany(m => m.Mesh!.Vertices.Select(v => toScreen(m.Transform.TransformPoint(v)))).Select(p => new Vector2(p.X, height - p.Y)).ToList();
            return (points.Aggregate(Vector2.Min), points.Aggregate(Vector2.Max));
        }

        var house = HouseOnScreen();
        var middle = (house.Min + house.Max) / 2;
        Assert.True(run.Until(() => turner.ModelAt(middle) is not null, 30), "the pointer's ray at " + middle + " never met the house");
        run.Frames(10);
        var still = run.Shot("before-turn");
        run.Frames(10);
        var before = run.Shot("before-turn");
        var desk = run.Desk.CameraToWorld;
        var pointer = new WindowPointer(run);
        var model = marker.Transform.Find(DownloadDataModel.ModelObjectName)!.GameObject;
        var placed = (model.Transform.LocalPosition, model.Transform.LocalRotation, model.Transform.LocalScale);

        pointer.Drag(middle, middle + new Vector2(house.Max.X - house.Min.X, 0), button: InputState.SecondaryButton);
        Assert.True(run.Until(() => turner.Turned(model) is { TurnDegrees: > 20f or < -20f }, 10), "the drag did not turn the house: " + turner.Turned(model)?.TurnDegrees);
        run.Frames(10);
        var after = run.Shot("after-turn");

        // the camera's noise and the pose's tremble change the house's pixels a little from frame to frame; the turn far more
        var noise = Change(still, before, house.Min, house.Max);
        var turned = Change(before, after, house.Min, house.Max);
        Assert.True(turned > 8f && turned > 3f * noise, "where the house stands the turn changed the frame by " + turned + " a channel, twenty frames at rest by " + noise);
        Assert.Equal(desk, run.Desk.CameraToWorld);

        // a middle click that comes and goes between two frames, on the turned house, puts it back
        Assert.True(run.Until(() => turner.ModelAt(middle) is not null, 30), "the turned house is not under " + middle);
        pointer.ClickInsideOneFrame(middle, InputState.MiddleButton);
        Assert.True(run.Until(() => turner.Turned(model) is null, 10), "a middle click did not put the house back");
        Assert.Equal(placed, (model.Transform.LocalPosition, model.Transform.LocalRotation, model.Transform.LocalScale));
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

    // the mean difference of the two frames' channels over a rectangle (screen pixels from the bottom left)
    private static float Change(Frame one, Frame two, Vector2 min, Vector2 max)
    {
        var (total, count) = (0L, 0);
        for (var y = Math.Max(0, (int)min.Y); y < Math.Min(one.Height, (int)max.Y); y++)
        {
            for (var x = Math.Max(0, (int)min.X); x < Math.Min(one.Width, (int)max.X); x++)
            {
                var (a, b) = (one[x, y], two[x, y]);
                total += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                count += 3;
            }
        }

        return count == 0 ? 0f : total / (float)count;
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
