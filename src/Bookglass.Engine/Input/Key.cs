namespace Bookglass.Engine.Input;

/// <summary>The keyboard keys a desktop host passes to the world.</summary>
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
    Plus,
    Minus,
    F1,
    Escape,
    Backspace,

    /// <summary>Either Shift key.</summary>
    Shift,
}
