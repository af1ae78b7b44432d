/*
 * Lays out a title and one row per entry of KeyHelp.Keys on a panel whose height grows with the
 * list, then creates the component that shows it. Build returns the canvas, not the component, for
 * use as the launch's canv.
 */
using System.Numerics;
using Bookglass.App.desktop;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using static Bookglass.App.scene.UiBlocks;

namespace Bookglass.App.scene;

/// <summary>The key help: a canvas of its own over everything with the keys in two columns, and F1 that shows it. Main thread.</summary>
public static class KeyHelpBuilder
{
    public static GameObject Build()
    {
        var canvas = ArViewBuilder.ScreenCanvas("KeyHelpCanvas", null, sortingOrder: 20);
        var keys = KeyHelp.Keys;
        var rowHeight = 74f;
        var panel = Panel(canvas.Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(1000f, 200f + (keys.Count * rowHeight)), Look.Glass.WithAlpha(0.92f));
        var title = Label(panel.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(900f, 80f), Look.NoticeSize + 6, Look.GlassInk);
        title.RectTransform.AnchoredPosition = new Vector2(0f, -70f);
        title.Content = "Клавиши / Keys";
        title.Bold = true;
        for (var i = 0; i < keys.Count; i++)
        {
            // Offsets run down from the panel's top edge: with five keys the panel is 570 high and
            // the last row sits at -446, which leaves 124 below it.
            var y = -150f - (i * rowHeight);
            var key = Label(panel.Transform, "Key" + i, new Vector2(0.5f, 1f), new Vector2(340f, rowHeight), Look.SmallSize, Look.Accent);
            (key.RectTransform.AnchoredPosition, key.Alignment, key.Bold) = (new Vector2(-290f, y), TextAnchor.MiddleRight, true);
            key.Content = keys[i].Keys;
            var does = Label(panel.Transform, "Does" + i, new Vector2(0.5f, 1f), new Vector2(560f, rowHeight), Look.SmallSize, Look.GlassInk);
            (does.RectTransform.AnchoredPosition, does.Alignment) = (new Vector2(180f, y), TextAnchor.MiddleLeft);
            does.Content = keys[i].Does;
        }

        // The component gets an object of its own, so switching the canvas off does not switch it
        // off too. Panel is set after creation, so a creation step cannot count on it.
        var help = new GameObject("KeyHelp").AddComponent<KeyHelp>();
        help.Panel = canvas.GameObject;
        return canvas.GameObject;
    }
}
