using Bookglass.Engine.Input;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Tracking;

namespace Bookglass.App.media;

/// <summary>
/// The scene's tap handler and the holder of the playback state the markers and the streaming player
/// share. It counts single-finger taps (a tap counts when its finger leaves the screen); a second tap that
/// ends within <see cref="MaxDubbleTapTime"/> of the first, while a stream plays, opens or closes the
/// full-screen video view, and closing it while no page is tracked stops the stream. Main thread.
/// </summary>
#pragma warning disable CS8981 // the system's tap handler is known by this lower-case name
public class doubleclick : Component
#pragma warning restore CS8981
{
    /// <summary>The scene's tap handler: the first one created wins.</summary>
    public static doubleclick? instance;

    /// <summary>Loading spinner, shown by the streaming player for 2 s at every start.</summary>
    public GameObject? circleload;

    /// <summary>Name of the target found before.</summary>
    public string onTargetPrevName = string.Empty;

    /// <summary>Whether the target just found has the same name as the one before.</summary>
    public bool isSameTarget;

    /// <summary>Double-tap window in seconds, counted from the end of the first tap.</summary>
    public float MaxDubbleTapTime = 0.7f;

    /// <summary>The full-screen video view is on.</summary>
    public bool fullscreen;

    /// <summary>A stream has been started and not stopped.</summary>
    public bool isPlay;

    /// <summary>The full-screen video view.</summary>
    public GameObject? FullscreenVid;

    /// <summary>The player that started the current stream.</summary>
    public StreamingVideoURL? stream;

    private int TapCount;

    private float NewTime;

    public bool doubleTap;

    private bool isTapTimer;

    /// <summary>Creation step, main thread: becomes the tap handler unless the scene has one already.</summary>
    protected override void Awake()
    {
        // a handler left from a world that is gone does not count
        if (instance is null || instance.IsDestroyed || !ReferenceEquals(instance.GameObject.World, World))
        {
            instance = this;
        }
    }

    /// <summary>First-frame step, main thread.</summary>
    protected override void Start() => TapCount = 0;

    /// <summary>Per-frame step, main thread: counts taps and switches the full-screen view on a double tap.</summary>
    protected override void Update()
    {
        var input = World.Input;
        if (input.TouchCount != 1)
        {
            return;
        }

        Log.Info("Touch 1");
        var now = World.Time.Time;
        if (input.GetTouch(0).Phase == TouchPhase.Ended)
        {
            TapCount++;
        }

        if (TapCount == 1 && !isTapTimer)
        {
            NewTime = now + MaxDubbleTapTime;
            isTapTimer = true;
        }

        if (TapCount == 2 && now < NewTime)
        {
            if (isPlay)
            {
                ToggleFullscreen();
            }

            TapCount = 0;
            isTapTimer = false;
        }
        else if (now >= NewTime)
        {
            TapCount = 0;
            isTapTimer = false;
        }
    }

    /// <summary>Destroy step, main thread: a destroyed handler leaves the place free.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void ToggleFullscreen()
    {
        if (FullscreenVid is not { ActiveSelf: true })
        {
            fullscreen = true;
            FullscreenVid?.SetActive(true);
            return;
        }

        fullscreen = false;
        FullscreenVid.SetActive(false);
        if (ImageTracker.instance is { isLost: true })
        {
            stream?.StopStreaming();
        }
    }
}
