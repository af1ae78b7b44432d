using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.Bench;

/// <summary>
/// The screen the UI and render benchmarks share: a 1080 × 1920 canvas of 12 translucent stacked panels
/// with 16 rows each, a row being a tinted image that is a button and a Cyrillic text over it.
/// </summary>
public static class PanelScreen
{
    public const int Panels = 12;
    public const int Rows = 16;

    /// <summary>Images and texts on the screen.</summary>
    public const int Graphics = Panels * Rows * 2;

    public static void Build()
    {
        var canvas = new GameObject("Canvas");
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        for (var p = 0; p < Panels; p++)
        {
            var panel = new GameObject("panel" + p, canvas.Transform);
            panel.AddComponent<RectTransform>().SizeDelta = new Vector2(1000, 1800);
            panel.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.1f);
            panel.AddComponent<VerticalLayoutGroup>().Spacing = 4;
            for (var r = 0; r < Rows; r++)
            {
                var row = new GameObject("row" + r, panel.Transform);
                row.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.8f, 0.5f);
                row.AddComponent<LayoutElement>().PreferredHeight = 80;
                row.AddComponent<Button>();
                var text = new GameObject("label", row.Transform).AddComponent<Text>();
                text.RectTransform.SizeDelta = new Vector2(900, 80);
                text.Content = "Далее, страница " + r;
                text.FontSize = 40;
                text.RaycastTarget = false;
            }
        }
    }
}
