using System.Numerics;
using Bookglass.App.book;
using Bookglass.App.desktop;
using Bookglass.App.info;
using Bookglass.Engine.Scene;
using static Bookglass.App.scene.UiBlocks;

namespace Bookglass.App.scene;

/// <summary>
/// Builds the viewer's whole scene in the current world, part by part: the onboarding and the launch
/// switch, the AR view with its camera and canvas, the image tracker, the book loader and the QR scanner
/// that feeds it, the desktop additions (notices, progress, paste and drop, key help, window title, the
/// debug overlay, the models' turner) and the desk's controls when the camera is the virtual desk. The host opens the window,
/// runs the world and owns the threads handed in. Main thread.
/// </summary>
public static class ViewerSceneBuilder
{
    public static ViewerScene Build(ViewerSceneInputs inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);

        // the AR view waits, inactive, until the launch switch or the end of the onboarding opens it
        var arView = new GameObject("ARView");
        arView.SetActive(false);
        var onboardingCamera = CameraRigBuilder.BuildOnboardingCamera();
        var onboarding = OnboardingSceneBuilder.Build();
        var tracker = TrackerBuilder.Build(inputs.Frames, inputs.Tracking, arView);
        var (camera, background) = CameraRigBuilder.BuildArCamera(arView.Transform, inputs.Frames, tracker);
        CameraRigBuilder.BuildCameraTwo();
        var parts = ArViewBuilder.Build(arView.Transform);
        tracker.Track = parts.ScanHint;
        var info = InfoMenuLayout.Build(parts.Canvas.Transform);
        var (fullScreen, rewind, picture) = FullScreenViewBuilder.Build();
        var stream = StreamingBuilder.Build(rewind);
        picture.Texture = stream.videoPlayer!.TargetTexture;
        var taps = TapHandlerBuilder.Build(parts.Spinner, fullScreen);
        var template = MarkerTemplateBuilder.Build();
        var logo = parts.Logo;
        logo.SetActive(false);

        var factory = new GameObject("ARtargets").AddComponent<CreateARtarget>();
        factory.targetPrefab = template;
        var books = new GameObject(Userselect.ObjectName).AddComponent<Userselect>();
        (books.createTarget, books.CircleLoader) = (factory, parts.Spinner);
        var loadDone = Icon(parts.Canvas.Transform, "QrRead", Icons.ScanFrame(), new Vector2(0.5f, 0.5f), 700f, Look.Success).GameObject;
        loadDone.AddComponent<Flash>();
        loadDone.SetActive(false);
        var scanner = inputs.Scanner is { } qr ? QrScannerBuilder.Build(qr, books, loadDone) : null;

        var keyHelp = KeyHelpBuilder.Build();
        var overlay = DebugOverlayBuilder.Build(tracker, camera, () => scanner?.LastText, id => tracker.Controllers.Select(c => c.Target()).FirstOrDefault(t => t?.RuntimeID == id)?.Name);
        var (bookWatch, cameraWatch) = Desktop(inputs, parts, books, stream, camera);
        var launch = LaunchBuilder.Build(onboarding, onboardingCamera, arView, logo, keyHelp);

        var layout = new GameObject("WideWindowLayout").AddComponent<screenshape.WideWindowLayout>();
        layout.Scalers = [.. new[] { parts.Canvas.GameObject, fullScreen, keyHelp, overlay.Panel! }.Select(c => c.GetComponent<Engine.UI.CanvasScaler>()!)];
        layout.PhoneScalers = [onboarding.Maincanvas.GetComponent<Engine.UI.CanvasScaler>()!];
        (layout.InfoOverlay, layout.View, layout.Cornered) = ((Engine.UI.RectTransform)info.Transform, camera, overlay.Figures!.RectTransform);

        // last: it weighs every canvas scaler built above by the screen's shape
        new GameObject("IphoneXResolution").AddComponent<screenshape.IphoneXResolution>();
        return new ViewerScene(launch, onboarding, arView, camera, background, tracker, scanner, books, parts, info, stream, taps, template, bookWatch, cameraWatch, overlay, keyHelp);
    }

    private static (BookWatch Books, CameraWatch Camera) Desktop(ViewerSceneInputs inputs, ArViewParts parts, Userselect books, media.StreamingVideoURL stream, Engine.Graphics.Camera camera)
    {
        var desktop = new GameObject("Desktop");
        var bookWatch = desktop.AddComponent<BookWatch>();
        (bookWatch.Board, bookWatch.BookCount, bookWatch.StillLoading) = (parts.Notices, () => books.Books.Count, () => books.IsLoading);
        bookWatch.LatestTitle = () => books.Books.Count == 0 ? null : books.Books[^1].data.meta.name;
        var cameraWatch = desktop.AddComponent<CameraWatch>();
        (cameraWatch.Frames, cameraWatch.Board, cameraWatch.SourceRunning, cameraWatch.NoPicture) = (inputs.Frames, parts.Notices, inputs.CameraRunning, inputs.NoPicture);
        cameraWatch.ScanHint = parts.ScanHint;
        var drop = desktop.AddComponent<AddressDrop>();
        (drop.Receiver, drop.Board, drop.ServeLocalFile) = (books, parts.Notices, inputs.ServeLocalFile);
        desktop.AddComponent<WindowTitle>().BookTitle = bookWatch.LatestTitle;
        var clips = desktop.AddComponent<ClipWatch>();
        (clips.Player, clips.Board) = (stream.videoPlayer, parts.Notices);
        var turner = desktop.AddComponent<ModelTurner>();
        turner.View = camera;
        if (inputs.Desk is { } desk)
        {
            var controls = desktop.AddComponent<DeskControls>();
            (controls.Desk, controls.Models) = (desk, turner);
        }

        return (bookWatch, cameraWatch);
    }
}
