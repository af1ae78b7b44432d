using System.Numerics;

namespace Bookglass.Engine.Input;

/// <summary>
/// Touches and the primary mouse button as seen in the current frame. The host (or a test) sets them
/// before each frame; components read them on the main thread. Positions are in screen pixels with the
/// origin at the bottom left and y up.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = [];
    private bool mouseHeld;
    private bool mouseHeldBefore;
    private Vector2 pointerBefore;
    private HashSet<Key> keys = [];
    private HashSet<Key> keysBefore = [];
    private IReadOnlyList<string> dropped = [];
    private HashSet<Key> used = [];

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    public Vector2 MousePosition { get; private set; }

    /// <summary>The scroll wheel's movement in this frame.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Whether the primary button is held in this frame.</summary>
    public bool GetMouseButton(int button) => button == 0 && mouseHeld;

    /// <summary>Whether the primary button went down in this frame.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && mouseHeld && !mouseHeldBefore;

    /// <summary>Whether the primary button went up in this frame.</summary>
    public bool GetMouseButtonUp(int button) => button == 0 && !mouseHeld && mouseHeldBefore;

    /// <summary>Whether the key is held in this frame.</summary>
    public bool GetKey(Key key) => keys.Contains(key);

    /// <summary>Whether the key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => keys.Contains(key) && !keysBefore.Contains(key);

    /// <summary>The clipboard's text when the reader pasted (Ctrl+V) in this frame, else null.</summary>
    public string? PastedText { get; private set; }

    /// <summary>The paths of the files dropped on the window in this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => dropped;

    /// <summary>Sets what the reader pasted and dropped in the coming frame.</summary>
    public void SetDesktopInput(string? pasted, IReadOnlyList<string>? droppedFiles)
    {
        PastedText = pasted;
        dropped = droppedFiles ?? [];
    }

    /// <summary>Sets the keys held in the coming frame.</summary>
    public void SetKeys(params Key[] held)
    {
        keys = [.. held];
        used = [];
    }

    /// <summary>Marks a key press as taken by a screen in this frame, so the host does not act on it as well (Esc closing a screen does not quit).</summary>
    public void UseKey(Key key) => used.Add(key);

    /// <summary>Whether a screen took the key's press in this frame; the host asks after the frame.</summary>
    public bool KeyUsed(Key key) => used.Contains(key);

    /// <summary>Sets the touches of the coming frame, leaving the mouse as it is.</summary>
    public void SetTouches(params Touch[] current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    /// <summary>Sets the primary mouse button and pointer of the coming frame, leaving touches as they are.</summary>
    public void SetMouse(Vector2 position, bool held, float scroll = 0f)
    {
        mouseHeld = held;
        MousePosition = position;
        ScrollDelta = scroll;
    }

    /// <summary>
    /// Sets the mouse and derives the one touch from it, as a desktop has no touch screen: the press is the
    /// touch's beginning, the release its end.
    /// </summary>
    public void SetPointer(Vector2 position, bool held, float scroll = 0f)
    {
        SetMouse(position, held, scroll);
        var delta = position - pointerBefore;
        if (held)
        {
            var phase = !mouseHeldBefore ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            SetTouches(new Touch(phase, position, mouseHeldBefore ? delta : Vector2.Zero));
        }
        else if (mouseHeldBefore)
        {
            SetTouches(new Touch(TouchPhase.Ended, position, delta));
        }
        else
        {
            SetTouches();
        }
    }

    /// <summary>Called by the world when a frame ends, so that "down" and "up" last one frame.</summary>
    internal void EndFrame()
    {
        mouseHeldBefore = mouseHeld;
        pointerBefore = MousePosition;
        keysBefore = [.. keys];
        ScrollDelta = 0f;
        PastedText = null;
        dropped = [];
    }
}
