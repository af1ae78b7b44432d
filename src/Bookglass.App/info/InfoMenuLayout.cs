using System.Numerics;
using Bookglass.App.scene;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.info;

/// <summary>
/// Builds the info overlay on a screen canvas laid out for 1080 × 1920 and wires every field of its
/// <see cref="InfoMenu"/>. In drawing order: the panel, which grows up from the screen's bottom edge, with
/// its ripple disc, the title and the description; the blue strip along the bottom with the media row,
/// whose link section slides in from the right over the media hint; and on top the info button, which
/// waits below the screen's edge until a marker with info is tracked. Main thread.
/// </summary>
public static class InfoMenuLayout
{
    /// <summary>The hint the media row shows while no link does.</summary>
    public const string MediaHint = "Двойное касание — видео на весь экран";

    /// <summary>The link button's label.</summary>
    public const string LinkLabel = "Открыть ссылку";

    public static readonly Color StripColor = new(0.12f, 0.33f, 0.72f, 0.92f);
    public static readonly Color ButtonColor = new(1f, 0.48f, 0.27f);
    public static readonly Color InkColor = new(0.13f, 0.16f, 0.19f);

    private const float ButtonSize = 130f;

    /// <summary>Builds the overlay under the canvas (or a full-screen rectangle on it) and returns its menu, created and bound.</summary>
    public static InfoMenu Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);

        // built inactive so that the menu's creation step finds its buttons set
        var root = new GameObject("InfoOverlay", canvas);
        root.SetActive(false);
        var rootRect = Stretch(root);
        // what slides out of the overlay stays inside it: in a wide window its column has the picture beside it
        root.AddComponent<Mask>();
        var info = root.AddComponent<InfoMenu>();

        var (panel, panelImage, mask) = Panel(rootRect);
        var title = Label(panel, "Zagolovok", string.Empty, 60, InkColor);
        PlaceInPanel(title.RectTransform, top: 560f, height: 90f);
        title.Bold = true;
        var text = Label(panel, "Description", string.Empty, 44, InkColor);
        PlaceInPanel(text.RectTransform, top: 450f, height: 290f);

        // the strip stands over the panel's foot, so that an open panel leaves it unwashed
        var strip = BottomRow(new GameObject("BlueImageSize", rootRect), 148f);
        strip.GameObject.AddComponent<Image>().Color = StripColor;

        var media = BottomRow(new GameObject("MediaCenter", rootRect), 100f);
        var hint = Label(media, "MediaHint", MediaHint, 34, Color.White);
        Stretch(hint.GameObject);
        var (linkCenter, linkButton) = LinkSection(media);

        var (button, buttonPlace, images) = InfoButton(rootRect);

        info.menu = panel;
        info.menu_img = panelImage;
        info.menu_mask = mask;
        info.InfoBtn = button;
        info.Info_Btn_pos = buttonPlace;
        info.info_btn_imgs = images;
        info.MediaCenter = media;
        info.BlueImageSize = strip;
        info.LinkCenter = linkCenter;
        info.LinkBtn = linkButton;
        info.Zagolovok = title;
        info.description = text;
        root.SetActive(true);
        return info;
    }

    /// <summary>The panel: full width, growing up from the screen's bottom edge and clipping what it holds; the ripple disc sits behind the raised button.</summary>
    private static (RectTransform Panel, Image Image, RectTransform Mask) Panel(RectTransform parent)
    {
        var panel = BottomRow(new GameObject("Menu", parent), 0f);
        var image = panel.GameObject.AddComponent<Image>();
        image.Color = Color.White.WithAlpha(0f);
        panel.GameObject.AddComponent<Mask>();

        var mask = new GameObject("MenuMask", panel).AddComponent<RectTransform>();
        mask.AnchorMin = Vector2.One;
        mask.AnchorMax = Vector2.One;
        // the centre of the raised button, measured from the open panel's top right corner
        mask.AnchoredPosition = new Vector2(-30f - (ButtonSize / 2f), -140f - (ButtonSize / 2f));
        mask.SizeDelta = new Vector2(44f, 44f);
        mask.LocalScale = new Vector3(1f, 1f, 0f);
        var disc = mask.GameObject.AddComponent<Image>();
        disc.Sprite = OnboardingPictures.Disc();
        disc.RaycastTarget = false;
        return (panel, image, mask);
    }

    /// <summary>The link section: a row as wide as the screen beside the media hint, with the link button in its middle.</summary>
    private static (GameObject Section, Button Button) LinkSection(RectTransform media)
    {
        var section = new GameObject("LinkCenter", media);
        var rect = section.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(1f, 0f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0f, 0.5f);
        // slid 720 to the left it covers the screen's width
        rect.AnchoredPosition = new Vector2(-360f, 0f);
        rect.SizeDelta = new Vector2(1080f, 0f);
        section.AddComponent<Image>().Color = StripColor;

        var buttonRect = Centred(new GameObject("LinkBtn", rect));
        buttonRect.SizeDelta = new Vector2(640f, 76f);
        var face = buttonRect.GameObject.AddComponent<Image>();
        var button = buttonRect.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var label = Label(buttonRect, "Label", LinkLabel, 36, StripColor);
        Stretch(label.GameObject);
        label.Bold = true;
        section.SetActive(false);
        return (section, button);
    }

    /// <summary>The info button, anchored at the screen's bottom right by its top edge so that y 0 hides it; a disc with an "i".</summary>
    private static (Button Button, RectTransform Place, RectTransform[] Images) InfoButton(RectTransform parent)
    {
        var place = new GameObject("InfoBtn", parent).AddComponent<RectTransform>();
        place.AnchorMin = new Vector2(1f, 0f);
        place.AnchorMax = new Vector2(1f, 0f);
        place.Pivot = Vector2.One;
        place.SizeDelta = new Vector2(ButtonSize, ButtonSize);
        place.AnchoredPosition = new Vector2(-30f, 0f);
        // the images are mirrored through negative widths, so the button's own clear image takes the touches
        var hitArea = place.GameObject.AddComponent<Image>();
        hitArea.Color = Color.Clear;
        var button = place.GameObject.AddComponent<Button>();

        var disc = Centred(new GameObject("Disc", place)).GameObject.AddComponent<Image>();
        disc.Sprite = OnboardingPictures.Disc();
        disc.Color = ButtonColor;
        disc.RectTransform.SizeDelta = new Vector2(ButtonSize, ButtonSize);
        disc.RaycastTarget = false;
        button.TargetGraphic = disc;
        var icon = Centred(new GameObject("Icon", place)).GameObject.AddComponent<Image>();
        icon.Sprite = InfoIcon();
        icon.RectTransform.SizeDelta = new Vector2(64f, 64f);
        icon.RaycastTarget = false;
        return (button, place, [disc.RectTransform, icon.RectTransform]);
    }

    /// <summary>A white "i" on transparent ground, its dot leaning right so that the mirroring shows.</summary>
    private static Texture2D InfoIcon()
    {
        const int size = 64;
        var painter = new PixelPainter(size, new Color32(255, 255, 255, 0));
        var white = new Color32(255, 255, 255, 255);
        painter.Disc(new Vector2(36f, 52f), 6f, white);
        painter.Rect(26, 8, 16, 32, white);
        painter.Rect(20, 8, 28, 6, white);
        painter.Rect(20, 34, 16, 6, white);
        return painter.ToTexture("info-icon");
    }

    private static Text Label(RectTransform parent, string name, string content, int fontSize, Color color)
    {
        var text = Centred(new GameObject(name, parent)).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A text anchored to the panel's bottom, so that it stays put while the panel grows over it, clear of the raised button.</summary>
    private static void PlaceInPanel(RectTransform rect, float top, float height)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(60f, top);
        rect.SizeDelta = new Vector2(-260f, height);
        rect.GetComponent<Text>()!.Alignment = TextAnchor.UpperLeft;
    }

    /// <summary>A full-width row standing on the parent's bottom edge.</summary>
    private static RectTransform BottomRow(GameObject gameObject, float height)
    {
        var rect = Centred(gameObject);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(0f, height);
        return rect;
    }

    private static RectTransform Stretch(GameObject gameObject)
    {
        var rect = gameObject.GetComponent<RectTransform>() ?? Centred(gameObject);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// A rectangle on the anchors' reference point. A new rectangle keeps the place its object had, at the
    /// parent's pivot, which is off the parent's centre for the button and the bottom rows.
    /// </summary>
    private static RectTransform Centred(GameObject gameObject)
    {
        var rect = gameObject.AddComponent<RectTransform>();
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }
}
