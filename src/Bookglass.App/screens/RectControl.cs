using System.Numerics;
using Bookglass.App.scene;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.screens;

/// <summary>Pins a panel so that it never rests to the right of its parent's origin.</summary>
public class RectControl : Component
{
    /// <summary>The panel to pin.</summary>
    public RectTransform? panel1;

    /// <summary>Per-frame step, main thread: a panel right of the origin goes back to (0, 0), keeping its depth.</summary>
    protected override void Update()
    {
        var panel = SceneField.Require(panel1, this, nameof(panel1));
        if (panel.LocalPosition.X > 0f)
        {
            panel.LocalPosition = new Vector3(0f, 0f, panel.LocalPosition.Z);
        }
    }
}
