using System.Numerics;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>The one pointer as the UI sees it in a frame; positions in screen pixels, origin bottom left, y up.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>The movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Whether a drag has begun since the press.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The object that took the press, if any.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that takes the drag, if any.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>
    /// The element of a screen canvas the current press began on, kept until the press ends; null while no
    /// press is down or when it began on no element. Such a press is the UI's alone: the scene behind the
    /// UI (the camera's drag, say) leaves it be, wherever the pointer goes before the release.
    /// </summary>
    public Graphic? PressedOn { get; internal set; }

    /// <summary>The topmost element under the pointer in this frame, while the pointer is down or just released.</summary>
    public Graphic? Hovered { get; internal set; }
}
