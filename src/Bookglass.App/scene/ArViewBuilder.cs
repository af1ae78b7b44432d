/*
 * Builds one canvas under the given parent by running a private helper for each element in turn,
 * each adding its objects below the canvas root. The spinner, the notice panel and the progress
 * panel start inactive, while the components that drive the two panels sit on separate objects
 * that stay active. Build hands the pieces back as one ArViewParts, so callers need not search the
 * scene for them. ScreenCanvas also serves the debug overlay and the full-screen view, which gives
 * all three the same scaling.
 */
using System.Numerics;
using Bookglass.App.desktop;
using Bookglass.App.screenshape;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using static Bookglass.App.scene.UiBlocks;

namespace Bookglass.App.scene;

/// <summary>
/// The AR view's screen canvas, scaled from the 1080 × 1920 portrait layout: the safe-area spacers, the
/// logo, the scan hint in the middle, the spinner, the notice panel and the progress bar near the top.
/// Main thread.
/// </summary>
public static class ArViewBuilder
{
    public static ArViewParts Build(Transform arView)
    {
        var canvas = ScreenCanvas("ARCanvas", arView, sortingOrder: 0);
        var root = canvas.Transform;
        Spacers(root);
        var logo = Logo(root);
        var hint = ScanHint(root);
        // Starts hidden after its Spinner component is attached, so the holder of the returned
        // parts must activate the object to show it.
        var spinner = Icon(root, "circleload", Icons.Spinner(), new Vector2(0.5f, 0.5f), 180f, Look.Accent);
        spinner.GameObject.AddComponent<Spinner>();
        spinner.GameObject.SetActive(false);
        var notices = Notices(root);
        var progress = Progress(root);
        return new ArViewParts(canvas, hint, spinner.GameObject, notices, progress, logo);
    }

    /// <summary>A screen canvas scaled from the portrait layout, matching width or height by the screen's shape.</summary>
    public static Canvas ScreenCanvas(string name, Transform? parent, int sortingOrder)
    {
        // A null parent makes the canvas a scene root, as the debug overlay and full-screen view
        // do. Their sorting orders, 10 and 5, put them over the AR view's 0; a new canvas has to
        // fit into that order.
        var canvasObject = new GameObject(name, parent);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = OnboardingSceneBuilder.ReferenceResolution;
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        return canvas;
    }

    private static void Spacers(Transform root)
    {
        // The anchors span the full width at the top edge and the size is zero, so the strip has
        // no height yet. The pivot on the edge makes any height set later grow downwards into the
        // screen; the bottom strip mirrors this and grows upwards.
        var top = new GameObject("StatusBarSpacer", root).AddComponent<RectTransform>();
        (top.AnchorMin, top.AnchorMax, top.Pivot, top.SizeDelta) = (new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero);
        top.GameObject.AddComponent<Image>().Color = Look.Glass;
        top.GameObject.AddComponent<LayoutElement>();
        top.GameObject.AddComponent<IphoneXStatusBarSafeArea>()._color = Look.Glass;
        var bottom = new GameObject("HomeIndicatorSpacer", root).AddComponent<RectTransform>();
        (bottom.AnchorMin, bottom.AnchorMax, bottom.Pivot, bottom.SizeDelta) = (Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero);
        bottom.GameObject.AddComponent<Image>().Color = Look.Glass;
        bottom.GameObject.AddComponent<LayoutElement>();
        bottom.GameObject.AddComponent<IphoneXHomeBtSafeArea>()._color = Look.Glass;
    }

    private static GameObject Logo(Transform root)
    {
        // Despite its name the logo sits at the top: 0.972 of a 1920-unit height is about 1866,
        // measured from the bottom.
        var panel = Panel(root, "BottomLogo", new Vector2(0.5f, 0.972f), new Vector2(360f, 76f), Look.Glass);
        var label = Label(panel.Transform, "Label", new Vector2(0.5f, 0.5f), new Vector2(340f, 70f), Look.SmallSize + 6, Look.GlassInk);
        label.Content = "Bookglass";
        label.Bold = true;
        return panel.GameObject;
    }

    private static GameObject ScanHint(Transform root)
    {
        // The stretched parent carries the group and the pulse, so the frame and the text can be
        // faded and hidden as one. At a height of 1920 the frame covers 640 to 1280 and the panel
        // about 482 to 632, which leaves 8 units between them.
        var hint = Stretch(new GameObject("ScanHint", root));
        hint.GameObject.AddComponent<CanvasGroup>();
        hint.GameObject.AddComponent<Pulse>();
        Icon(hint, "Frame", Icons.ScanFrame(), new Vector2(0.5f, 0.5f), 640f, Look.GlassInk);
        var panel = Panel(hint, "Glass", new Vector2(0.5f, 0.29f), new Vector2(900f, 150f), Look.Glass);
        var text = Label(panel.Transform, "Text", new Vector2(0.5f, 0.5f), new Vector2(860f, 140f), Look.NoticeSize, Look.GlassInk);
        text.Content = "Наведите камеру на QR-код обложки\nили на страницу книги";
        text.LineSpacing = 1.15f;
        return hint.GameObject;
    }

    private static NoticeBoard Notices(Transform root)
    {
        // At a height of 1920 this panel covers 1585 to 1775 and the progress panel about 1478 to
        // 1574, so both can show at once. Enlarging either one or moving its anchor uses up that
        // gap of about 11 units.
        var panel = Panel(root, "Notice", new Vector2(0.5f, 0.875f), new Vector2(1000f, 190f), Look.Glass);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var icon = Icon(panel.Transform, "Icon", Icons.Spinner(), new Vector2(0.085f, 0.5f), 96f, Look.Accent);
        // Added disabled, so the icon stands still until the component is enabled.
        icon.GameObject.AddComponent<Spinner>().Enabled = false;
        var title = Label(panel.Transform, "Title", new Vector2(0.575f, 0.7f), new Vector2(820f, 64f), Look.NoticeSize + 4, Look.GlassInk);
        title.Bold = true;
        title.Alignment = TextAnchor.MiddleLeft;
        var detail = Label(panel.Transform, "Detail", new Vector2(0.575f, 0.3f), new Vector2(820f, 90f), Look.SmallSize, Look.GlassSoftInk);
        detail.Alignment = TextAnchor.MiddleLeft;
        // The board gets its own object because the panel is switched off below, and a component
        // on the panel would go inactive with it. Its working picture is taken from the icon just
        // built, so that icon must still hold the spinner texture here.
        var board = new GameObject("Notices", root).AddComponent<NoticeBoard>();
        (board.Panel, board.Icon, board.Title, board.Detail) = (group, icon, title, detail);
        (board.WorkingIcon, board.DoneIcon, board.ProblemIcon) = ((Texture2D)icon.Sprite!, Icons.Info(), Icons.Alert());
        panel.GameObject.SetActive(false);
        return board;
    }

    private static ProgressBar Progress(Transform root)
    {
        var panel = Panel(root, "Progress", new Vector2(0.5f, 0.795f), new Vector2(820f, 96f), Look.Glass);
        var label = Label(panel.Transform, "Label", new Vector2(0.5f, 0.68f), new Vector2(780f, 44f), Look.SmallSize, Look.GlassInk);
        var track = Panel(panel.Transform, "Track", new Vector2(0.5f, 0.25f), new Vector2(780f, 14f), Look.Muted.WithAlpha(0.35f));
        var fill = Stretch(new GameObject("Fill", track.Transform));
        // Pulls the right edge onto the left one, so the bar starts empty at full height. The fill
        // follows this anchor's x: 0.5 would cover 390 of the track's 780 units.
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.GameObject.AddComponent<Image>().Color = Look.Accent;
        var bar = new GameObject("ProgressBar", root).AddComponent<ProgressBar>();
        (bar.Panel, bar.Fill, bar.Label) = (panel.GameObject, fill, label);
        panel.GameObject.SetActive(false);
        return bar;
    }
}
