using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Media;
using LibVLCSharp.Shared;
using VlcMedia = LibVLCSharp.Shared.Media;

namespace Bookglass.Vlc;

/// <summary>
/// One libvlc media player driven from its own thread, so that opening, seeking and the blocking stop
/// never stall a frame. The main thread queues requests and reads <see cref="Status"/> and
/// <see cref="Frames"/>; libvlc's decoder threads fill <see cref="Frames"/> through the video callbacks.
/// An address from outside reaches libvlc only as a stream that our own HTTP code reads, so libvlc opens
/// no address, follows no redirect and reads no playlist entry of its own; only the app's own files are
/// handed to it by name. A play that shows no picture for the stall time-out is given up.
/// </summary>
internal sealed class VlcPlayback : IVideoPlayback
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(10);

    // containers read by libvlc's own demuxers only: a playlist or adaptive-streaming manifest would open
    // further addresses behind our back, and libavformat's demuxers open nested addresses of their own
    private static readonly string[] RemoteOptions = [":demux=mp4,mkv,avi,ts,ps,es,ogg"];

    private readonly BlockingCollection<Action> requests = [];
    private readonly Thread thread;

    // held in fields so the collector keeps them while libvlc may call them
    private readonly MediaPlayer.LibVLCVideoFormatCb formatCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb lockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCallback;

    private PlaybackStatus status = PlaybackStatus.None;

    // playback thread only
    private MediaPlayer? player;
    private VlcMedia? media;
    private HttpMediaInput? input;
    private PlaybackRequest? current;
    private int seekGeneration = -1;
    private double? seekSeconds;
    private long? seekFrame;
    private bool audible = true;
    private float volume = 1f;
    private bool audioApplied;
    private bool reachedPlaying;
    private int lastLocks;
    private long lastPictureAt;
    private TimeSpan stallTimeout;

    // set by the playback thread before play, read by libvlc's format step
    private volatile int requestedWidth;
    private volatile int requestedHeight;

    public VlcPlayback()
    {
        formatCallback = OnFormat;
        lockCallback = OnLock;
        displayCallback = OnDisplay;
        thread = new Thread(Run) { IsBackground = true, Name = "video playback" };
        thread.Start();
    }

    public VideoFrames Frames { get; } = new();

    public PlaybackStatus Status => Volatile.Read(ref status);

    public void Play(PlaybackRequest request) => Queue(() => StartPlay(request));

    public void Stop() => Queue(StopPlay);

    /// <summary>Moves the play to a time or a frame; pictures shown after it take the new generation.</summary>
    public void Seek(int generation, double? seconds, long? frame) => Queue(() =>
    {
        seekGeneration = generation;
        seekSeconds = seconds;
        seekFrame = frame;
        ApplySeek();
    });

    public void SetAudible(bool on, float level) => Queue(() =>
    {
        audible = on;
        volume = level;
        audioApplied = false;
        ApplyAudio();
    });

    public void Dispose() => requests.CompleteAdding();

    private void Queue(Action request)
    {
        if (!requests.IsAddingCompleted)
        {
            requests.Add(request);
        }
    }

    private void Run()
    {
        try
        {
            while (!requests.IsCompleted)
            {
                try
                {
                    if (requests.TryTake(out var request, PollInterval))
                    {
                        request();
                    }

                    Poll();
                }
                catch (Exception ex) when (ex is VLCException or InvalidOperationException or ArgumentException or UriFormatException)
                {
                    // a failing play must not take the process down with this thread
                    Log.Warning("Video playback failed: " + ex.Message);
                    Publish(PlaybackState.Failed, 0, 0, ex.Message);

                    // nothing more to poll until the next play
                    current = null;
                }
            }
        }
        finally
        {
            StopPlay();
            player?.Dispose();
            media?.Dispose();
            input?.Dispose();
            Frames.Dispose();
            requests.Dispose();
        }
    }

    private void StartPlay(PlaybackRequest request)
    {
        // the same address again (a loop, a page found again) is the same clip: its length and rate stand meanwhile
        var known = request.Url == current?.Url ? Status : PlaybackStatus.None;
        StopPlay();
        current = request;
        Publish(PlaybackState.Opening, known.LengthSeconds, known.FrameRate);
        var vlc = VlcRuntime.Instance;
        if (vlc is null)
        {
            Publish(PlaybackState.Failed, 0, 0);
            return;
        }

        if (player is null)
        {
            player = new MediaPlayer(vlc);
            player.SetVideoFormatCallbacks(formatCallback, null);
            player.SetVideoCallbacks(lockCallback, null, displayCallback);
        }

        // a start position is a precise seek once playing; pictures before it are dropped
        var startsLater = request.StartSeconds is > 0 || request.StartFrame is > 0;
        seekGeneration = startsLater ? request.Generation : -1;
        seekSeconds = request.StartSeconds;
        seekFrame = request.StartFrame;
        reachedPlaying = false;

        media?.Dispose();
        input?.Dispose();
        input = null;
        if (request.OwnFile)
        {
            media = new VlcMedia(vlc, request.Url, FromType.FromLocation);
        }
        else
        {
            input = new HttpMediaInput(new Uri(request.Url), request.Limits);
            media = new VlcMedia(vlc, input, RemoteOptions);
        }

        media.AddOption(":network-caching=300");
        lastLocks = 0;
        lastPictureAt = Stopwatch.GetTimestamp();
        stallTimeout = request.Limits.VideoStallTimeout;
        requestedWidth = request.Width;
        requestedHeight = request.Height;
        Frames.Generation = startsLater ? -1 : request.Generation;
        Frames.ResetLocks();
        audioApplied = false;
        player.Media = media;
        if (!player.Play())
        {
            Publish(PlaybackState.Failed, 0, 0);
        }
    }

    private void StopPlay()
    {
        // a read waiting on a silent server gives up first, so that the stop does not wait for it
        input?.Cancel();
        player?.Stop();
        seekGeneration = -1;
        if (current is not null)
        {
            Publish(PlaybackState.Idle, Status.LengthSeconds, Status.FrameRate);
        }
    }

    private void Poll()
    {
        if (player is null || current is null)
        {
            return;
        }

        var previous = Status;
        var state = player.State switch
        {
            VLCState.Playing or VLCState.Paused => PlaybackState.Playing,
            VLCState.Ended => reachedPlaying && input?.Failure is null ? PlaybackState.Ended : PlaybackState.Failed,
            VLCState.Error => PlaybackState.Failed,
            VLCState.Stopped or VLCState.NothingSpecial => previous.State == PlaybackState.Opening ? PlaybackState.Opening : PlaybackState.Idle,
            _ => PlaybackState.Opening,
        };

        var length = previous.LengthSeconds;
        var rate = previous.FrameRate;
        if (state == PlaybackState.Playing)
        {
            reachedPlaying = true;
            if (length <= 0 && player.Length > 0)
            {
                length = player.Length / 1000.0;
            }

            if (rate <= 0)
            {
                rate = FrameRateOf(player, media);
            }
        }

        // a stream whose read failed before its first picture has nothing more to give
        if ((state is PlaybackState.Opening && input?.Failure is not null) || (state is PlaybackState.Opening or PlaybackState.Playing && Stalled()))
        {
            input?.Cancel();
            player.Stop();
            // a failed read says more than the silence that followed it
            Publish(PlaybackState.Failed, length, rate, input?.Failure ?? "no picture for " + stallTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            current = null;
            return;
        }

        if (state != previous.State || length != previous.LengthSeconds || rate != previous.FrameRate)
        {
            Publish(state, length, rate, state == PlaybackState.Failed ? input?.Failure : null);
        }

        if (state == PlaybackState.Playing)
        {
            ApplySeek();
            ApplyAudio();
        }
    }

    /// <summary>Whether the play has gone the stall time-out without libvlc beginning a new picture.</summary>
    private bool Stalled()
    {
        var locks = Frames.Locks;
        if (locks != lastLocks)
        {
            lastLocks = locks;
            lastPictureAt = Stopwatch.GetTimestamp();
            return false;
        }

        return Stopwatch.GetElapsedTime(lastPictureAt) > stallTimeout;
    }

    private void ApplySeek()
    {
        // seeking before the first picture is decoded lands imprecisely: wait for it
        if (player is null || seekGeneration < 0 || Status.State != PlaybackState.Playing || Frames.Locks == 0)
        {
            return;
        }

        double seconds;
        if (seekSeconds is { } asked)
        {
            seconds = asked;
        }
        else if (seekFrame is { } frame && Status.FrameRate > 0)
        {
            seconds = frame / (double)Status.FrameRate;
        }
        else
        {
            return;
        }

        player.Time = (long)Math.Round(Math.Max(0, seconds) * 1000);
        Frames.Hold(seekGeneration);
        seekGeneration = -1;
    }

    private void ApplyAudio()
    {
        if (player is null || audioApplied || Status.State != PlaybackState.Playing)
        {
            return;
        }

        player.Mute = !audible;
        player.Volume = (int)Math.Round(Math.Clamp(volume, 0f, 1f) * 100);
        audioApplied = true;
    }

    private void Publish(PlaybackState state, double length, float rate, string? failure = null) =>
        Volatile.Write(ref status, new PlaybackStatus(current?.PlayId ?? 0, state, length, rate, failure));

    private static float FrameRateOf(MediaPlayer player, VlcMedia? media)
    {
        if (player.Fps > 0)
        {
            return player.Fps;
        }

        var video = media?.Tracks.FirstOrDefault(t => t.TrackType == TrackType.Video);
        return video is { Data.Video: { FrameRateNum: > 0, FrameRateDen: > 0 } track }
            ? track.FrameRateNum / (float)track.FrameRateDen
            : 0f;
    }

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        if (requestedWidth > 0 && requestedHeight > 0)
        {
            width = (uint)requestedWidth;
            height = (uint)requestedHeight;
        }
        else if (VisibleSize(media) is var (visibleWidth, visibleHeight) && (visibleWidth, visibleHeight) != (width, height))
        {
            // libvlc may offer a size padded to its block alignment with the picture stretched over it
            (width, height) = (visibleWidth, visibleHeight);
        }

        // four bytes per pixel in r, g, b, a order: what textures hold
        Marshal.Copy("RGBA"u8.ToArray(), 0, chroma, 4);
        pitches = width * 4;
        lines = height;
        Frames.Configure((int)width, (int)height);
        return 1;
    }

    private static (uint Width, uint Height)? VisibleSize(VlcMedia? media)
    {
        var video = media?.Tracks.FirstOrDefault(t => t.TrackType == TrackType.Video);
        return video is { Data.Video: { Width: > 0, Height: > 0 } track } ? (track.Width, track.Height) : null;
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        Marshal.WriteIntPtr(planes, Frames.NextBuffer(out var index));
        return index;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture) => Frames.Show((int)picture);
}
