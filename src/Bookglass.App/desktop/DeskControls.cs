using System.Numerics;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Demo;

namespace Bookglass.App.desktop;

/// <summary>
/// Moves the virtual desk's camera from the mouse and keys and leafs through its pages. Drag to orbit,
/// wheel to zoom; arrow keys (or W A S D) orbit, + and − zoom, Page Down / N turns the pages forward,
/// Page Up / P back, Home / R brings back the starting view. A press that began on the UI (the onboarding,
/// a slider, a button, the info panel) is the UI's until released, and the wheel over the UI is the UI's:
/// neither moves the desk behind it. Likewise a drag that turns a model, and the wheel over a model, are
/// the model's.
/// </summary>
public sealed class DeskControls : Component
{
    private const float DegreesPerSecond = 60f;
    private const float ZoomStepsPerSecond = 4f;

    // OrbitBy turns this many degrees per pixel dragged
    private const float DegreesPerPixel = 0.3f;

    /// <summary>The desk to drive; set by the host.</summary>
    public VirtualDesk? Desk;

    /// <summary>The models' turner, whose drags and wheel the desk leaves be; set by the builder, none in some tests.</summary>
    public ModelTurner? Models;

    /// <summary>Per-frame step, main thread; after the world's UI has taken the frame's pointer.</summary>
    protected override void Update()
    {
        if (Desk is not { } desk)
        {
            return;
        }

        var input = World.Input;
        var ui = UISystem.Of(World);
        if (Models is not { Dragging: true } && Drag(input, ui) is { } drag)
        {
            desk.OrbitBy(drag);
        }

        if (input.ScrollDelta != 0 && ui.Raycast(input.MousePosition) is null && Models?.ModelAt(input.MousePosition) is null)
        {
            desk.ZoomBy(input.ScrollDelta);
        }

        var step = World.Time.DeltaTime;
        var turn = new Vector2(Axis(input, Key.Right, Key.Left), Axis(input, Key.Up, Key.Down)) * (DegreesPerSecond / DegreesPerPixel * step);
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

    /// <summary>The pointer's move in this frame while a press that landed on no UI element is held.</summary>
    private static Vector2? Drag(InputState input, UISystem ui)
    {
        if (input.TouchCount == 0 || ui.Pointer.PressedOn is not null)
        {
            return null;
        }

        var touch = input.GetTouch(0);
        return touch.Phase == TouchPhase.Moved && touch.DeltaPosition != Vector2.Zero ? touch.DeltaPosition : null;
    }

    private static float Axis(InputState input, Key positive, Key negative) =>
        (input.GetKey(positive) ? 1f : 0f) - (input.GetKey(negative) ? 1f : 0f);
}
