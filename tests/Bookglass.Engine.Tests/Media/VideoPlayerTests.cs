/*
 * Plays a generated clip through the real decoder and checks pictures, seeking, looping, sound and
 * failures of VideoPlayer. Each picture carries its own frame number, which
 * VideoFixture.ReadFrameNumber reads back from the pixels, so a test can compare what is shown
 * with what the player claims. The constructor writes the clip and serves it over HTTP, and
 * NewPlayer gives a stopped player pointed at it. Decoding runs in real time on other threads, so
 * tests tick the host until a condition holds and allow a few frames of slack.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;
using Bookglass.Serving;
using Bookglass.Testing;

namespace Bookglass.Engine.Tests.Media;

public sealed class VideoPlayerTests : IDisposable
{
    private const int Width = 160;
    private const int Height = 96;
    private const int Frames = 100;
    /// <summary>
    /// With 100 pictures this makes a clip of exactly 4 seconds, on which the time and frame
    /// figures in the tests rest.
    /// </summary>
    private const double Fps = 25;
    /// <summary>
    /// Written as it ends the log line, with leading space and brackets. The test that uses it cuts
    /// these off to get the bare reason.
    /// </summary>
    private const string Refused = " (only http and https addresses are played)";
    // a guard against hangs only: libvlc on a machine busy with other runs may take seconds over a first picture
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly HeadlessHost host = new();
    private readonly FolderServer server;

    public VideoPlayerTests()
    {
        var site = Path.Combine(host.Paths.PersistentDataPath, "site");
        VideoFixture.Write(Path.Combine(site, "clip.mp4"), Width, Height, Frames, Fps);
        server = FolderServer.Start(site);
    }

    public void Dispose()
    {
        // The players go first and get one frame to let go of their streams; only then are the
        // server and the host closed.
        foreach (var root in host.World.Roots.ToArray())
        {
            host.World.Destroy(root);
        }

        host.Tick();
        server.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_streamed_clip_fills_the_texture_with_changing_pictures()
    {
        var texture = new RenderTexture(Width, Height);
        var player = NewPlayer(texture);

        player.Play();
        Assert.True(player.IsPlaying);
        var numbers = new List<int>();
        // One picture may stay up for several ticks and is then noted again, so five different
        // numbers are waited for rather than five readings.
        Assert.True(host.TickUntil(() =>
        {
            if (texture.IsCreated)
            {
                numbers.Add(VideoFixture.ReadFrameNumber(texture.AppliedPixels, Width, Height));
            }

            // the playback thread tells the clip's length and rate on its own time
            return numbers.Distinct().Count() >= 5 && player.FrameCount > 0;
        }, Limit));

        // Sorting must change nothing: repeated or skipped pictures are fine, going back is not.
        Assert.Equal(numbers.Order(), numbers);
        Assert.Equal(Frames, (int)player.FrameCount);
        Assert.Equal(Fps, player.FrameRate, 2);
        Assert.Equal(4.0, player.Length, 1);
        // The newest picture and the player's own count may differ by one, as they are read at
        // slightly different moments.
        Assert.InRange(player.Frame - numbers[^1], -1, 1);
    }

    /// <summary>
    /// A time is turned into a frame with the clip's rate: 2.0 s at 25 a second is frame 50 and 1.0
    /// s is frame 25. A frame number is taken as it is.
    /// </summary>
    [Theory]
    [InlineData(false, 2.0, 50)]
    [InlineData(true, 30.0, 30)]
    [InlineData(false, 1.0, 25)]
    public void A_seek_lands_on_the_asked_frame(bool byFrame, double target, int expected)
    {
        var texture = new RenderTexture(Width, Height);
        var player = NewPlayer(texture);
        player.Play();
        // Waits for the rate as well, since a seek by time cannot be matched to a frame without
        // it. Frame 5 lies well before all the targets.
        Assert.True(host.TickUntil(() => player.Frame >= 5 && player.FrameRate > 0, Limit));

        if (byFrame)
        {
            player.Frame = (long)target;
        }
        else
        {
            player.Time = target;
        }

        var sinceSeek = Stopwatch.StartNew();
        Assert.False(player.HasPicture);
        // The player reports the target at once, although no picture from there has been decoded
        // yet.
        Assert.Equal(expected, player.Frame);

        // on a busy machine libvlc may still show a few pictures from before the seek (a frame or so past the
        // old place, far below the target): the first picture near the target is the seek's landing
        var shown = -1;
        // The condition stores the picture it read, so the last one is at hand afterwards. It ends
        // the wait from 3 frames before the target, and the range check below then still fails a
        // landing that is too early.
        Assert.True(host.TickUntil(() => player.HasPicture && (shown = Shown(texture)) >= expected - 3, Limit));

        // the clip plays on while the first picture after the seek is decoded: on a busy machine that takes longer,
        // so the picture may lie as many frames past the target as real time has passed, and the count of pictures
        // may include those left over from before
        var late = FramesPlayedIn(sinceSeek);
        // If 0.1 s has passed since the seek, late is 3 and a seek to frame 50 may show 50 to 56.
        Assert.InRange(shown, expected, expected + 3 + late);
        Assert.InRange(player.Frame - shown, -1, 1 + late);
        // The same case in seconds: from 49 / 25 = 1.96 to (50 + 4 + 6) / 25 = 2.4.
        Assert.InRange(player.Time, (expected - 1) / Fps, (expected + 4 + (2 * late)) / Fps);
    }

    [Fact]
    public void Stop_goes_back_to_the_start_and_play_after_stop_plays_again()
    {
        var texture = new RenderTexture(Width, Height);
        var player = NewPlayer(texture);
        player.Play();
        Assert.True(host.TickUntil(() => player.Frame >= 10, Limit));

        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Frame);
        Assert.Equal(0, player.Time);

        // where the next play begins can be set while stopped
        player.Frame = 1;
        // The new start is readable straight away, before anything plays.
        Assert.Equal(1, player.Frame);
        player.Play();
        var sincePlay = Stopwatch.StartNew();
        Assert.True(player.IsPlaying);
        Assert.True(host.TickUntil(() => player.HasPicture, Limit));
        // Playback begins at frame 1, so a small number shows that it did not carry on from frame
        // 10 or later, where it was stopped. The upper bound grows with the real time the first
        // picture took.
        Assert.InRange(VideoFixture.ReadFrameNumber(texture.AppliedPixels, Width, Height), 0, 4 + FramesPlayedIn(sincePlay));

        // a slow frame may pass several pictures at once: the one shown is the one the player counts
        Assert.True(host.TickUntil(() => player.Frame >= 8, Limit));
        var shown = VideoFixture.ReadFrameNumber(texture.AppliedPixels, Width, Height);
        Assert.InRange(shown, 7, Frames - 1);
        Assert.InRange(shown - player.Frame, -1, 2);
    }

    [Fact]
    public void The_clip_plays_to_its_end_and_stops()
    {
        var player = NewPlayer(null);
        // Starts 10 pictures before the end, so the test plays 0.4 s instead of the whole clip.
        player.Frame = Frames - 10;
        player.Play();

        Assert.True(host.TickUntil(() => !player.IsPlaying, Limit));
        // the last picture may come a frame after the end is told
        var last = -1;
        // The message is built after the wait has run, so it names the last picture that was
        // really seen.
        Assert.True(host.TickUntil(() => (last = VideoFixture.ReadFrameNumber(player.Picture!.AppliedPixels, Width, Height)) == Frames - 1, Limit), "the clip ended on picture " + last);
        Assert.InRange(player.Frame, Frames - 3, Frames);
    }

    [Fact]
    public void A_looping_clip_starts_again_from_its_first_picture_at_its_end_and_keeps_its_length()
    {
        var texture = new RenderTexture(Width, Height);
        var player = NewPlayer(texture);
        player.IsLooping = true;
        // Begins at frame 85, so the first round ends after 15 pictures.
        player.Frame = Frames - 15;
        player.Play();

        // the round's last pictures, then the next round's first ones, the clip's figures known all along once told
        var (sawEnd, lengthLost, shown) = (false, false, -1);
        Assert.True(host.TickUntil(() =>
        {
            // Checked only from the end of the first round on, because before that the clip's
            // length may not have been told yet.
            lengthLost |= sawEnd && player.FrameCount != Frames;
            if (player.HasPicture)
            {
                shown = Shown(texture);
                // Stays set once a picture from 95 on was seen. Any of the last five will do, as a
                // slow tick can skip the final one.
                sawEnd |= shown >= Frames - 5;
            }

            // A number below 50 after the end can come only from a new round, since the first one
            // started at 85.
            return sawEnd && shown is >= 5 and < 50;
        }, Limit), "the clip did not come round again (last shown " + shown + ")");

        Assert.True(player.IsPlaying);
        Assert.False(lengthLost, "the clip's length was lost between its rounds");
        Assert.InRange(player.Frame - shown, -1, 2);
        // The same window in seconds with some slack, 0.16 to 2.08, which shows that the time
        // starts again with the pictures.
        Assert.InRange(player.Time, 4 / Fps, 52 / Fps);
    }

    [Theory]
    [InlineData("http://127.0.0.1:{port}/clip.mp4", " (Cannot connect to destination host 127.0.0.1:{port} (connection refused))")]
    [InlineData("http://127.0.0.1:{server}/missing.mp4", " (HTTP/1.1 404 Not Found from http://127.0.0.1:{server}/missing.mp4)")]
    [InlineData("file:///etc/passwd", Refused)]
    [InlineData("not an address", Refused)]
    [InlineData("screen://", Refused)]
    [InlineData("v4l2:///dev/video0", Refused)]
    public void An_address_that_cannot_be_played_plays_nothing_and_throws_nothing(string address, string reason)
    {
        var texture = new RenderTexture(Width, Height);
        var player = NewPlayer(texture);
        // One port is picked for the whole test, so the address and the expected reason name the
        // same one.
        var port = ClosedPort().ToString(CultureInfo.InvariantCulture);
        string Fill(string text) => text.Replace("{port}", port, StringComparison.Ordinal)
            .Replace("{server}", server.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        player.Url = Fill(address);
        // Sound is switched on, so silence below comes from the failed play and not from the
        // output mode.
        player.AudioOutputMode = VideoAudioOutputMode.Direct;
        var reasons = new List<string>();
        player.ErrorReceived += (_, reason) => reasons.Add(reason);

        player.Play();
        Assert.True(host.TickUntil(() => !player.IsPlaying, Limit));
        // Leaves time for a second report of the same failure, which the comparisons with
        // single-item lists would catch.
        host.Tick(10);

        Assert.False(texture.IsCreated);
        Assert.False(player.HasPicture);
        Assert.False(player.IsAudible);
        Assert.Equal(0, player.PicturesShown);
        Assert.Empty(host.Log.Errors);
        Assert.Equal(["Video player: cannot play " + player.Url + Fill(reason)], host.Log.Infos);
        // The event carries the reason without the log's wrapping: the slice drops the leading
        // space and bracket and the closing bracket. An inner "(connection refused)" stays.
        Assert.Equal([Fill(reason)[2..^1]], reasons);
    }

    [Fact]
    public void Without_a_video_decoder_set_up_a_play_fails_with_its_reason_and_plays_nothing()
    {
        var player = NewPlayer(null);
        var reasons = new List<string>();
        player.ErrorReceived += (_, reason) => reasons.Add(reason);
        var backend = VideoBackend.Current;
        // The backend is static and shared with other tests, so it is missing only for the call to
        // Play and put back even if that throws.
        VideoBackend.Current = null;
        try
        {
            player.Play();
        }
        finally
        {
            VideoBackend.Current = backend;
        }

        host.Tick(3);
        Assert.False(player.IsPlaying);
        Assert.False(player.HasPicture);
        Assert.Equal(["no video decoder is set up"], reasons);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Without_a_target_texture_the_picture_has_the_clip_size_and_reaches_the_material()
    {
        var player = NewPlayer(null);
        // The material starts without the video; the player has to put its picture there because
        // of the MaterialOverride mode set below.
        var material = new Material(ShaderRegistry.Find(ShaderRegistry.Unlit)!);
        player.TargetMaterialRenderer = player.GameObject.AddComponent<MeshRenderer>();
        player.TargetMaterialRenderer.Material = material;
        player.RenderMode = VideoRenderMode.MaterialOverride;

        player.Play();
        Assert.True(host.TickUntil(() => player.HasPicture, Limit));
        // One more frame lets the picture reach the material after the player first reports it.
        host.Tick();

        Assert.Equal((Width, Height), (player.Picture!.Width, player.Picture.Height));
        // It must be the same texture object, so that later pictures show on the material without
        // being assigned again.
        Assert.Same(player.Picture, material.MainTexture);
        Assert.InRange(VideoFixture.ReadFrameNumber(material.MainTexture!.AppliedPixels, Width, Height), 0, Frames);
    }

    [Fact]
    public void A_smaller_target_texture_gets_the_picture_scaled_to_its_size()
    {
        var texture = new RenderTexture(Width / 2, Height / 2);
        var player = NewPlayer(texture);

        player.Play();
        Assert.True(host.TickUntil(() => player.Frame >= 3, Limit));

        // The number is read at 80 by 48, which works only if the whole picture was scaled down
        // and not cropped.
        var shown = VideoFixture.ReadFrameNumber(texture.AppliedPixels, Width / 2, Height / 2);
        Assert.InRange(shown, 2, Frames - 1);
        Assert.InRange(shown - player.Frame, -1, 3);
    }

    [Fact]
    public void A_released_texture_is_filled_again_by_the_next_picture()
    {
        var texture = new RenderTexture(Width, Height);
        var player = NewPlayer(texture);
        player.Play();
        Assert.True(host.TickUntil(() => player.HasPicture, Limit));

        texture.Release();

        Assert.False(texture.IsCreated);
        // The clip is still playing, so the next decoded picture has to create the texture anew.
        Assert.True(host.TickUntil(() => texture.IsCreated, Limit));
    }

    /// <summary>
    /// Direct needs only the track and ignores the audio source. None is silent even with both on.
    /// AudioSource needs both the track and a playing source, so either one missing gives silence.
    /// </summary>
    [Theory]
    [InlineData(VideoAudioOutputMode.Direct, true, false, true)]
    [InlineData(VideoAudioOutputMode.Direct, false, false, false)]
    [InlineData(VideoAudioOutputMode.None, true, true, false)]
    [InlineData(VideoAudioOutputMode.AudioSource, true, true, true)]
    [InlineData(VideoAudioOutputMode.AudioSource, true, false, false)]
    [InlineData(VideoAudioOutputMode.AudioSource, false, true, false)]
    public void Sound_is_heard_as_the_output_mode_track_and_audio_source_say(VideoAudioOutputMode mode, bool track, bool sourcePlays, bool heard)
    {
        var player = NewPlayer(null);
        var source = player.GameObject.AddComponent<AudioSource>();
        player.AudioOutputMode = mode;
        player.EnableAudioTrack(0, track);
        player.SetTargetAudioSource(0, source);

        player.Play();
        if (sourcePlays)
        {
            // Started after the player, so the player has to follow the source's state during
            // playback and not just as Play found it.
            source.Play();
        }

        Assert.True(host.TickUntil(() => player.HasPicture, Limit));
        Assert.Equal(heard, player.IsAudible);
        Assert.Equal(sourcePlays, source.IsPlaying);

        // a hidden source falls silent, and so does a stopped player
        player.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.False(player.IsPlaying);
        Assert.False(player.IsAudible);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Play_on_awake_plays_at_the_first_frame_with_the_fields_set_after_the_add(bool playOnAwake, bool plays)
    {
        var player = new GameObject("player").AddComponent<VideoPlayer>();
        player.Url = server.Url("clip.mp4");
        player.PlayOnAwake = playOnAwake;
        // Adding the component starts nothing yet. Playback waits for the first frame, which is
        // why the address and PlayOnAwake can still be set after the add.
        Assert.False(player.IsPlaying);

        host.Tick();

        Assert.Equal(plays, player.IsPlaying);
        player.Stop();

        // hiding stops the player; showing it again plays it on awake once more
        player.GameObject.SetActive(false);
        player.GameObject.SetActive(true);
        host.Tick();
        Assert.Equal(plays, player.IsPlaying);
    }

    /// <summary>
    /// With a null texture the player makes its own picture in the clip's size, available as
    /// Picture. The address is the good clip until a test replaces it.
    /// </summary>
    private VideoPlayer NewPlayer(RenderTexture? texture)
    {
        var player = new GameObject("player").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.TargetTexture = texture;
        player.Url = server.Url("clip.mp4");
        return player;
    }

    /// <summary>
    /// Reads at the texture's own size, so it suits a target of any size the fixture can read.
    /// </summary>
    private static int Shown(RenderTexture texture) => VideoFixture.ReadFrameNumber(texture.AppliedPixels, texture.Width, texture.Height);

    // the clip's clock runs in real time whatever the test does: the frames it can have moved on since then
    private static int FramesPlayedIn(Stopwatch since) => (int)Math.Ceiling(since.Elapsed.TotalSeconds * Fps);

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. The listener is closed on return, so a
        // connection to that port is refused.
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
