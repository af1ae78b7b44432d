/*
 * Runs the built program once for each row of a table of bad command lines and checks how it
 * fails. The constructor fills a temporary folder with the inputs that rows name by relative path,
 * since the child process has that folder as its working directory. The test lists the folder,
 * runs the process with its own TMPDIR and display settings, then checks the error line, the exit
 * code and that the listing is unchanged. xUnit builds a new instance for each row, so no row sees
 * another's leftovers.
 */
using Bookglass.Kits.Cameras;
using Bookglass.Tests.Process;
using OpenCvSharp;

namespace Bookglass.Tests.Commands;

/// <summary>
/// Every kind of bad command line, run as a user runs it: the exit code, one line on standard error that
/// says what is wrong, no stack trace, and nothing left behind in the folder or the temporary folder.
/// </summary>
public sealed class CommandLineTableTests : IDisposable
{
    /// <summary>
    /// Expected when an argument, or a path it names, is refused; Failed is expected when the
    /// arguments pass and the work itself cannot be done.
    /// </summary>
    private const int Usage = 2;
    private const int Failed = 1;

    private readonly string root = Directory.CreateTempSubdirectory("bookglass-cli-").FullName;

    public CommandLineTableTests()
    {
        // The child's TMPDIR points here, inside root, so a temporary file left behind shows up in
        // the compared listing.
        Directory.CreateDirectory(Path.Combine(root, "tmp"));
        Directory.CreateDirectory(Path.Combine(root, "adir"));
        File.WriteAllText(Path.Combine(root, "afile"), "a file, not a folder");
        // A real picture, so that the rows using it fail for their option or output path and not
        // for their input.
        File.WriteAllBytes(Path.Combine(root, "page.png"), PagePainter.PaintPng(3, 200, 140));
        // a picture of four by four pixels has no features to track
        using (var tiny = new Mat(4, 4, MatType.CV_8UC3, Scalar.Gray))
        {
            Cv2.ImWrite(Path.Combine(root, "tiny.png"), tiny);
        }

        Directory.CreateDirectory(Path.Combine(root, "broken"));
        // The third vertex has a word where its last number belongs. The folder holds exactly one
        // .obj, so the bundle command gets as far as reading it and fails on row 3, which the
        // table expects as "row[3] v ".
        File.WriteAllText(Path.Combine(root, "broken", "broken.obj"), "v 0 0 0\nv 1 0 0\nv 0 1 nope\nf 1 2 3\n");
    }

    /// <summary>
    /// Each row gives the arguments, the exit code, a part of the error line and the value for
    /// DISPLAY, where null removes the variable. For example, serve adir --port 70000 names a
    /// folder that exists, so only the port, above 65535, is wrong: the row expects 2 and "--port
    /// takes a port". A new row that needs an input file needs it made in the constructor too.
    /// </summary>
    public static TheoryData<string[], int, string, string?> Cases() => new()
    {
        // whole numbers that are not numbers, or out of their range
        { ["--frames", "abc"], Usage, "--frames takes a whole number", null },
        { ["--frames", "0"], Usage, "--frames takes a whole number", null },
        { ["--camera", "abc"], Usage, "--camera takes a webcam number", null },
        { ["--camera", "-1"], Usage, "--camera takes a webcam number", null },
        { ["serve", "adir", "--port", "abc"], Usage, "--port takes a port", null },
        { ["serve", "adir", "--port", "70000"], Usage, "--port takes a port", null },
        { ["qr", "http://127.0.0.1/m.json", "-o", "q.png", "--module", "abc"], Usage, "--module takes", null },
        { ["target", "page.png", "-o", "t.bgtd", "--scale", "abc"], Usage, "--scale takes", null },
        // other values the viewer cannot take
        { ["--screen", "1080"], Usage, "--screen takes WIDTHxHEIGHT", null },
        { ["--screen", "0x100"], Usage, "--screen takes WIDTHxHEIGHT", null },
        { ["--book", "ftp://127.0.0.1/m.json"], Usage, "--book takes an absolute http or https address", null },
        { ["--camera", "0", "--video", "page.png"], Usage, "give one of them", null },
        { ["--window", "1280"], Usage, "--window takes WIDTHxHEIGHT", null },
        { ["--window", "1280x720", "--screen", "1080x1920"], Usage, "--screen and --window each size the window", null },
        { ["qr", "file:///etc/passwd", "-o", "q.png"], Usage, "http or https", null },
        { ["qr", "http://127.0.0.1/" + new string('a', 3000), "-o", "q.png"], Usage, "too long for a QR code", null },
        { ["demo", "-o", "book", "--base-url", "ftp://127.0.0.1/"], Usage, "--base-url takes", null },
        { ["serve", "adir", "--url-path", "books"], Usage, "starts with a slash", null },
        { ["nonsense"], Usage, "nonsense", null },
        { ["qr", "http://127.0.0.1/m.json"], Usage, "--output", null },
        // inputs that are not there, or are the wrong kind
        { ["--video", "adir"], Usage, "adir is a folder; give a file", null },
        { ["--video", "film.avi"], Usage, "there is no file film.avi", null },
        { ["target", "adir", "-o", "t.bgtd"], Usage, "adir is a folder; give a file", null },
        { ["target", "missing.png", "-o", "t.bgtd"], Usage, "there is no file missing.png", null },
        { ["serve", "nope"], Usage, "there is no folder nope", null },
        { ["bundle", "afile", "-o", "b.bundle"], Usage, "afile is a file; give a folder", null },
        // outputs, checked before any work
        { ["--screenshot", "adir"], Usage, "adir is a folder; give a file name", null },
        { ["--screenshot", "shot"], Usage, "give a file name ending in .png", null },
        { ["qr", "http://127.0.0.1/m.json", "-o", "code.jpeg"], Usage, "give a file name ending in .png", null },
        { ["--screenshot", "afile/shot.png"], Usage, "afile is a file, not a folder", null },
        { ["--data-dir", "afile"], Usage, "afile is a file; give a folder", null },
        { ["--data-dir", "afile/data"], Usage, "afile is a file, not a folder", null },
        { ["qr", "http://127.0.0.1/m.json", "-o", "adir"], Usage, "adir is a folder", null },
        { ["qr", "http://127.0.0.1/m.json", "-o", "/proc/q.png"], Usage, "takes no new files", null },
        { ["target", "page.png", "-o", "adir"], Usage, "adir is a folder", null },
        { ["bundle", "broken", "-o", "adir"], Usage, "adir is a folder", null },
        { ["demo", "-o", "afile"], Usage, "afile is a file; give a folder", null },
        // the work itself fails
        { ["target", "tiny.png", "-o", "t.bgtd"], Failed, "too small", null },
        { ["bundle", "adir", "-o", "b.bundle"], Failed, "exactly one .obj", null },
        { ["bundle", "broken", "-o", "b.bundle"], Failed, "broken.obj: row[3] v ", null },
        { ["--data-dir", "data", "--screenshot", "shot.png"], Failed, "DISPLAY is not set", null },
        // a display that is named but not there: once a segmentation fault inside the window library
        { ["--data-dir", "data", "--screenshot", "shot.png"], Failed, "does not answer", ":4242" },
    };

    /// <summary>
    /// Recursive, because the constructor has filled the folder and Directory.Delete refuses one
    /// that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_command_line_gets_one_line_and_its_exit_code_and_leaves_nothing(string[] arguments, int exitCode, string said, string? display)
    {
        // the run's data folder is its own to keep; everything else must be as it was
        var before = Contents();
        // BookglassProcess.Start removes a variable whose value here is null, so the child does
        // not inherit the display of the machine running the tests. With WAYLAND_DISPLAY gone in
        // every row, DISPLAY alone decides what the viewer finds, as in the row that sets :4242.
        var environment = new Dictionary<string, string?>
        {
            ["TMPDIR"] = Path.Combine(root, "tmp"),
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
        };

        // Run returns only once the process has ended and both streams are read to their end, so
        // the checks below see complete output and a final folder.
        using var run = BookglassProcess.Run(root, arguments, environment);

        // Fails on no line as well as on two, so a stack trace on standard error is caught here;
        // standard output is searched for trace lines separately below.
        var line = Assert.Single(run.Errors);
        Assert.Contains(said, line, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
        Assert.DoesNotContain(run.Output, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        Assert.Equal(exitCode, run.ExitCode);
        Assert.Equal(before, Contents());
    }

    /// <summary>
    /// Lists files and folders under root as relative paths. They are sorted because enumeration
    /// promises no order and the two lists are compared item by item. The separator in the filter
    /// matters: data/x is left out, while a sibling such as data2 still counts as a leftover.
    /// </summary>
    private List<string> Contents() =>
        [.. Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p))
            .Where(p => p != "data" && !p.StartsWith("data" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)];
}
