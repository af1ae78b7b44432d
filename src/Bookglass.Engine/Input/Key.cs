namespace Bookglass.Engine.Input;

/// <summary>The keyboard keys the host passes to the world (a desktop's stand-ins for a phone's gestures and debug switches).</summary>
public enum Key
{
    Left,
    Right,
    Up,
    Down,
    PageUp,
    PageDown,
    Home,
    Tab,
    Space,
    Plus,
    Minus,
    F1,
    F2,
}
