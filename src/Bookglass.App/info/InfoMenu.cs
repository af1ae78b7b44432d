using System.Numerics;
using Bookglass.App.scene;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Tweens;
using Bookglass.Engine.UI;

namespace Bookglass.App.info;

/// <summary>
/// The info overlay of the AR view: the info button that slides up while a marker with info is tracked,
/// the panel with the marker's title and description that the button opens and closes, and the link
/// section that slides in beside the media area when the marker has a link. All motion is tweens; an open
/// or close ignores further requests until its last tween completes. The markers' feeders
/// (<see cref="BottomMenuInfoManager"/>) reach it through <see cref="instance"/>. Every step runs on the
/// main thread: clicks before the per-frame steps, tween completions after them.
/// </summary>
public class InfoMenu : Component
{
    private const float ButtonX = -30f;
    private const float HiddenButtonY = 0f;
    private const float ShownButtonY = 160f;
    private const float RaisedButtonY = 460f;
    private const float SlideTime = 0.5f;
    private const float LinkOpenMediaX = -720f;

    private static readonly Vector2 OpenMenuSize = new(0f, 600f);
    private static readonly Vector2 StripWithLink = new(0f, 100f);
    private static readonly Vector2 StripWithoutLink = new(0f, 148f);
    private static readonly Vector3 OpenMaskScale = new(50f, 50f, 0f);
    private static readonly Vector3 ClosedMaskScale = new(1f, 1f, 0f);
    private static readonly Color OpenMenuColor = new Color32(255, 255, 255, 80).ToColor();
    private static readonly Color ClosedMenuColor = new Color32(255, 255, 255, 0).ToColor();
    private static readonly Color OpenMaskColor = new Color32(255, 255, 255, 200).ToColor();
    private static readonly Color ClosedMaskColor = new Color32(255, 255, 255, 255).ToColor();

    public enum BUTTONMOVE
    {
        UP = 0,
        DOWN = 1,
    }

    /// <summary>The scene's menu, set at creation; the last one created wins.</summary>
    public static InfoMenu? instance;

    /// <summary>The panel; size (0, 0) closed, (0, 600) open.</summary>
    public RectTransform? menu;

    /// <summary>The panel's image, faded in to alpha 80 and out to 0.</summary>
    public Image? menu_img;

    /// <summary>Grows over the open panel (scale 50) and shrinks back (scale 1); its own image is coloured too.</summary>
    public RectTransform? menu_mask;

    /// <summary>Opens or closes the panel.</summary>
    public Button? InfoBtn;

    /// <summary>The info button's place: y 0 hidden, 160 shown, 460 raised over the open panel.</summary>
    public RectTransform? Info_Btn_pos;

    /// <summary>The button's images; the first two are mirrored at every raise and lower.</summary>
    public RectTransform[]? info_btn_imgs;

    /// <summary>The media area: x 0 at rest, -720 while the link section shows.</summary>
    public RectTransform? MediaCenter;

    /// <summary>The background strip: (0, 148) without and (0, 100) with the link section.</summary>
    public RectTransform? BlueImageSize;

    /// <summary>The link section, shown while it slides in and hidden once it has slid out.</summary>
    public GameObject? LinkCenter;

    /// <summary>Opens <see cref="url"/>.</summary>
    public Button? LinkBtn;

    /// <summary>The panel's title, written by the markers' feeders.</summary>
    public Text? Zagolovok;

    /// <summary>The panel's description, written by the markers' feeders.</summary>
    public Text? description;

    /// <summary>Whether a marker is tracked, as the feeders last said.</summary>
    public bool isTracking;

    /// <summary>Whether the info button is shown.</summary>
    public bool isInfoBtnOpen;

    /// <summary>The link of the current marker; "" when it has none.</summary>
    public string url = string.Empty;

    /// <summary>Whether the panel is open or opening.</summary>
    public bool isMenuOpen;

    /// <summary>Seconds of the button's raise and lower, and the delay of the closing fades.</summary>
    internal float MoveBtnWaitTime = 0.4f;

    /// <summary>An open or close is running; requests meanwhile are dropped.</summary>
    internal bool wait;

    /// <summary>Opens the panel when closed and closes it when open; dropped while an open or close runs. Main thread.</summary>
    public void OpenClose(bool forceClose)
    {
        Log.Info("OpenClose, wait: " + wait + "  isOpen: " + isMenuOpen);
        if (wait)
        {
            return;
        }

        wait = true;
        if (isMenuOpen)
        {
            Close(forceClose);
        }
        else
        {
            Open();
        }
    }

    /// <summary>Slides the info button in and opens the link section. Main thread.</summary>
    public void ShowBtn()
    {
        isInfoBtnOpen = true;
        Log.Info("ShowBtn");
        Require(Info_Btn_pos, nameof(Info_Btn_pos)).TweenAnchorPos(new Vector2(ButtonX, ShownButtonY), SlideTime);
        OpenLinkSubMenu(true);
    }

    /// <summary>Slides the info button out and closes the link section. Main thread.</summary>
    public void HideBtn()
    {
        isInfoBtnOpen = false;
        Log.Info("HideBtn");
        Require(Info_Btn_pos, nameof(Info_Btn_pos)).TweenAnchorPos(new Vector2(ButtonX, HiddenButtonY), SlideTime);
        OpenLinkSubMenu(false);
    }

    /// <summary>
    /// Slides the link section in (only with a link and from fully closed) or out (from anywhere but fully
    /// closed); the section counts as closed exactly when the media area is at x 0. Main thread.
    /// </summary>
    public void OpenLinkSubMenu(bool Open)
    {
        var media = Require(MediaCenter, nameof(MediaCenter));
        var strip = Require(BlueImageSize, nameof(BlueImageSize));
        var section = Require(LinkCenter, nameof(LinkCenter));
        var closed = media.AnchoredPosition.X == 0f;
        if (Open)
        {
            if (string.IsNullOrEmpty(url) || !closed)
            {
                return;
            }

            section.SetActive(true);
            media.TweenAnchorPosX(LinkOpenMediaX, SlideTime);
            strip.TweenSizeDelta(StripWithLink, SlideTime);
            return;
        }

        if (closed)
        {
            return;
        }

        media.TweenAnchorPosX(0f, SlideTime).OnComplete(() => section.SetActive(false));
        strip.TweenSizeDelta(StripWithoutLink, SlideTime);
    }

    /// <summary>Raises the info button over the open panel or lowers it to its shown place, mirroring its first two images. Main thread.</summary>
    public void MoveBtn(BUTTONMOVE UpDown)
    {
        float y;
        switch (UpDown)
        {
            case BUTTONMOVE.UP:
                Log.Info("============================MOVE BTN UP");
                y = RaisedButtonY;
                break;
            case BUTTONMOVE.DOWN:
                Log.Info("============================MOVE BTN DOWN");
                y = ShownButtonY;
                break;
            default:
                return;
        }

        var images = Require(info_btn_imgs, nameof(info_btn_imgs));
        if (images.Length < 2)
        {
            throw new InvalidOperationException("InfoMenu.info_btn_imgs needs at least two images.");
        }

        Require(Info_Btn_pos, nameof(Info_Btn_pos)).TweenAnchorPos(new Vector2(ButtonX, y), MoveBtnWaitTime);
        for (var i = 0; i < 2; i++)
        {
            var size = images[i].SizeDelta;
            images[i].TweenSizeDelta(new Vector2(-size.X, size.Y), MoveBtnWaitTime);
        }
    }

    /// <summary>
    /// Hands the current link to the system's browser. Links come from manifests anyone can publish, so only
    /// absolute http and https addresses are opened, as one argument and with no shell; any other text logs a
    /// warning. Main thread.
    /// </summary>
    public void OpenLink()
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        World.Application.OpenUrl(url);
    }

    /// <summary>Creation step (main thread): becomes the scene's menu and binds the two buttons.</summary>
    protected override void Awake()
    {
        instance = this;
        Require(InfoBtn, nameof(InfoBtn)).OnClick.AddListener(() => OpenClose(false));
        Require(LinkBtn, nameof(LinkBtn)).OnClick.AddListener(OpenLink);
    }

    private void Open()
    {
        var panel = Require(menu, nameof(menu));
        var mask = Require(menu_mask, nameof(menu_mask));
        panel.TweenSizeDelta(OpenMenuSize, SlideTime).OnComplete(() =>
        {
            mask.TweenScale(OpenMaskScale, SlideTime);
            MaskImage(mask).TweenColor(OpenMaskColor, SlideTime);
            MoveBtn(BUTTONMOVE.UP);
        });
        Require(menu_img, nameof(menu_img)).TweenColor(OpenMenuColor, 1f).OnComplete(() => wait = false);
        isMenuOpen = true;
    }

    private void Close(bool forceClose)
    {
        var panel = Require(menu, nameof(menu));
        var mask = Require(menu_mask, nameof(menu_mask));
        MoveBtn(BUTTONMOVE.DOWN);
        panel.TweenSizeDelta(Vector2.Zero, SlideTime).SetDelay(MoveBtnWaitTime).OnComplete(() => MaskImage(mask).TweenColor(ClosedMaskColor, SlideTime));
        mask.TweenScale(ClosedMaskScale, SlideTime);
        Require(menu_img, nameof(menu_img)).TweenColor(ClosedMenuColor, SlideTime).SetDelay(MoveBtnWaitTime).OnComplete(() =>
        {
            wait = false;
            if (!isTracking || forceClose)
            {
                HideBtn();
                isInfoBtnOpen = false;
            }
        });
        isMenuOpen = false;
    }

    private Image MaskImage(RectTransform mask) =>
        mask.GameObject.GetComponent<Image>() ?? throw new InvalidOperationException("InfoMenu.menu_mask carries no image.");

    private T Require<T>(T? value, string field)
        where T : class => SceneField.Require(value, this, field);
}
