using System.Numerics;

namespace Bookglass.Engine.Input;

/// <summary>
/// Touches and the mouse buttons as seen in the current frame. The host (or a test) sets them before each
/// frame; components read them on the main thread. Positions are in screen pixels with the origin at the
/// bottom left and y up. Presses and releases that came between two frames wait in order and are shown
/// one a frame, so none is lost to a short frame or a long one. The primary button is the one touch of a
/// desktop; the secondary (right) and middle buttons are mouse buttons only.
/// </summary>
public sealed class InputState
{
    /// <summary>The mouse buttons by number, as <see cref="GetMouseButton"/> takes them.</summary>
    public const int PrimaryButton = 0;

    public const int SecondaryButton = 1;

    public const int MiddleButton = 2;

    private const int ButtonCount = 3;

    private readonly List<Touch> touches = [];
    private readonly PressQueue[] queues = [new(), new(), new()];
    private readonly bool[] held = new bool[ButtonCount];
    private readonly bool[] heldBefore = new bool[ButtonCount];
    private Vector2 pointerBefore;
    private HashSet<Key> keys = [];
    private HashSet<Key> keysBefore = [];
    private HashSet<Key> tapped = [];
    private IReadOnlyList<string> dropped = [];
    private HashSet<Key> used = [];

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    public Vector2 MousePosition { get; private set; }

    /// <summary>The scroll wheel's movement in this frame.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>The pointer's move since the last frame.</summary>
    public Vector2 MouseDelta => MousePosition - pointerBefore;

    /// <summary>Whether the button (0 primary, 1 secondary, 2 middle) is held in this frame.</summary>
    public bool GetMouseButton(int button) => Known(button) && held[button];

    /// <summary>Whether the button went down in this frame.</summary>
    public bool GetMouseButtonDown(int button) => Known(button) && held[button] && !heldBefore[button];

    /// <summary>Whether the button went up in this frame.</summary>
    public bool GetMouseButtonUp(int button) => Known(button) && !held[button] && heldBefore[button];

    /// <summary>Whether the key is held in this frame, or was pressed since the last one.</summary>
    public bool GetKey(Key key) => keys.Contains(key) || tapped.Contains(key);

    /// <summary>Whether the key went down in this frame, or went down and up again since the last one.</summary>
    public bool GetKeyDown(Key key) => tapped.Contains(key) || (keys.Contains(key) && !keysBefore.Contains(key));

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
    public void SetKeys(params Key[] held) => SetKeys(held, []);

    /// <summary>Sets the keys held in the coming frame and those pressed since the last one, held still or not: a tap shorter than a frame is down in the coming frame.</summary>
    public void SetKeys(IReadOnlyCollection<Key> held, IReadOnlyCollection<Key> pressed)
    {
        ArgumentNullException.ThrowIfNull(held);
        ArgumentNullException.ThrowIfNull(pressed);
        keys = [.. held];
        tapped = [.. pressed];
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
        this.held[PrimaryButton] = held;
        MousePosition = position;
        ScrollDelta = scroll;
    }

    /// <summary>Sets the secondary or middle button of the coming frame; a change of <paramref name="held"/> counts as a press or release.</summary>
    public void SetButton(int button, bool held) =>
        SetButton(button, held == OtherQueue(button).HeldAfterWaiting ? [] : [held]);

    /// <summary>
    /// Sets the secondary or middle button of the coming frame from its presses and releases since the last
    /// frame (true a press) in the order they came: as with the primary, the frame shows the first change still waiting.
    /// </summary>
    public void SetButton(int button, IReadOnlyList<bool> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        var queue = OtherQueue(button);
        queue.Add([.. changes.Select(p => new PointerChange(p, MousePosition))]);
        held[button] = queue.Next()?.Pressed ?? queue.HeldAfterWaiting;
    }

    /// <summary>
    /// Sets the mouse and derives the one touch from it, as a desktop has no touch screen: the press is the
    /// touch's beginning, the release its end. A change of <paramref name="held"/> counts as a press or release here.
    /// </summary>
    public void SetPointer(Vector2 position, bool held, float scroll = 0f) =>
        SetPointer(position, held == queues[PrimaryButton].HeldAfterWaiting ? [] : [new PointerChange(held, position)], scroll);

    /// <summary>
    /// Sets the pointer of the coming frame from the window: where it is now, the wheel, and the presses and
    /// releases of the primary button since the last frame in the order they came. The frame shows the
    /// first change still waiting (at the place it happened), else the button as the last change left it
    /// at <paramref name="position"/>; so a click inside one frame is a press in this frame and a release in the next.
    /// </summary>
    public void SetPointer(Vector2 position, IReadOnlyList<PointerChange> changes, float scroll = 0f)
    {
        ArgumentNullException.ThrowIfNull(changes);
        var queue = queues[PrimaryButton];
        queue.Add(changes);
        if (queue.Next() is { } next)
        {
            Show(next.Position, next.Pressed, scroll);
        }
        else
        {
            Show(position, queue.HeldAfterWaiting, scroll);
        }
    }

    private static bool Known(int button) => button is >= 0 and < ButtonCount;

    private PressQueue OtherQueue(int button) =>
        button is SecondaryButton or MiddleButton ? queues[button] : throw new ArgumentOutOfRangeException(nameof(button), button, "Only the secondary and middle buttons are set apart from the pointer.");

    private void Show(Vector2 position, bool held, float scroll)
    {
        SetMouse(position, held, scroll);
        var delta = position - pointerBefore;
        var heldEarlier = heldBefore[PrimaryButton];
        if (held)
        {
            var phase = !heldEarlier ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            SetTouches(new Touch(phase, position, heldEarlier ? delta : Vector2.Zero));
        }
        else if (heldEarlier)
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
        Array.Copy(held, heldBefore, ButtonCount);
        pointerBefore = MousePosition;
        keysBefore = [.. keys];
        ScrollDelta = 0f;
        tapped = [];
        PastedText = null;
        dropped = [];
    }
}
