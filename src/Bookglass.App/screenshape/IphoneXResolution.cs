using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.screenshape;

/// <summary>
/// At creation, makes every canvas scaler that weighs width against height match the height on screens
/// no taller than its reference resolution, and the width on taller ones. Main thread.
/// </summary>
public class IphoneXResolution : Component
{
    protected override void Awake()
    {
        var tallness = (float)World.Screen.Height / World.Screen.Width;
        foreach (var scaler in World.FindAllComponents<CanvasScaler>())
        {
            if (scaler.ScreenMatchMode != ScreenMatchMode.MatchWidthOrHeight)
            {
                continue;
            }

            var threshold = scaler.ReferenceResolution.Y / scaler.ReferenceResolution.X;
            scaler.MatchWidthOrHeight = tallness <= threshold ? 1f : 0f;
        }
    }
}
