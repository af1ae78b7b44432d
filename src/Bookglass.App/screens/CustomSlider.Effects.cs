using System.Numerics;
using Bookglass.Engine.UI;

namespace Bookglass.App.screens;

/// <summary>
/// The visibility layer of the slider: it fades in when shown (shrinking from 110 % when scaling is on)
/// and fades out when hidden, other groups cross-fade against it, and a slider that has finished hiding
/// deactivates, raises its end event, records "not_first_launch" when it is the main slider, and shows
/// the next slider of its chain. Main thread.
/// </summary>
public partial class CustomSlider
{
    /// <summary>The stored setting a main slider writes each time it finishes hiding.</summary>
    public const string NotFirstLaunchKey = "not_first_launch";

    /// <summary>Starts showing the slider; activates an inactive one, whose enable step shows it.</summary>
    public void show()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        if (!GameObject.ActiveSelf)
        {
            GameObject.SetActive(true);
            return;
        }

        lockPageMinIndex = -10;
        lockPageMaxIndex = -10;
        useRealtimeInShowing = useRealtimeShow;
        if (wantsShow && !wantsHide)
        {
            return;
        }

        wantsHide = false;
        wantsShow = true;
        pageIndex = onEnablePageIndex;
        updateLayout();
        showEffectValueTarget = 1f;
        OnStartShow.Invoke();
        applyShowEffect();
    }

    /// <summary>Starts hiding the slider; the per-frame step fades it out until it arrives.</summary>
    public void hide()
    {
        if (wantsHide && !wantsShow)
        {
            return;
        }

        wantsHide = true;
        wantsShow = false;
        showEffectValueTarget = 0f;
        useRealtimeInShowing = useRealtimeHide;
        OnStartHide.Invoke();
    }

    /// <summary>Finishes a running hide or show at once; a show that completes this way raises no end event.</summary>
    public void completeShowOrHide()
    {
        if (wantsHide)
        {
            showEffectValue = 0f;
            applyShowEffect(0f);
            wantsHide = false;
            wantsShow = false;
            if (GameObject.ActiveSelf)
            {
                GameObject.SetActive(false);
                FinishHide();
            }
        }
        else if (wantsShow)
        {
            showEffectValue = 1f;
            wantsHide = false;
            wantsShow = false;
            applyShowEffect(1f);
        }
    }

    /// <summary>One step of the running show or hide: applies the current visibility, then moves it towards its target.</summary>
    public void applyShowEffect()
    {
        _alphaAmplifier = alphaAmplifier;
        ApplyVisibility(showEffectValue);
        var speed = Clamp01(showSpeed);
        var factor = useRealtimeInShowing ? speed + FrameCorrection(speed) : speed;
        showEffectValue = Lerp(showEffectValue, showEffectValueTarget, factor);
        if (MathF.Abs(MathF.Abs(showEffectValue) - MathF.Abs(showEffectValueTarget)) >= showThreshold)
        {
            return;
        }

        showEffectValue = showEffectValueTarget;
        ApplyVisibility(Nearest(Clamp01(showEffectValue)));
        if (showEffectValueTarget != 0f)
        {
            // a show that arrives on the last page of an exit slider is held: the exit swipe still needs it
            if (useExitPage && (int)MathF.Floor(pageIndex) == PageCount - 1 && PageCount > 1)
            {
                return;
            }

            wantsHide = false;
            wantsShow = false;
            OnEndShow.Invoke();
        }
        else if (GameObject.ActiveSelf)
        {
            EndHide();
        }
    }

    /// <summary>Applies a visibility directly, as the exit swipe does; below the threshold the hide ends.</summary>
    public void applyShowEffect(float value)
    {
        _alphaAmplifier = alphaAmplifier;
        ApplyVisibility(value);
        if (MathF.Abs(value) < showThreshold)
        {
            ApplyVisibility(Nearest(Clamp01(value)));
            if (GameObject.ActiveSelf)
            {
                EndHide();
            }
        }
    }

    public void setNextSlider(CustomSlider slider) => nextSlider = slider;

    public void discardNextSlider() => nextSlider = null;

    public void showNextSlider() => nextSlider?.show();

    /// <summary>Enable step: the slider shows itself.</summary>
    protected override void OnEnable() => show();

    /// <summary>First-frame step: shows again, which returns early while the first show runs.</summary>
    protected override void Start() => show();

    /// <summary>Disable step, also at the end of a hide: back to the page it opens on, invisible.</summary>
    protected override void OnDisable()
    {
        indexSpeed = 0f;
        showEffectValue = 0f;
        currentRightSpeed = 0f;
        direction = OVERSWIPE_DIRECTION.WANTS_UNDEFINED;
        pageIndex = onEnablePageIndex;
        _pageIndex = onEnablePageIndex;
        updateLayout();
    }

    private void EndHide()
    {
        // deactivating runs the disable reset, whose layout pass raises OnUpdate
        GameObject.SetActive(false);
        wantsHide = false;
        wantsShow = false;
        FinishHide();
    }

    private void FinishHide()
    {
        OnEndHide.Invoke();
        if (mainSlider)
        {
            World.Settings.SetInt(NotFirstLaunchKey, 1);
        }

        nextSlider?.show();
    }

    private void ApplyVisibility(float value)
    {
        canvasGroup ??= GameObject.AddComponent<CanvasGroup>();
        var visibility = Clamp01(value);
        canvasGroup.Alpha = visibility * alphaAmplifier;
        foreach (var group in otherGroups ?? [])
        {
            group.Alpha = 1f - canvasGroup.Alpha;
        }

        if (useShowScaling)
        {
            var scale = 1.1f - (0.1f * visibility);
            OwnRect.LocalScale = new Vector3(scale, scale, scale);
        }
    }
}
