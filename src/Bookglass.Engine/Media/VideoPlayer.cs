using Bookglass.Engine.Graphics;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Media;

/// <summary>
/// Plays a video on libvlc: an http or https address from outside (see <see cref="Url"/>), or a file of
/// the app's own (see <see cref="SetLocalFile"/>). Decoding runs on libvlc's threads
/// into a buffer; the per-frame step hands the newest picture to <see cref="Picture"/> once per frame on
/// the main thread, without copying it. From there it reaches the target renderer's material, or, in the
/// camera modes, the renderer draws <see cref="Picture"/> as a full-screen plane of
/// <see cref="TargetCamera"/> (with <see cref="TargetCameraAlpha"/>, once <see cref="HasPicture"/>).
/// A looping player starts its clip again from the first frame each time it reaches the end. An address
/// that cannot be played, or a stream that shows no picture for the stall time-out, plays nothing more,
/// logs one line, raises <see cref="ErrorReceived"/> and throws nothing. All members are for the main thread.
/// </summary>
public sealed class VideoPlayer : Component
{
    private bool[] trackEnabled = [true];
    private AudioSource?[] trackSources = [null];

    [NonSerialized]
    private IVideoPlayback? playback;

    [NonSerialized]
    private RenderTexture? ownTexture;

    [NonSerialized]
    private bool playing;

    [NonSerialized]
    private int playId;

    [NonSerialized]
    private int generation;

    [NonSerialized]
    private long positionFrame;

    [NonSerialized]
    private double? positionSeconds;

    [NonSerialized]
    private int shownIndex = -1;

    [NonSerialized]
    private PlaybackStatus status = PlaybackStatus.None;

    [NonSerialized]
    private bool? audibleSent;

    [NonSerialized]
    private bool autoPlayPending;

    [NonSerialized]
    private bool localFile;

    private string url = string.Empty;

    /// <summary>
    /// The address to play. Only absolute http and https addresses are played: redirects are followed
    /// under the same rules as web requests, and nothing else is opened on the way.
    /// </summary>
    public string Url
    {
        get => url;
        set
        {
            url = value;
            localFile = false;
        }
    }

    /// <summary>The bounds on a stream: its size, silences, redirects and its time without a picture.</summary>
    public InputLimits Limits { get; set; } = InputLimits.Default;

    /// <summary>Raised on the main thread, with the reason, when a play fails: the address is refused, cannot be read or shows no picture.</summary>
    public event EventHandler<string>? ErrorReceived;

    /// <summary>Start again from the first frame at the end of the clip, until stopped.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Play at the first frame after the player is enabled, with the address set by then.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.RenderTexture;

    /// <summary>The texture the pictures go into; when none is set the player keeps its own, sized like the clip.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The renderer whose material receives the picture in <see cref="VideoRenderMode.MaterialOverride"/>.</summary>
    public MeshRenderer? TargetMaterialRenderer { get; set; }

    /// <summary>The texture property of that material that receives the picture.</summary>
    public string TargetMaterialProperty { get; set; } = Material.MainTextureProperty;

    /// <summary>The camera on whose screen the picture is drawn in the camera modes.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>Opacity of the picture drawn on the camera's screen.</summary>
    public float TargetCameraAlpha { get; set; } = 1f;

    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    /// <summary>Between <see cref="Play"/> and <see cref="Stop"/>, the end of a clip that does not loop, or a failure to play.</summary>
    public bool IsPlaying => playing;

    /// <summary>The texture that holds the current picture: the target texture, or the player's own.</summary>
    public Texture? Picture => TargetTexture ?? (Texture?)ownTexture;

    /// <summary>Whether a picture of the current play has arrived; the renderer draws camera planes only then.</summary>
    public bool HasPicture => shownIndex >= 0;

    /// <summary>Pictures copied to the texture since the player was created.</summary>
    public long PicturesShown { get; private set; }

    /// <summary>Frames per second of the clip, 0 until the stream has told it.</summary>
    public float FrameRate => status.FrameRate;

    /// <summary>The clip's length in seconds, 0 until known.</summary>
    public double Length => status.LengthSeconds;

    /// <summary>Frames in the clip, 0 until its length and frame rate are known.</summary>
    public ulong FrameCount => FrameRate > 0 && Length > 0 ? (ulong)Math.Round(Length * FrameRate) : 0;

    /// <summary>
    /// The frame shown now, from 0. Setting it seeks there while playing, or sets where the next play
    /// begins while stopped.
    /// </summary>
    public long Frame
    {
        get
        {
            var start = positionSeconds is { } seconds ? (FrameRate > 0 ? (long)Math.Round(seconds * FrameRate) : 0) : positionFrame;
            return start + Math.Max(shownIndex, 0);
        }
        set => MoveTo(null, Math.Max(0, value));
    }

    /// <summary>The time of the frame shown now, in seconds. Setting it seeks like <see cref="Frame"/>.</summary>
    public double Time
    {
        get
        {
            if (FrameRate > 0)
            {
                return Frame / (double)FrameRate;
            }

            return positionSeconds ?? 0;
        }
        set => MoveTo(Math.Max(0, value), null);
    }

    /// <summary>Whether the track's sound is heard now, given the output mode, the track and its audio source.</summary>
    public bool IsAudible
    {
        get
        {
            if (!playing || !IsAudioTrackEnabled(0))
            {
                return false;
            }

            return AudioOutputMode switch
            {
                VideoAudioOutputMode.Direct => true,
                VideoAudioOutputMode.AudioSource => GetTargetAudioSource(0) is { IsPlaying: true, Mute: false },
                _ => false,
            };
        }
    }

    public void EnableAudioTrack(ushort track, bool enabled)
    {
        Grow(track);
        trackEnabled[track] = enabled;
    }

    public bool IsAudioTrackEnabled(ushort track) => track < trackEnabled.Length && trackEnabled[track];

    /// <summary>Routes the track's sound through the audio source (used in <see cref="VideoAudioOutputMode.AudioSource"/>).</summary>
    public void SetTargetAudioSource(ushort track, AudioSource? source)
    {
        Grow(track);
        trackSources[track] = source;
    }

    public AudioSource? GetTargetAudioSource(ushort track) => track < trackSources.Length ? trackSources[track] : null;

    /// <summary>Makes <see cref="Url"/> the app's own file at <paramref name="path"/>: the one way a local file is played.</summary>
    public void SetLocalFile(string path)
    {
        url = new Uri(Path.GetFullPath(path)).AbsoluteUri;
        localFile = true;
    }

    /// <summary>
    /// Starts playing <see cref="Url"/> from the set position; does nothing while playing, without an
    /// address, or for an address that is not absolute http or https nor a file set through
    /// <see cref="SetLocalFile"/> (that one is logged).
    /// </summary>
    public void Play()
    {
        if (playing || string.IsNullOrEmpty(Url))
        {
            return;
        }

        // libvlc also opens screens, cameras, sockets and files by address; an address from a book gets none of them
        if (!localFile && (!Uri.TryCreate(Url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https")))
        {
            Fail("only http and https addresses are played");
            return;
        }

        playing = true;
        Begin();
    }

    /// <summary>Stops playing and goes back to the first frame; the last picture stays in the texture.</summary>
    public void Stop()
    {
        var wasPlaying = playing;
        playing = false;
        generation++;
        positionFrame = 0;
        positionSeconds = null;
        shownIndex = -1;
        if (wasPlaying)
        {
            playback?.Stop();
        }
    }

    /// <summary>Enable step, main thread: asks the next per-frame step to play when <see cref="PlayOnAwake"/> is still set then.</summary>
    protected override void OnEnable() => autoPlayPending = true;

    /// <summary>Per-frame step, main thread: takes the playback's state and hands the newest picture to the texture, once per frame.</summary>
    protected override void Update()
    {
        if (autoPlayPending)
        {
            // fields set right after the player was added or shown count
            autoPlayPending = false;
            if (PlayOnAwake)
            {
                Play();
            }
        }

        if (playback is null)
        {
            return;
        }

        var latest = playback.Status;
        if (latest.PlayId == playId)
        {
            status = latest;
            if (playing && latest.State == PlaybackState.Failed)
            {
                playing = false;
                Fail(latest.Failure ?? VideoBackend.Current?.Failure ?? "no video that can be decoded");
            }
            else if (playing && latest.State == PlaybackState.Ended)
            {
                // a slow frame may see the end and the clip's last picture at once
                if (playback.Frames.TakeNewer() is { } last)
                {
                    Upload(last);
                }

                // a round that showed no picture would come round again at once, frame after frame
                if (IsLooping && shownIndex >= 0)
                {
                    // the last picture stays in the texture until the first one of the next round comes
                    positionFrame = 0;
                    positionSeconds = null;
                    Begin();
                }
                else
                {
                    playing = false;
                }
            }
        }

        // on a busy machine the clip's last picture may come after its end is told; a picture of a play
        // stopped or moved since carries an older generation and is left out
        if (playback.Frames.TakeNewer() is { } picture)
        {
            Upload(picture);
        }

        if (RenderMode == VideoRenderMode.MaterialOverride && TargetMaterialRenderer?.Material is { } material && Picture is { } texture
            && !ReferenceEquals(material.GetTexture(TargetMaterialProperty), texture))
        {
            material.SetTexture(TargetMaterialProperty, texture);
        }

        var audible = IsAudible;
        if (audible != audibleSent)
        {
            audibleSent = audible;
            playback.SetAudible(audible, AudioOutputMode == VideoAudioOutputMode.AudioSource ? GetTargetAudioSource(0)?.Volume ?? 1f : 1f);
        }
    }

    /// <summary>Disable step, main thread: a hidden player stops.</summary>
    protected override void OnDisable() => Stop();

    /// <summary>Destroy step, main thread: ends the playback thread and frees its buffers.</summary>
    protected override void OnDestroy()
    {
        playback?.Dispose();
        playback = null;
    }

    /// <summary>Hands a new play of <see cref="Url"/> from the set position to the playback thread.</summary>
    private void Begin()
    {
        playId++;
        generation++;
        shownIndex = -1;
        var size = TargetTexture is { } texture ? (texture.Width, texture.Height) : (0, 0);
        playback ??= VideoBackend.Current?.Open();
        if (playback is null)
        {
            playing = false;
            Fail("no video decoder is set up");
            return;
        }

        playback.Play(new PlaybackRequest(Url, localFile, playId, generation, size.Item1, size.Item2, positionSeconds, positionSeconds is null ? positionFrame : null, Limits));
    }

    private void Fail(string reason)
    {
        Log.Info("Video player: cannot play " + Url + " (" + reason + ")");
        ErrorReceived?.Invoke(this, reason);
    }

    private void MoveTo(double? seconds, long? frame)
    {
        generation++;
        positionSeconds = seconds;
        positionFrame = frame ?? 0;
        shownIndex = -1;
        if (playing)
        {
            playback?.Seek(generation, seconds, frame);
        }
    }

    private void Upload(VideoPicture picture)
    {
        var (width, height) = (picture.Width, picture.Height);
        if (picture.Generation != generation)
        {
            // a picture from before the last seek
            return;
        }

        RenderTexture target;
        if (TargetTexture is { } texture)
        {
            target = texture;
        }
        else
        {
            if (ownTexture is null || ownTexture.Width != width || ownTexture.Height != height)
            {
                ownTexture = new RenderTexture(width, height) { Name = "video" };
            }

            target = ownTexture;
        }

        if (target.Width != width || target.Height != height)
        {
            // the target texture changed size during the play; the next play delivers its size
            return;
        }

        picture.MoveInto(target);
        shownIndex = picture.Index;
        PicturesShown++;
    }

    private void Grow(ushort track)
    {
        if (track >= trackEnabled.Length)
        {
            Array.Resize(ref trackEnabled, track + 1);
            Array.Resize(ref trackSources, track + 1);
        }
    }
}
