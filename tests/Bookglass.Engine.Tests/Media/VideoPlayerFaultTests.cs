/*
 * Plays addresses from a deliberately faulty HTTP server and compares the player's single log line
 * with the one expected for that fault. InitializeAsync writes two clips, starts the server and
 * trusts its certificate, so every test begins with a fresh host and server. The theory fills in a
 * row's placeholders, plays it and ticks the host until the play has ended or a picture has come.
 * The two remaining tests use SetLocalFile, the way in for files that the Url property refuses.
 */
using System.Diagnostics;
using System.Globalization;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Media;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Web;
using Bookglass.Testing;
using Bookglass.Testing.Faults;
using Xunit.Abstractions;

namespace Bookglass.Engine.Tests.Media;

/// <summary>
/// The video player against the fault server: libvlc is handed no address of its own, so a redirect
/// anywhere but http or https is refused by our rule, and a stream that gives no picture is given up.
/// Each row ends with one log line and no picture, while frames go on.
/// </summary>
public sealed class VideoPlayerFaultTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Marks an expected reason that is known only up to this point, such as one that goes on with
    /// a system message.
    /// </summary>
    private const string Prefix = FaultRows.Prefix;
    private const int Width = 64;
    private const int Height = 32;

    // a short stall time-out for the faults; a silence longer than it, so that the give-up is the stall's
    private static readonly InputLimits Limits = new()
    {
        SilenceTimeout = TimeSpan.FromSeconds(6),
        VideoStallTimeout = TimeSpan.FromSeconds(3),
        VideoBytes = 4 * 1024 * 1024,
    };

    /// <summary>
    /// Bounds a hang only. It is far longer than the 3 and 6 second limits above, so a fault ends
    /// by its own rule first.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    private readonly HeadlessHost host = new();
    /// <summary>
    /// Filled in by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private FaultServer server = null!;
    private string localClip = string.Empty;

    /// <summary>
    /// The names in braces are filled in by Fill once the server's ports are known, in the address
    /// and the expected text alike. Rows cover failed connections, bad answers, endless or silent
    /// bodies and refused redirects, and two rows at the end must play, to show that the rules do
    /// not block good streams.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // fault, address, what the log line says in brackets ("..." ends a prefix); "plays" for a picture
        { "refused", "http://127.0.0.1:{closed}/clip.mp4", "Cannot connect to destination host 127.0.0.1:{closed} (connection refused)" },
        { "404 with a body", "{http}/404", "HTTP/1.1 404 Not Found from {http}/404" },
        { "500 with a body", "{http}/500", "HTTP/1.1 500 Internal Server Error from {http}/500" },
        { "body shorter than its length", "{http}/short", "Request to {http}/short failed (" + Prefix },
        { "cut chunked body", "{http}/cut-chunked", "Request to {http}/cut-chunked failed (" + Prefix },
        { "reset", "http://127.0.0.1:{reset}/clip.mp4", "Request to http://127.0.0.1:{reset}/clip.mp4 failed (" + Prefix },
        { "stall mid-body", "{http}/stall", "no picture for 3 s" },
        { "one byte a second", "{http}/trickle", "no picture for 3 s" },
        { "endless body", "{http}/endless", Prefix },
        { "gzip bomb", "{http}/bomb", Prefix },
        { "redirect to a playable local file", "{http}/to-file", "Redirect from {http}/to-file to {clip} refused (only http and https are followed)" },
        { "redirect to data:", "{http}/to-data", "Redirect from {http}/to-data to data:text/plain;base64,aGVsbG8= refused (only http and https are followed)" },
        { "redirect to ftp:", "{http}/to-ftp", "Redirect from {http}/to-ftp to ftp://127.0.0.1:{port}/ok refused (only http and https are followed)" },
        { "redirect to v4l2:", "{http}/to?where=v4l2:///dev/video0", "Redirect from {http}/to?where=v4l2:///dev/video0 to v4l2:///dev/video0 refused (only http and https are followed)" },
        { "redirect to udp:", "{http}/to?where=udp://@127.0.0.1:5004", "Redirect from {http}/to?where=udp://@127.0.0.1:5004 to udp://@127.0.0.1:5004/ refused (only http and https are followed)" },
        { "redirect to another host", "{http}/to-other-host", "Cannot connect to destination host 127.0.0.2:" + Prefix },
        { "redirect loop", "{http}/loop", "Redirect from {http}/loop to {http}/loop refused (more than 5 redirects)" },
        { "https to http", "{https}/to?where={http}/clip.mp4", "Redirect from {https}/to?where={http}/clip.mp4 to {http}/clip.mp4 refused (no step down from https to http)" },
        { "a file address from outside", "{clip}", "only http and https addresses are played" },
        { "a playlist naming a playable local file", "{http}/list.m3u8", "no video that can be decoded" },
        { "a server without range requests", "{http}/no-range.mp4", "No range requests at {http}/no-range.mp4: the stream cannot be sought" },
        { "redirect to the clip", "{http}/to-clip", "plays" },
        { "the clip over https", "{https}/clip.mp4", "plays" },
    };

    public async Task InitializeAsync()
    {
        // A playable clip of 100 pictures at 25 a second. Because it could be played, a redirect
        // or playlist leading to it can fail only by the player's rules and not for want of a
        // valid file.
        localClip = VideoFixture.Write(Path.Combine(host.Paths.PersistentDataPath, "local.mp4"), Width, Height, 100, 25);
        var served = VideoFixture.Write(Path.Combine(host.Paths.PersistentDataPath, "served.mp4"), Width, Height, 100, 25);
        server = await FaultServer.StartAsync(new Uri(localClip).AbsoluteUri, await File.ReadAllBytesAsync(served));
        // Set before a test plays anything, since the https rows connect to a server that presents
        // this certificate.
        HttpTransport.ExtraTrust = server.Certificate;
    }

    public async Task DisposeAsync()
    {
        // Works on a copy of the roots, because destroying one may change the collection being
        // walked.
        foreach (var root in host.World.Roots.ToArray())
        {
            host.World.Destroy(root);
        }

        // Gives the destroyed players a frame to wind down while the server and the host still
        // exist.
        host.Tick();
        await server.DisposeAsync();
        host.Dispose();
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_player_plays_only_what_our_rules_let_through(string fault, string address, string outcome)
    {
        // Taken once and used for both address and expected text, so that the port in the log line
        // matches the one that was tried.
        var closed = FaultServer.ClosedPort();
        var player = NewPlayer();
        player.Url = Fill(address, closed);

        // a busy machine may take its time over the first picture of a good stream
        player.Limits = outcome == "plays" ? InputLimits.Default : Limits;
        var clock = Stopwatch.StartNew();

        player.Play();
        if (outcome == "plays")
        {
            // Also ends when the player gives up, so a good stream that fails is reported at once
            // with its log lines instead of after the full guard time.
            Assert.True(host.TickUntil(() => player.HasPicture || !player.IsPlaying, Guard), fault + " did not end");
            output.WriteLine(fault + " | plays: " + player.HasPicture + " | " + clock.ElapsedMilliseconds + " ms");
            Assert.True(player.HasPicture, fault + ": " + string.Join(" / ", host.Log.Infos));
            return;
        }

        // An address can be refused inside Play itself. The player is then already stopped here
        // and no frame need pass before the end.
        var started = player.IsPlaying;
        var frames = host.World.Time.FrameCount;
        Assert.True(host.TickUntil(() => !player.IsPlaying, Guard), fault + " did not end");
        var ended = clock.Elapsed;
        frames = host.World.Time.FrameCount - frames;
        // A few more frames let a late second log line or a stray picture turn up before the
        // checks.
        host.Tick(5);

        var line = Assert.Single(host.Log.Infos);
        output.WriteLine(fault + " | " + line + " | " + ended.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms");
        // A full reason gets its closing bracket: a stall expects "(no picture for 3 s)". A reason
        // ending in Prefix gets none, since the real line goes on from there.
        FaultRows.Expect("Video player: cannot play " + player.Url + " (" + Fill(outcome, closed) + (outcome.EndsWith(Prefix, StringComparison.Ordinal) ? string.Empty : ")"), line, fault);
        Assert.False(player.HasPicture);
        // HasPicture tells only the present state; the count also rules out a picture that was
        // shown and then dropped.
        Assert.Equal(0, player.PicturesShown);
        Assert.Empty(host.Log.Errors);
        // frames ran while a play that had begun was given up: the wait happened off the main thread
        Assert.True(frames > 0 || !started);
    }

    [Fact]
    public void A_local_file_of_our_own_with_no_picture_is_given_up_and_decoding_stops()
    {
        var player = NewPlayer();
        // The device yields zero bytes without end, so the file neither fails nor finishes and
        // only the 3 second stall limit can end the play.
        player.SetLocalFile("/dev/zero");

        player.Play();
        Assert.True(host.TickUntil(() => !player.IsPlaying, Guard));
        host.Tick(5);

        Assert.Equal(["Video player: cannot play file:///dev/zero (no picture for 3 s)"], host.Log.Infos);
        Assert.False(player.HasPicture);
    }

    [Fact]
    public void A_local_file_of_our_own_plays()
    {
        var player = NewPlayer();
        player.SetLocalFile(localClip);

        player.Play();

        Assert.True(host.TickUntil(() => player.HasPicture, Guard));
        Assert.Equal(new Uri(localClip).AbsoluteUri, player.Url);

        // an address set afterwards is one from outside again
        player.Stop();
        player.Url = new Uri(localClip).AbsoluteUri;
        player.Play();
        // This is the very address that has just played. Setting it through Url takes away the
        // permission that SetLocalFile gave, and Play refuses it before returning.
        Assert.False(player.IsPlaying);
    }

    private VideoPlayer NewPlayer()
    {
        var player = new GameObject("player").AddComponent<VideoPlayer>();
        // Set before the first tick, so that playback starts only when a test calls Play and after
        // it has set its address.
        player.PlayOnAwake = false;
        player.TargetTexture = new RenderTexture(Width, Height);
        player.Limits = Limits;
        return player;
    }

    /// <summary>
    /// The shared helper fills in the server's placeholders, and the clip's address, known only to
    /// this class, is added here.
    /// </summary>
    private string Fill(string text, int closed) => FaultRows.Fill(server, text, closed)
        .Replace("{clip}", new Uri(localClip).AbsoluteUri, StringComparison.Ordinal);
}
