using Bookglass.App.scene;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.desktop;

/// <summary>
/// Shows one short notice at a time on a glass panel: an icon in the notice's colour (the turning spinner
/// while work is under way), a title and a detail line. A newer notice replaces the one shown; a
/// timed one fades out after its seconds, counted from its first frame on screen (a notice shown while the
/// board's view is hidden waits for it). The log stays the record; this only tells the reader. Main thread.
/// </summary>
public sealed class NoticeBoard : Component
{
    public const float DefaultSeconds = 6f;
    private const float FadeSeconds = 0.4f;

    // null until the notice's first frame on screen
    private float? shownAt;

    /// <summary>The panel's group, faded in and out; set by the builder.</summary>
    public CanvasGroup? Panel;

    public Image? Icon;

    public Text? Title;

    public Text? Detail;

    /// <summary>The icons by kind; set by the builder.</summary>
    public Texture2D? WorkingIcon;

    public Texture2D? DoneIcon;

    public Texture2D? ProblemIcon;

    /// <summary>The notice shown now, or null.</summary>
    public Notice? Current { get; private set; }

    /// <summary>Shows the notice at once in place of the one shown. Main thread.</summary>
    public void Show(Notice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        var panel = SceneField.Require(Panel, this, nameof(Panel));
        var icon = SceneField.Require(Icon, this, nameof(Icon));
        Current = notice;
        shownAt = null;
        SceneField.Require(Title, this, nameof(Title)).Content = notice.Title;
        SceneField.Require(Detail, this, nameof(Detail)).Content = notice.Detail;
        (icon.Sprite, icon.Color) = notice.Kind switch
        {
            NoticeKind.Working => (WorkingIcon, Look.Accent),
            NoticeKind.Done => (DoneIcon, Look.Success),
            _ => (ProblemIcon, Look.Warning),
        };
        if (icon.GetComponent<Spinner>() is { } spinner)
        {
            // off first, so a new working notice starts its turn upright
            spinner.Enabled = false;
            spinner.Enabled = notice.Kind == NoticeKind.Working;
            icon.RectTransform.LocalRotation = System.Numerics.Quaternion.Identity;
        }

        panel.Alpha = 1f;
        panel.GameObject.SetActive(true);
    }

    /// <summary>Takes the notice down if it is the one shown. Main thread.</summary>
    public void Clear(Notice notice)
    {
        if (ReferenceEquals(notice, Current))
        {
            Hide();
        }
    }

    /// <summary>Per-frame step, main thread: fades a notice whose time is up.</summary>
    protected override void Update()
    {
        if (Current is not { } notice || Panel is not { } panel || notice.Seconds <= 0f)
        {
            return;
        }

        var now = World.Time.Time;
        shownAt ??= now;
        var left = notice.Seconds - (now - shownAt.Value);
        panel.Alpha = Math.Clamp(left / FadeSeconds, 0f, 1f);
        if (left <= 0f)
        {
            Hide();
        }
    }

    private void Hide()
    {
        Current = null;
        Panel?.GameObject.SetActive(false);
    }
}
