using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.scene;

/// <summary>Breathes its canvas group's alpha from the moment it is enabled, so a hint that is shown again starts afresh. Main thread.</summary>
public sealed class Pulse : Component
{
    public float SecondsPerBreath = 2.4f;

    public float Lowest = 0.45f;

    private float since;

    /// <summary>Enable step: the breath starts at full strength.</summary>
    protected override void OnEnable() => since = World.Time.Time;

    /// <summary>Per-frame step, main thread.</summary>
    protected override void Update()
    {
        if (GetComponent<CanvasGroup>() is not { } group)
        {
            return;
        }

        var phase = (World.Time.Time - since) / SecondsPerBreath * 2f * MathF.PI;
        group.Alpha = Lowest + ((1f - Lowest) * (0.5f + (0.5f * MathF.Cos(phase))));
    }
}
