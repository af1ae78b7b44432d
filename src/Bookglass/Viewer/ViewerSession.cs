using Bookglass.Engine.Graphics;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Demo;
using Bookglass.Kits.Qr;
using Bookglass.Kits.Serving;
using Bookglass.Kits.Tracking;

namespace Bookglass.Viewer;

/// <summary>
/// The viewer's camera road, built in code: a camera source (webcam, video file, or the virtual desk with
/// the demo book served on 127.0.0.1), its feed, the QR scanner on the feed's frames, the debug overlay,
/// and the scene camera that shows the picture. Owns the threads and the server; dispose after the main loop.
/// </summary>
public sealed class ViewerSession : IDisposable
{
    private QrScanner? scanner;
    private FolderServer? server;
    private string? demoFolder;

    private ViewerSession()
    {
    }

    /// <summary>The desk when the demo book is shown, else null.</summary>
    public VirtualDesk? Desk { get; private set; }

    /// <summary>The demo book as written for this run, else null.</summary>
    public DemoBookContents? DemoBook { get; private set; }

    public CameraFeed? Feed { get; private set; }

    public QrScannerComponent? Scanner { get; private set; }

    public DebugOverlay Overlay { get; private set; } = null!;

    /// <summary>Takes the manifest address, from the scan or from the command line.</summary>
    public BookPreview Books { get; private set; } = null!;

    public ImageTracker Tracker { get; private set; } = null!;

    /// <summary>Builds the road into the world; frame width and height are the screen's, the desk renders at that aspect.</summary>
    public static ViewerSession Start(World world, CameraChoice choice, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(choice);
        var session = new ViewerSession();
        try
        {
            session.Build(world, choice, screenWidth, screenHeight);
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        // the threads first (the feed disposes its source, the desk), then the server, then the files
        scanner?.Dispose();
        Feed?.Dispose();
        server?.Dispose();
        if (demoFolder is not null)
        {
            try
            {
                Directory.Delete(demoFolder, recursive: true);
            }
            catch (IOException ex)
            {
                Log.Warning("Could not delete the demo folder " + demoFolder + ": " + ex.Message);
            }
        }

        scanner = null;
        Feed = null;
        server = null;
        demoFolder = null;
    }

    private void Build(World world, CameraChoice choice, int screenWidth, int screenHeight)
    {
        ICameraSource source;
        if (choice.Webcam is { } index)
        {
            source = VideoCaptureSource.Webcam(index);
        }
        else if (choice.VideoFile is { } video)
        {
            source = VideoCaptureSource.VideoFile(video);
        }
        else
        {
            source = StartDesk(screenWidth, screenHeight);
        }

        Log.Info("Camera: " + source.Description);
        var feed = new CameraFeed(source);
        Feed = feed;
        var display = new LatestFrame();
        var camera = new GameObject("CameraTwo");
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraBackground>().Frames = display;

        Tracker = new GameObject("image tracker").AddComponent<ImageTracker>();
        // a QR code in view takes most of the default 1200 frame features (its corners score highest),
        // leaving too few on the pages beside it to recognise them; 2500 leaves enough
        Tracker.UseEngine(new TrackingEngine(new TrackerSettings { FrameFeatures = 2500 }));
        Tracker.Frames = feed.Frames;
        Books = new GameObject("book preview").AddComponent<BookPreview>();
        if (Desk is { } desk)
        {
            new GameObject("desk controls").AddComponent<DeskControls>().Desk = desk;
        }

        if (choice.Book is { } book)
        {
            // the address is given: no scan
            Books.TakeByQRFromServer(book.AbsoluteUri);
        }
        else
        {
            scanner = new QrScanner(feed.Frames);
            var loadDone = new GameObject("load done");
            Scanner = new GameObject("QR scanner").AddComponent<QrScannerComponent>();
            Scanner.Scanner = scanner;
            Scanner.LoadDone = loadDone;
            Scanner.Receiver = Books;
        }

        Overlay = new GameObject("debug overlay").AddComponent<DebugOverlay>();
        Overlay.Source = feed.Frames;
        Overlay.Display = display;
        Overlay.LastText = () => Books.Last;
        Overlay.Outlines = () => Books.Outlines;
    }

    private VirtualDesk StartDesk(int screenWidth, int screenHeight)
    {
        demoFolder = Directory.CreateTempSubdirectory("bookglass-demo-").FullName;
        server = FolderServer.Start(demoFolder);
        DemoBook = Kits.Demo.DemoBook.Write(demoFolder, server.BaseAddress);
        Log.Info("Demo book served at " + DemoBook.ManifestAddress);
        var (width, height) = DeskSize(screenWidth, screenHeight);
        // a phone camera's field of view across its short side
        var across = 2 * Math.Atan(Math.Tan(55.0 * Math.PI / 360) * Math.Max(width, height) / Math.Min(width, height)) * 180 / Math.PI;
        var vertical = height > width ? across : 55.0;
        var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(width, height, vertical));
        DemoDesk.Lay(desk, DemoBook);
        Desk = desk;
        return desk;
    }

    // the screen's aspect at up to 960 pixels on the long side: the desk renders that on the cpu at 30 frames a second
    private static (int Width, int Height) DeskSize(int screenWidth, int screenHeight)
    {
        var scale = 960.0 / Math.Max(1, Math.Max(screenWidth, screenHeight));
        return (Math.Max(64, (int)Math.Round(screenWidth * scale / 2) * 2), Math.Max(64, (int)Math.Round(screenHeight * scale / 2) * 2));
    }
}
