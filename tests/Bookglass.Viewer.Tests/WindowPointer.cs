using System.Numerics;
using Bookglass.Engine.Input;
using Bookglass.Render.Window;
using Bookglass.Tests.Display;

namespace Bookglass.Viewer.Tests;

/// <summary>
/// The display's own pointer on the viewer's window, driven through XTEST as a mouse drives it: each move,
/// press and release is sent to the X server and waited for until the viewer's frames have taken it.
/// Points are in the world's screen pixels (origin bottom left).
/// </summary>
internal sealed class WindowPointer(ViewerRun run)
{
    private static readonly int Process = Environment.ProcessId;

    // the X server's numbers of the engine's buttons: primary, secondary, middle
    private static readonly uint[] XButtons = [1, 3, 2];

    /// <summary>Puts the pointer on a screen point and waits until a frame has seen it there.</summary>
    public void MoveTo(Vector2 screenPoint)
    {
        VirtualDisplayInput.MoveTo(Process, ToWindow(screenPoint));
        Assert.True(run.Until(() => Vector2.Distance(run.World.Input.MousePosition, screenPoint) < 2f, 30), "the pointer never reached " + screenPoint);
    }

    /// <summary>Presses (or lets go of) a button (the engine's number, the primary by default) and waits until a frame holds it so.</summary>
    public void Button(bool down, int button = InputState.PrimaryButton)
    {
        VirtualDisplayInput.Button(Process, down, XButtons[button]);
        Assert.True(run.Until(() => run.World.Input.GetMouseButton(button) == down, 30), "the button " + button + " never went " + (down ? "down" : "up"));
    }

    /// <summary>A press, a move in steps and a release, as a hand drags, with a button (the engine's number).</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, int button = InputState.PrimaryButton)
    {
        MoveTo(from);
        Button(down: true, button);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        }

        Button(down: false, button);
    }

    /// <summary>A press and release of a button (the engine's number) sent in one burst, so both come between two frames; the caller waits for what it does.</summary>
    public void ClickInsideOneFrame(Vector2 screenPoint, int button = InputState.PrimaryButton)
    {
        MoveTo(screenPoint);
        VirtualDisplayInput.Click(Process, XButtons[button]);
    }

    // the inverse of the window's mapping of the mouse into the screen
    private Vector2 ToWindow(Vector2 screenPoint)
    {
        var (screenWidth, screenHeight) = (run.Window.ScreenWidth, run.Window.ScreenHeight);
        var (width, height) = VirtualDisplayInput.WindowSize(Process);
        var (offset, scale) = ScreenFit.Letterbox(screenWidth, screenHeight, width, height);
        return offset + (new Vector2(screenPoint.X, screenHeight - screenPoint.Y) * scale);
    }
}
