using Bookglass.App.desktop;
using Bookglass.App.scene;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Demo;
using Bookglass.Kits.Qr;
using Bookglass.Serving;

namespace Bookglass.Viewer;

/// <summary>
/// What the viewer's host owns around the scene: the camera source and its feed, the QR scanner's
/// threads, the web server of the demo book and of dropped manifests, and their files. The scene is
/// built at once (<see cref="ViewerSceneBuilder"/>); the camera opens on a worker, so the window shows the
/// scene, with its "camera starting" notice, from the first frame. Dispose after the main loop.
/// </summary>
public sealed class ViewerSession : IDisposable
{
    /// <summary>The start of the names of the folders a session makes in the temporary folder.</summary>
    public const string TemporaryPrefix = "bookglass-viewer-";

    // a code held before the camera is read within a tenth of a second all the same
    private const double ScansPerSecond = 10;

    private readonly LatestFrame frames = new();
    private readonly object serverGate = new();
    private readonly CameraChoice choice;
    private readonly World world;
    private QrScanner? scanner;
    private FrameThinner? scannedFrames;
    private FolderServer? server;
    private string? folder;
    private CameraFeed? feed;
    private Task? opening;
    private int dropped;
    private bool disposed;

    private ViewerSession(World world, CameraChoice choice)
    {
        this.world = world;
        this.choice = choice;
    }

    /// <summary>The desk when it is the camera, else null.</summary>
    public VirtualDesk? Desk { get; private set; }

    /// <summary>The demo book as written for this run, once it is; else null.</summary>
    public DemoBookContents? DemoBook { get; private set; }

    public ViewerScene Scene { get; private set; } = null!;

    /// <summary>Done when the camera has opened (or failed to) and the desk's pages are laid.</summary>
    public Task Opening => opening ?? Task.CompletedTask;

    /// <summary>Builds the scene into the world; the screen is the window's, and the desk renders at its aspect.</summary>
    public static ViewerSession Start(World world, CameraChoice choice, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(choice);
        var session = new ViewerSession(world, choice);
        try
        {
            session.Build(screenWidth, screenHeight);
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
        // the camera's opening first, so nothing starts behind the threads' backs; then the threads, the server, the files
        disposed = true;
        try
        {
            opening?.Wait(TimeSpan.FromSeconds(30));
        }
        catch (AggregateException)
        {
            // logged where it failed
        }

        scanner?.Dispose();
        scannedFrames?.Dispose();
        feed?.Dispose();
        if (feed is null)
        {
            Desk?.Dispose();
        }

        server?.Dispose();
        if (folder is not null)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException ex)
            {
                Log.Warning("Could not delete the viewer's folder " + folder + ": " + ex.Message);
            }
        }

        (scanner, scannedFrames, feed, server, folder) = (null, null, null, null, null);
    }

    private void Build(int screenWidth, int screenHeight)
    {
        world.Screen.Resize(screenWidth, screenHeight);
        if (choice.Webcam is null && choice.VideoFile is null)
        {
            Desk = DeskCamera(screenWidth, screenHeight);
            // the desk renders from the start, its pages laid as they come
            feed = new CameraFeed(Desk, frames);
        }

        if (choice.Book is null)
        {
            scannedFrames = new FrameThinner(frames, ScansPerSecond);
            scanner = new QrScanner(scannedFrames.Frames);
        }

        Scene = ViewerSceneBuilder.Build(new ViewerSceneInputs(frames)
        {
            Scanner = scanner,
            Desk = Desk,
            ServeLocalFile = ServeLocalFile,
            CameraRunning = () => !(opening?.IsFaulted ?? false) && (Volatile.Read(ref feed)?.IsRunning ?? true),
            NoPicture = NoPicture(),
        });

        opening = Task.Run(Open);
        if (choice.Book is { } book)
        {
            // the address is given: no scan
            Scene.Books.TakeByQRFromServer(book.AbsoluteUri);
        }
    }

    private void Open()
    {
        try
        {
            if (Desk is { } desk)
            {
                LayBook(desk);
                return;
            }

            ICameraSource source = choice.Webcam is { } index ? VideoCaptureSource.Webcam(index) : VideoCaptureSource.VideoFile(choice.VideoFile!);
            Log.Info("Camera: " + source.Description);
            if (disposed)
            {
                source.Dispose();
                return;
            }

            Volatile.Write(ref feed, new CameraFeed(source, frames));
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException)
        {
            Log.Error("The camera could not start: " + ex.Message);
            throw;
        }
    }

    // the demo book, or with a book named the book's own marker pages, so an author sees it before it is printed
    private void LayBook(VirtualDesk desk)
    {
        if (choice.Book is { } book)
        {
            var pages = BookPages.Fetch(book);
            Log.Info("Laid " + pages.Count + " pages of " + book.AbsoluteUri + " on the desk");
            DemoDesk.LayPages(desk, pages);
            return;
        }

        var (root, served) = EnsureServer();
        // the clips kept in the data folder: drawn and encoded once per build, not at every start
        DemoBook = Kits.Demo.DemoBook.Write(root, served.BaseAddress, Path.Combine(world.Paths.PersistentDataPath, "cache", "demo-clips"));
        Log.Info("Demo book served at " + DemoBook.ManifestAddress);
        DemoDesk.Lay(desk, DemoBook);
    }

    private (string Root, FolderServer Server) EnsureServer()
    {
        lock (serverGate)
        {
            folder ??= RunFolders.Create(TemporaryPrefix);
            server ??= FolderServer.Start(folder);
            return (folder, server);
        }
    }

    private Uri ServeLocalFile(string path)
    {
        var (root, served) = EnsureServer();
        var name = "dropped/" + (++dropped) + ".json";
        Directory.CreateDirectory(Path.Combine(root, "dropped"));
        File.Copy(path, Path.Combine(root, name), overwrite: true);
        return new Uri(served.Url(name));
    }

    private Notice NoPicture() => choice switch
    {
        { Webcam: { } index } => new Notice(NoticeKind.Problem, "Нет камеры", "Камера " + index + " не открылась. Подключите её или запустите Bookglass без --camera.", Seconds: 0f),
        { VideoFile: { } file } => new Notice(NoticeKind.Problem, "Файл не читается как видео", Path.GetFileName(file) + ": в нём нет кадров, которые можно показать.", Seconds: 0f),
        _ => new Notice(NoticeKind.Problem, "Нет камеры", "Виртуальный стол не дал кадров.", Seconds: 0f),
    };

    private static VirtualDesk DeskCamera(int screenWidth, int screenHeight)
    {
        var (width, height) = DeskSize(screenWidth, screenHeight);
        // a phone camera's field of view across its short side
        var across = 2 * Math.Atan(Math.Tan(55.0 * Math.PI / 360) * Math.Max(width, height) / Math.Min(width, height)) * 180 / Math.PI;
        var vertical = height > width ? across : 55.0;
        var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(width, height, vertical));
        DemoDesk.ResetView(desk);
        return desk;
    }

    // the screen's aspect at up to 960 pixels on the long side: the desk renders that on the cpu at 30 frames a second
    private static (int Width, int Height) DeskSize(int screenWidth, int screenHeight)
    {
        var scale = 960.0 / Math.Max(1, Math.Max(screenWidth, screenHeight));
        return (Math.Max(64, (int)Math.Round(screenWidth * scale / 2) * 2), Math.Max(64, (int)Math.Round(screenHeight * scale / 2) * 2));
    }
}
