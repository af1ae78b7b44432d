using Bookglass.Engine.Input;
using Raylib_cs;

namespace Bookglass.Render.Window;

/// <summary>The engine's keys on the window's keyboard.</summary>
internal static class KeyboardKeys
{
    private static readonly (Key Key, KeyboardKey[] Keys)[] Map =
    [
        (Key.Left, [KeyboardKey.Left, KeyboardKey.A]),
        (Key.Right, [KeyboardKey.Right, KeyboardKey.D]),
        (Key.Up, [KeyboardKey.Up, KeyboardKey.W]),
        (Key.Down, [KeyboardKey.Down, KeyboardKey.S]),
        (Key.PageUp, [KeyboardKey.PageUp, KeyboardKey.P]),
        (Key.PageDown, [KeyboardKey.PageDown, KeyboardKey.N]),
        (Key.Home, [KeyboardKey.Home, KeyboardKey.R]),
        (Key.Tab, [KeyboardKey.Tab]),
        (Key.Plus, [KeyboardKey.Equal, KeyboardKey.KpAdd]),
        (Key.Minus, [KeyboardKey.Minus, KeyboardKey.KpSubtract]),
        (Key.F1, [KeyboardKey.F1]),
        (Key.Escape, [KeyboardKey.Escape]),
        (Key.Backspace, [KeyboardKey.Backspace]),
        (Key.Shift, [KeyboardKey.LeftShift, KeyboardKey.RightShift]),
    ];

    /// <summary>The engine keys among the window's keys.</summary>
    public static Key[] Of(IReadOnlySet<KeyboardKey> keys) => [.. Map.Where(m => m.Keys.Any(keys.Contains)).Select(m => m.Key)];

    /// <summary>The engine keys held now; main thread, after the window polled its events.</summary>
    public static Key[] Held() => [.. Map.Where(m => m.Keys.Any(k => Raylib.IsKeyDown(k))).Select(m => m.Key)];
}
