using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.screenshape;

/// <summary>
/// At creation, makes every canvas scaler that weighs width against height match the height on screens
/// no taller than its reference resolution, and the width on taller ones. Main thread.
/// </summary>
public class IphoneXResolution : Component
{
    /// <summary>The match for a scaler on a screen of this height ÷ width: 1 (height) when it is no taller than the reference, else 0 (width).</summary>
    public static float MatchFor(CanvasScaler scaler, float tallness)
    {
        ArgumentNullException.ThrowIfNull(scaler);
        var threshold = scaler.ReferenceResolution.Y / scaler.ReferenceResolution.X;
        return tallness <= threshold ? 1f : 0f;
    }

    protected override void Awake()
    {
        var tallness = (float)World.Screen.Height / World.Screen.Width;
        foreach (var scaler in World.FindAllComponents<CanvasScaler>())
        {
            if (scaler.ScreenMatchMode != ScreenMatchMode.MatchWidthOrHeight)
            {
                continue;
            }

            scaler.MatchWidthOrHeight = MatchFor(scaler, tallness);
        }
    }
}
