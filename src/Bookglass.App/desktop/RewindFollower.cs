using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.desktop;

/// <summary>
/// Keeps the full-screen rewind knob on the clip's place as it plays. The knob is set without raising the
/// slider's value-changed event, which seeks; while a press holds the slider the knob is the reader's.
/// Main thread, in the late step, after the player has shown the frame's picture.
/// </summary>
public sealed class RewindFollower : Component
{
    /// <summary>The rewind slider; set by the builder.</summary>
    public Slider? Slider;

    /// <summary>The player whose clip the knob follows; set by the builder.</summary>
    public VideoPlayer? Player;

    /// <summary>Late per-frame step, main thread.</summary>
    protected override void LateUpdate()
    {
        if (Slider is not { } slider || Player is not { IsPlaying: true, Length: > 0 } player)
        {
            return;
        }

        var pointer = UISystem.Of(World).Pointer;
        if (ReferenceEquals(pointer.PointerPress, slider.GameObject) || ReferenceEquals(pointer.PointerDrag, slider.GameObject))
        {
            return;
        }

        slider.SetValueWithoutNotify(float.Lerp(slider.MinValue, slider.MaxValue, (float)Math.Clamp(player.Time / player.Length, 0, 1)));
    }
}
