using System.Numerics;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Demo;

namespace Bookglass.App.desktop;

/// <summary>
/// Moves the virtual desk's camera from the mouse and keys and leafs through its pages. Drag to orbit,
/// wheel to zoom; arrow keys (or W A S D) orbit, + and − zoom, Page Down / N turns the pages forward,
/// Page Up / P back, Home / R brings back the starting view.
/// </summary>
public sealed class DeskControls : Component
{
    private const float DegreesPerSecond = 60f;
    private const float ZoomStepsPerSecond = 4f;

    /// <summary>The desk to drive; set by the host.</summary>
    public VirtualDesk? Desk;

    /// <summary>Per-frame step, main thread.</summary>
    protected override void Update()
    {
        if (Desk is not { } desk)
        {
            return;
        }

        var input = World.Input;
        desk.HandleInput(input);
        var step = World.Time.DeltaTime;
        // OrbitBy turns 0.3 degrees per pixel
        var turn = new Vector2(Axis(input, Key.Right, Key.Left), Axis(input, Key.Up, Key.Down)) * (DegreesPerSecond / 0.3f * step);
        if (turn != Vector2.Zero)
        {
            desk.OrbitBy(turn);
        }

        var zoom = Axis(input, Key.Plus, Key.Minus) * ZoomStepsPerSecond * step;
        if (zoom != 0)
        {
            desk.ZoomBy(zoom);
        }

        if (input.GetKeyDown(Key.PageDown))
        {
            desk.FlipForward();
        }

        if (input.GetKeyDown(Key.PageUp))
        {
            desk.FlipBack();
        }

        if (input.GetKeyDown(Key.Home))
        {
            DemoDesk.ResetView(desk);
        }
    }

    private static float Axis(InputState input, Key positive, Key negative) =>
        (input.GetKey(positive) ? 1f : 0f) - (input.GetKey(negative) ? 1f : 0f);
}
