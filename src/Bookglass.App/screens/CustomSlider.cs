using System.Numerics;
using Bookglass.App.scene;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.screens;

/// <summary>
/// The swipeable page slider: a row of full-width pages dragged sideways with one finger. On release the
/// row springs to a page, a quick flick turns the page after a short drag, and requested moves glide to a
/// page (the magnet). The position <see cref="pageIndex"/> is fractional between pages. Every step runs
/// on the main thread, in the per-frame step or in calls from UI controls and events.
/// </summary>
public partial class CustomSlider : Component
{
    /// <summary>The frame time every interpolation factor of the slider is tuned for.</summary>
    public const float FixedDeltaTime = 0.016f;

    public enum OVERSWIPE_DIRECTION
    {
        WANTS_UNDEFINED = 0,
        WANTS_HOLD = 1,
        WANTS_RIGHT = 2,
        WANTS_LEFT = 3,
    }

    /// <summary>Read by no step.</summary>
    public float indexThreshold = 0.01f;

    /// <summary>Closeness at which a show or hide effect snaps to its end.</summary>
    public float showThreshold = 0.01f;

    /// <summary>The slider shown when this one has finished hiding.</summary>
    public CustomSlider? nextSlider;

    /// <summary>While true, finger and mouse input are not read.</summary>
    public bool ignoreInput;

    private CanvasGroup? canvasGroup;

    /// <summary>Multiplier of the slider's opacity.</summary>
    public float alphaAmplifier = 1f;

    private float _alphaAmplifier = 1f;

    /// <summary>The rectangle whose width is the page width; the slider's own when unset.</summary>
    public RectTransform? widthPageObject;

    /// <summary>The area in which a drag must begin.</summary>
    public RectTransform? hitTestObject;

    /// <summary>The pages, in order.</summary>
    public RectTransform?[]? pages;

    /// <summary>Page indicator dots.</summary>
    public Toggle[]? dots;

    /// <summary>The current page position; fractional while moving.</summary>
    public float pageIndex;

    private float _pageIndex;

    /// <summary>When this slider finishes hiding it records "not_first_launch".</summary>
    public bool mainSlider = true;

    /// <summary>Written by the layout pass, zeroed on disable; read by no step.</summary>
    public float indexSpeed;

    /// <summary>The label that reads "Далее", or "Начать" on page 2.</summary>
    public Text? text;

    /// <summary>True while a drag is in progress.</summary>
    public bool inputWasDetected;

    /// <summary>Smallest finger speed, in pages per second, at which a drag counts as a flick.</summary>
    public float wantSpeedThreshold = 1f;

    /// <summary>Smoothed finger speed in pages per second; positive when the finger moves right.</summary>
    public float currentRightSpeed;

    /// <summary>The way the user wants to turn.</summary>
    public OVERSWIPE_DIRECTION direction = OVERSWIPE_DIRECTION.WANTS_UNDEFINED;

    /// <summary>Read by no step.</summary>
    public Rect hitArea;

    private float inputWasDetectedPage;

    private Vector2 inputWasDetectedPosition;

    private Vector2 previewPosition;

    private float previewRightSpeed;

    /// <summary>Swiping past the last page may close the slider.</summary>
    public bool useExitPage = true;

    /// <summary>Swiping back past the first page may close the slider.</summary>
    public bool useStartExitPage;

    /// <summary>Interpolation factor of the snap to a page, 0 (never) to 1 (at once).</summary>
    public float springForce = 0.9f;

    /// <summary>Pages added in the flick direction before the target page is chosen, 0 to 0.5.</summary>
    public float overSwipeValue = 0.49f;

    /// <summary>Interpolation factor of the move to a requested page, 0 to 1.</summary>
    public float magnitForce = 0.9f;

    private bool useMagnit;

    private float magnitPage;

    /// <summary>The page shown when the slider is shown and when it is disabled.</summary>
    public int onEnablePageIndex;

    /// <summary>Whether the running show or hide effect uses the frame-rate correction.</summary>
    public bool useRealtimeInShowing = true;

    /// <summary>Copied into <see cref="useRealtimeInShowing"/> by <see cref="show"/>.</summary>
    public bool useRealtimeShow = true;

    /// <summary>Copied into <see cref="useRealtimeInShowing"/> by <see cref="hide"/>.</summary>
    public bool useRealtimeHide = true;

    /// <summary>A hide is in progress.</summary>
    public bool wantsHide;

    /// <summary>A show is in progress.</summary>
    public bool wantsShow;

    /// <summary>Interpolation factor of the show and hide effect; also smooths the finger speed.</summary>
    public float showSpeed = 0.9f;

    /// <summary>The show and hide effect also scales the slider.</summary>
    public bool useShowScaling = true;

    /// <summary>Visibility from 0 (hidden) to 1 (fully shown).</summary>
    public float showEffectValue;

    private float showEffectValueTarget;

    /// <summary>Groups that fade out as the slider fades in, and back.</summary>
    public CanvasGroup[]? otherGroups;

    /// <summary>Lowest page a requested move may reach; negative: no bound.</summary>
    public int lockPageMinIndex = -10;

    /// <summary>Highest page a requested move may reach; negative: no bound.</summary>
    public int lockPageMaxIndex = -10;

    /// <summary>Raised at the end of every layout pass.</summary>
    public UIEvent OnUpdate = new();

    /// <summary>Raised when a show begins.</summary>
    public UIEvent OnStartShow = new();

    /// <summary>Raised when a hide begins.</summary>
    public UIEvent OnStartHide = new();

    /// <summary>Raised when a show has finished.</summary>
    public UIEvent OnEndShow = new();

    /// <summary>Raised when the slider has finished hiding.</summary>
    public UIEvent OnEndHide = new();

    private int PageCount => pages?.Length ?? 0;

    /// <summary>
    /// The term that tops up an interpolation factor tuned for frames of <paramref name="fixedDeltaTime"/>
    /// seconds when the current frame took longer; 0 for frames as short or shorter. Main thread.
    /// </summary>
    public static float getLerpFPSDelta(float power, float fixedDeltaTime) =>
        LerpFpsDelta(power, fixedDeltaTime, World.Current?.Time.DeltaTime ?? 0f);

    /// <summary>The same term for a given frame time.</summary>
    internal static float LerpFpsDelta(float power, float fixedDeltaTime, float frameTime)
    {
        var t = frameTime / fixedDeltaTime;
        var term = 0f;
        var sum = 0f;
        while (t > 0f)
        {
            // each whole frame adds the share the previous frame left over; the last, partial one its part of it
            var b = (1f - term) * power;
            term = t < 1f ? t * b : b;
            t -= 1f;
            sum += term;
        }

        return MathF.Max(0f, sum - power);
    }

    public void setLockInput(bool value) => ignoreInput = value;

    /// <summary>Reads the one finger (or the held primary button) and drives a drag; then the exit fades.</summary>
    public void updateInput()
    {
        var input = World.Input;
        if (input.TouchCount != 1)
        {
            inputWasDetected = false;
        }
        else
        {
            var pointer = input.GetTouch(0).Position;
            if (!inputWasDetected)
            {
                if (!SceneField.Require(hitTestObject, this, nameof(hitTestObject)).ContainsScreenPoint(pointer))
                {
                    return;
                }

                inputWasDetectedPosition = pointer;
                inputWasDetectedPage = pageIndex;
                previewPosition = pointer;
                previewRightSpeed = 0f;
            }

            Drag(pointer);
        }

        var count = PageCount;
        if (useExitPage && pageIndex > count - 1)
        {
            showEffectValue = Clamp01(count - pageIndex);
        }

        if (useStartExitPage && pageIndex < 0f)
        {
            showEffectValue = 1f - Clamp01(MathF.Abs(pageIndex));
        }
    }

    /// <summary>One step of the snap to a page after release.</summary>
    public void applySprings()
    {
        var count = PageCount;
        var target = direction switch
        {
            OVERSWIPE_DIRECTION.WANTS_LEFT => Nearest(pageIndex - overSwipeValue),
            OVERSWIPE_DIRECTION.WANTS_RIGHT => Nearest(pageIndex + overSwipeValue),
            _ => Nearest(pageIndex),
        };
        var lower = useStartExitPage ? -1 : 0;
        var upper = Math.Max(count - (useExitPage ? 0 : 1), 0);
        target = Math.Clamp(target, lower, upper);
        pageIndex = Lerp(pageIndex, target, Clamp01(springForce) + FrameCorrection(springForce));
        if (MathF.Abs(MathF.Abs(pageIndex) - Math.Abs(target)) < 0.001f)
        {
            pageIndex = target;
            direction = OVERSWIPE_DIRECTION.WANTS_UNDEFINED;
        }

        if (useExitPage && pageIndex > Math.Max(0, count - 1))
        {
            applyShowEffect(Clamp01(count - pageIndex));
        }

        if (useStartExitPage && pageIndex < 0f)
        {
            applyShowEffect(1f - Clamp01(MathF.Abs(pageIndex)));
        }
    }

    /// <summary>One step of the move to the requested page, within the page locks.</summary>
    public void applyMagnit()
    {
        var count = PageCount;
        if (lockPageMinIndex >= 0 && lockPageMinIndex <= count && magnitPage < lockPageMinIndex)
        {
            magnitPage = lockPageMinIndex;
        }

        if (lockPageMaxIndex >= 0 && lockPageMaxIndex <= count && magnitPage > lockPageMaxIndex)
        {
            magnitPage = lockPageMaxIndex;
        }

        pageIndex = Lerp(pageIndex, magnitPage, Clamp01(magnitForce) + FrameCorrection(magnitForce));
        if (MathF.Abs(MathF.Abs(pageIndex) - MathF.Abs(magnitPage)) < 0.01f)
        {
            // no snap here: from the next frame the springs finish on the nearest page
            useMagnit = false;
        }
    }

    /// <summary>Places the pages, sets the dots and the label, and raises <see cref="OnUpdate"/>.</summary>
    public void updateLayout()
    {
        indexSpeed = (pageIndex - _pageIndex) * World.Time.DeltaTime / 0.16f;
        _pageIndex = pageIndex;
        if (dots is { Length: > 0 })
        {
            var on = Math.Clamp(Nearest(pageIndex), 0, dots.Length - 1);
            dots[on].IsOn = true;
            for (var i = 0; i < dots.Length; i++)
            {
                dots[i].IsOn = i == on;
            }
        }

        if (text is not null)
        {
            text.Content = pageIndex == 2f ? "Начать" : "Далее";
        }

        widthPageObject ??= OwnRect;
        var width = widthPageObject.Rect.Width;
        var lo = Nearest(pageIndex - 0.49f);
        var hi = Nearest(pageIndex + 0.49f);
        if (pages is not null)
        {
            for (var i = 0; i < pages.Length; i++)
            {
                if (pages[i] is not { } page)
                {
                    continue;
                }

                page.AnchoredPosition3D = new Vector3((width * i) - (width * pageIndex), 0f, 0f);
                var wanted = i == lo || i == hi;
                if (page.GameObject.ActiveSelf != wanted)
                {
                    page.GameObject.SetActive(wanted);
                }
            }
        }

        OnUpdate.Invoke();
    }

    /// <summary>Jumps to a page; a move already requested goes on.</summary>
    public void gotoPageImmediately(int i)
    {
        pageIndex = i;
        updateLayout();
    }

    /// <summary>Requests a move to a page, bounded later by the page locks.</summary>
    public void gotoPage(int i)
    {
        magnitPage = i;
        useMagnit = true;
    }

    public void gotoNextPage() => gotoPage(Math.Clamp(Nearest(pageIndex + 1f), 0, Math.Max(0, PageCount - 1)));

    public void gotoPreviewPage() => gotoPage(Math.Clamp(Nearest(pageIndex - 1f), 0, Math.Max(0, PageCount - 1)));

    /// <summary>Quits on the first page, otherwise requests the previous one.</summary>
    public void previewPageOrExit()
    {
        if (Nearest(pageIndex) < 1)
        {
            applicationQuit();
        }
        else
        {
            gotoPreviewPage();
        }
    }

    public void applicationQuit() => World.Application.Quit();

    public void lockMinPage(int i) => lockPageMinIndex = i;

    public void lockMaxPage(int i) => lockPageMaxIndex = i;

    public void lockPage(int i)
    {
        lockPageMinIndex = i;
        lockPageMaxIndex = i;
    }

    public void unlockAllPages()
    {
        lockPageMinIndex = -10;
        lockPageMaxIndex = -10;
    }

    public void setOnEnablePageIndex(int value) => onEnablePageIndex = value;

    /// <summary>Per-frame step: the effect, then the finger, then springs or magnet, then the layout if the position moved.</summary>
    protected override void Update()
    {
        if (showEffectValue != showEffectValueTarget || _alphaAmplifier != alphaAmplifier)
        {
            applyShowEffect();
        }

        var dragging = false;
        if (ignoreInput)
        {
            inputWasDetected = false;
        }
        else
        {
            updateInput();
            dragging = inputWasDetected;
        }

        if (!dragging)
        {
            if (useMagnit)
            {
                applyMagnit();
            }
            else
            {
                applySprings();
            }
        }

        if (_pageIndex != pageIndex)
        {
            updateLayout();
        }
    }

    private RectTransform OwnRect => Transform as RectTransform ?? throw new InvalidOperationException("CustomSlider needs a RectTransform on " + Name + ".");

    private static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);

    private static float Lerp(float a, float b, float f) => a + ((b - a) * Clamp01(f));

    private static int Nearest(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    private float FrameCorrection(float power) => LerpFpsDelta(power, FixedDeltaTime, World.Time.DeltaTime);

    private void Drag(Vector2 pointer)
    {
        var screenWidth = (float)World.Screen.Width;
        inputWasDetected = true;
        pageIndex = inputWasDetectedPage + ((inputWasDetectedPosition.X - pointer.X) / screenWidth);
        var raw = (pointer.X - previewPosition.X) * 60f / screenWidth;
        var speed = MathF.Abs(raw) > MathF.Abs(previewRightSpeed) && raw * previewRightSpeed > 0f
            ? raw
            : Lerp(currentRightSpeed, raw, showSpeed + FrameCorrection(showSpeed));
        previewRightSpeed = speed;
        currentRightSpeed = speed;
        if (MathF.Abs(speed) > wantSpeedThreshold)
        {
            // the side comes from the whole way since the drag began, not from the speed's sign
            direction = inputWasDetectedPosition.X - pointer.X < 0f ? OVERSWIPE_DIRECTION.WANTS_LEFT : OVERSWIPE_DIRECTION.WANTS_RIGHT;
            useMagnit = false;
        }
        else
        {
            direction = OVERSWIPE_DIRECTION.WANTS_HOLD;
        }

        previewPosition = pointer;
    }
}
