using Bookglass.Engine.Input;
using Raylib_cs;

namespace Bookglass.Render.Window;

/// <summary>
/// The window's input as the world takes it, read once a frame after raylib polled its events: the pointer
/// with every press and release since the last frame (the raw X events fill in the clicks that came and went
/// between two frames), the wheel, the keys held and pressed, a paste and dropped files. Main thread.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private readonly RawButtonEvents? raw = RawButtonEvents.Open();
    private readonly ButtonHistory[] buttons = [new(), new(), new()];
    private readonly HashSet<KeyboardKey> pressed = [];

    /// <summary>Whether the key went down since the last frame, let go again or not.</summary>
    public bool Pressed(KeyboardKey key) => pressed.Contains(key);

    /// <summary>Whether the key went down since the last frame with a Control key held (or tapped with it).</summary>
    public bool PressedWithControl(KeyboardKey key) =>
        Pressed(key) && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) || Pressed(KeyboardKey.LeftControl) || Pressed(KeyboardKey.RightControl));

    /// <summary>Hands the frame's input to the world, the pointer in the world's screen pixels.</summary>
    public void Feed(InputState input, int screenWidth, int screenHeight)
    {
        pressed.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            pressed.Add((KeyboardKey)key);
        }

        var mouse = ScreenFit.WindowToScreen(Raylib.GetMousePosition(), screenWidth, screenHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var drained = raw?.Drain() ?? new int[buttons.Length];
        var changes = buttons[InputState.PrimaryButton].Frame(Raylib.IsMouseButtonDown(MouseButton.Left), drained[InputState.PrimaryButton]);
        input.SetPointer(mouse, [.. changes.Select(p => new PointerChange(p, mouse))], Raylib.GetMouseWheelMove());
        input.SetButton(InputState.SecondaryButton, buttons[InputState.SecondaryButton].Frame(Raylib.IsMouseButtonDown(MouseButton.Right), drained[InputState.SecondaryButton]));
        input.SetButton(InputState.MiddleButton, buttons[InputState.MiddleButton].Frame(Raylib.IsMouseButtonDown(MouseButton.Middle), drained[InputState.MiddleButton]));
        input.SetKeys(KeyboardKeys.Held(), KeyboardKeys.Of(pressed));
        input.SetDesktopInput(PressedWithControl(KeyboardKey.V) ? Raylib.GetClipboardText_() : null, Raylib.IsFileDropped() ? Raylib.GetDroppedFiles() : null);
    }

    public void Dispose() => raw?.Dispose();
}
