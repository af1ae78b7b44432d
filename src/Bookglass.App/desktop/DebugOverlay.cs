using System.Globalization;
using System.Numerics;
using Bookglass.App.scene;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Kits.Tracking;

namespace Bookglass.App.desktop;

/// <summary>
/// The platform at work, behind Tab: the outline and name of every page the tracker holds, drawn where
/// the camera picture shows it, and a few lines of figures (pages held, the QR text taken last, frame
/// time, camera frames tracked). Drawn in screen space over everything, at the window's size, so nothing
/// of it is cropped with the picture. Main thread.
/// </summary>
public sealed class DebugOverlay : Component
{
    private const float LineWidth = 4f;

    private readonly List<Image> lines = [];
    private readonly List<Text> names = [];
    private float frameSeconds;
    private TrackingResult? latest;

    /// <summary>The overlay's canvas object, shown and hidden by Tab; set by the builder.</summary>
    public GameObject? Panel;

    /// <summary>The figures' text; set by the builder.</summary>
    public Text? Figures;

    public ImageTracker? Tracker;

    /// <summary>The camera that shows the picture the outlines are drawn over; set by the builder.</summary>
    public Camera? View;

    /// <summary>The QR text taken last, or null; set by the builder.</summary>
    public Func<string?>? LastText;

    /// <summary>A page's name by its runtime identifier; set by the builder.</summary>
    public Func<int, string?>? NameOf;

    public bool Visible => Panel?.ActiveSelf == true;

    /// <summary>Per-frame step, main thread.</summary>
    protected override void Update()
    {
        var panel = SceneField.Require(Panel, this, nameof(Panel));
        if (World.Input.GetKeyDown(Key.Tab))
        {
            panel.SetActive(!panel.ActiveSelf);
        }

        // smoothed, so the figure can be read
        frameSeconds += (World.Time.DeltaTime - frameSeconds) * 0.1f;
        latest = Tracker?.LastResult ?? latest;
        if (!panel.ActiveSelf)
        {
            return;
        }

        var held = latest?.Targets ?? [];
        var frame = latest?.Frame;
        var count = 0;
        if (frame is not null && panel.GetComponent<Canvas>() is { } canvas)
        {
            foreach (var target in held)
            {
                Outline(canvas, count++, target, frame.Width, frame.Height);
            }
        }

        for (var i = count; i < names.Count; i++)
        {
            names[i].GameObject.SetActive(false);
            for (var side = 0; side < 4; side++)
            {
                lines[(i * 4) + side].GameObject.SetActive(false);
            }
        }

        SceneField.Require(Figures, this, nameof(Figures)).Content = string.Create(
            CultureInfo.InvariantCulture,
            $"pages found: {held.Count}\nQR: {LastText?.Invoke() ?? "(none yet)"}\nframe: {frameSeconds * 1000f:0.0} ms\ncamera frame: {frame?.Sequence.ToString(CultureInfo.InvariantCulture) ?? "-"}");
    }

    private void Outline(Canvas canvas, int index, TargetObservation target, int frameWidth, int frameHeight)
    {
        while (names.Count <= index)
        {
            AddOutline(canvas.Transform);
        }

        var corners = target.Corners.Select(c => ToCanvas(canvas, c, frameWidth, frameHeight)).ToArray();
        if (corners.Length < 4)
        {
            return;
        }

        for (var side = 0; side < 4; side++)
        {
            var (from, to) = (corners[side], corners[(side + 1) % 4]);
            var line = lines[(index * 4) + side];
            var rect = line.RectTransform;
            rect.AnchoredPosition = (from + to) / 2f;
            rect.SizeDelta = new Vector2(Vector2.Distance(from, to) + LineWidth, LineWidth);
            rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(to.Y - from.Y, to.X - from.X));
            line.GameObject.SetActive(true);
        }

        var name = names[index];
        name.Content = NameOf?.Invoke(target.RuntimeId) ?? "#" + target.RuntimeId.ToString(CultureInfo.InvariantCulture);
        name.RectTransform.AnchoredPosition = ((corners[0] + corners[1]) / 2f) + new Vector2(0f, 30f);
        name.GameObject.SetActive(true);
    }

    // a frame pixel (rows down) to the canvas's units from its bottom-left corner, where the camera shows the picture
    private Vector2 ToCanvas(Canvas canvas, Vector2 pixel, int frameWidth, int frameHeight)
    {
        var screen = new Vector2(World.Screen.Width, World.Screen.Height);
        var (min, max) = SceneField.Require(View, this, nameof(View)).BackgroundRect(frameWidth, frameHeight, World.Screen.Width, World.Screen.Height);
        var uv = new Vector2(pixel.X / frameWidth, 1f - (pixel.Y / frameHeight));
        var onScreen = (min + (uv * (max - min))) * screen;
        return onScreen / Math.Max(canvas.ScaleFactor, 1e-6f);
    }

    private void AddOutline(Transform canvas)
    {
        for (var side = 0; side < 4; side++)
        {
            var line = UiBlocks.Panel(canvas, "Outline", Vector2.Zero, Vector2.One, Look.Debug);
            line.GameObject.SetActive(false);
            lines.Add(line);
        }

        var name = UiBlocks.Label(canvas, "PageName", Vector2.Zero, new Vector2(400f, 50f), Look.SmallSize, Look.Debug);
        name.Bold = true;
        name.GameObject.SetActive(false);
        names.Add(name);
    }
}
