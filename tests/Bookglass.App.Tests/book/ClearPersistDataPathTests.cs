/*
 * Checks what ClearPersistDataPath does at launch: which views it shows, the launch it records,
 * the settings it applies and the old book folder it removes. Launch.Build assembles the small
 * scene and activates the component, and the host's first Tick completes the start. A later launch
 * is played by a second host on the same data folder, since the recorded launch is kept there
 * between hosts. Build is given no host, so each test creates its host first.
 */
using Bookglass.App.book;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.Tests.book;

public sealed class ClearPersistDataPathTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, as xUnit builds one instance per test, so no launch recorded by one
    /// test is seen by another.
    /// </summary>
    private readonly string dataFolder = Directory.CreateTempSubdirectory("bookglass-launch-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the hosts working in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [Fact]
    public void The_first_launch_keeps_the_main_canvas_and_records_the_launch()
    {
        using var host = new HeadlessHost(dataFolder);
        var launch = Launch.Build();
        host.Tick();

        // The log shows the value found before the launch was recorded: 0 here, although the
        // setting reads 1 straight afterwards.
        Assert.Equal(["0"], host.Log.Infos);
        Assert.Equal(1, host.World.Settings.GetInt(ClearPersistDataPath.FirstLaunchKey));
        Assert.Equal((true, false, false, true), launch.States);
        Assert.Same(launch.Component, ClearPersistDataPath.instance);
        Assert.Equal(0, host.World.Application.UnusedAssetReleases);
        AssertStartSettings(host, launch);
    }

    [Fact]
    public void A_later_launch_goes_straight_to_the_ar_view()
    {
        // The block disposes the first host before the second opens the same folder; its one frame
        // is what records the first launch.
        using (var first = new HeadlessHost(dataFolder))
        {
            Launch.Build();
            first.Tick();
        }

        using var host = new HeadlessHost(dataFolder);
        var launch = Launch.Build();
        // No frame has run yet: the switch of views and the release of unused assets happen while
        // Build activates the component. Only the logged "1" waits for the Tick below.
        Assert.Equal(["CLOSE Maincanvas open Mirvextest and BottomLogo "], host.Log.Infos);
        Assert.Equal((false, true, true, false), launch.States);
        Assert.Equal(1, host.World.Application.UnusedAssetReleases);

        host.Tick();

        Assert.Equal(["CLOSE Maincanvas open Mirvextest and BottomLogo ", "1"], host.Log.Infos);
        Assert.Equal(1, host.World.Settings.GetInt(ClearPersistDataPath.FirstLaunchKey));
        AssertStartSettings(host, launch);
    }

    [Fact]
    public void The_book_folder_of_the_previous_run_is_gone_after_the_first_frame()
    {
        // The leftovers are laid before the host exists, in two shapes: book/book_0/page1 for a
        // marker and book/page1/3dmodel for a model. Both must go with the one folder.
        var book = Path.Combine(dataFolder, "book");
        Directory.CreateDirectory(Path.Combine(book, "book_0", "page1"));
        File.WriteAllBytes(Path.Combine(book, "book_0", "page1", "marker.png"), [1, 2, 3]);
        Directory.CreateDirectory(Path.Combine(book, "page1", "3dmodel"));
        File.WriteAllBytes(Path.Combine(book, "page1", "3dmodel", "model3d.obj"), [4]);
        // Its name also starts with "book", so a deletion by name prefix instead of by exact
        // folder would be caught here.
        var kept = Path.Combine(dataFolder, "bookmarks.txt");
        File.WriteAllText(kept, "not a book");
        using var host = new HeadlessHost(dataFolder);
        Launch.Build();

        host.Tick();

        Assert.False(Directory.Exists(book));
        Assert.True(File.Exists(kept));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_book_folder_is_under_the_persistent_data_path()
    {
        Assert.Equal("/data/app/book", BookLayout.BookFolder("/data/app"));
    }

    [Fact]
    public void The_hidden_canvas_opens_on_demand()
    {
        using var host = new HeadlessHost(dataFolder);
        var launch = Launch.Build();
        host.Tick();

        // The first frame has left the canvas object inactive, so the call must come after the
        // Tick to prove anything.
        launch.Component.OpenCanvas();

        Assert.True(launch.Canv.ActiveSelf);
    }

    private static void AssertStartSettings(HeadlessHost host, Launch launch)
    {
        // The start reverses the stored state: the object was active with its Canvas disabled, and
        // ends inactive with its Canvas enabled. Activating the object is then enough to show it.
        Assert.False(launch.Canv.ActiveSelf);
        Assert.True(launch.Canv.GetComponent<Canvas>()!.Enabled);
        Assert.Equal(60, host.World.Application.TargetFrameRate);
        Assert.Equal(ScreenState.NeverSleep, host.World.Screen.SleepTimeout);
    }

    private sealed record Launch(ClearPersistDataPath Component, GameObject Canv, GameObject Maincanvas, GameObject BottomLogo, GameObject Mirvextest, GameObject MainCamera)
    {
        /// <summary>Main canvas, bottom logo, AR view, main camera.</summary>
        public (bool, bool, bool, bool) States => (Maincanvas.ActiveSelf, BottomLogo.ActiveSelf, Mirvextest.ActiveSelf, MainCamera.ActiveSelf);

        /// <summary>The scene as stored: main canvas and camera on, the AR view and its logo off, the extra canvas disabled.</summary>
        public static Launch Build()
        {
            var canv = new GameObject("canv");
            canv.AddComponent<Canvas>().Enabled = false;
            var main = new GameObject("Maincanvas");
            var logo = new GameObject("BottomLogo");
            var ar = new GameObject("Mirvextest");
            var camera = new GameObject("MainCamera");
            logo.SetActive(false);
            ar.SetActive(false);

            // the fields are set before creation, as the scene sets them
            var holder = new GameObject("Launch");
            holder.SetActive(false);
            var component = holder.AddComponent<ClearPersistDataPath>();
            component.canv = canv;
            component.Maincanvas = main;
            component.BottomLogo = logo;
            component.Mirvextest = ar;
            component.MainCamera = camera;
            // Activation starts the component within this call, so the fields must be complete by
            // now. After a recorded launch the views have already changed when Build returns.
            holder.SetActive(true);
            return new Launch(component, canv, main, logo, ar, camera);
        }
    }
}
