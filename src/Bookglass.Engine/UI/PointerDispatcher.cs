using System.Numerics;
using Bookglass.Engine.Input;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>
/// Turns the one pointer (the first touch, or else the primary mouse button) into UI events: down and up on
/// the pressed element, a click when released over the element it went down on with no drag between, and
/// begin drag, drag and end drag once the press has moved beyond the drag threshold. Each event goes to
/// the nearest active component up the hierarchy from the topmost element under the pointer that handles it.
/// </summary>
internal sealed class PointerDispatcher
{
    private readonly UISystem ui;
    private readonly InputState input;
    private bool pressed;
    private bool pressedByTouch;
    private Vector2 last;
    private Component? clickTarget;
    private Component? dragTarget;

    public PointerDispatcher(UISystem ui, InputState input)
    {
        this.ui = ui;
        this.input = input;
    }

    public PointerEventData Data { get; } = new();

    public void Process()
    {
        var (held, position) = ReadPointer();
        Data.Delta = pressed ? position - last : Vector2.Zero;
        Data.Position = position;
        // the walk over the canvases is only worth it while the pointer is down or just released
        Data.Hovered = held || pressed ? ui.Raycast(position) : null;
        if (held && !pressed)
        {
            Press(position);
        }
        else if (held && Data.Delta != Vector2.Zero)
        {
            Move(position);
        }
        else if (!held && pressed)
        {
            Release();
        }

        last = position;
    }

    /// <summary>The pointer: a touch when there is one (its phase says whether it is still down), else the mouse.</summary>
    private (bool Held, Vector2 Position) ReadPointer()
    {
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            return (touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled), touch.Position);
        }

        if (pressed && pressedByTouch)
        {
            // a touch that vanished without an end phase is lifted where it was last seen
            return (false, last);
        }

        return (input.GetMouseButton(0), input.MousePosition);
    }

    private void Press(Vector2 position)
    {
        pressed = true;
        pressedByTouch = input.TouchCount > 0;
        Data.PressPosition = position;
        Data.PressedOn = Data.Hovered;
        Data.Dragging = false;
        var start = Data.Hovered?.GameObject;
        var downTarget = Find<IPointerDownHandler>(start);
        clickTarget = Find<IPointerClickHandler>(start);
        dragTarget = Find<IDragHandler>(start);
        Data.PointerPress = (downTarget ?? clickTarget)?.GameObject;
        Data.PointerDrag = dragTarget?.GameObject;
        Send(downTarget, static (IPointerDownHandler h, PointerEventData e) => h.OnPointerDown(e));
    }

    private void Move(Vector2 position)
    {
        if (dragTarget is null)
        {
            return;
        }

        if (!Data.Dragging && Vector2.Distance(position, Data.PressPosition) >= ui.DragThreshold)
        {
            Data.Dragging = true;
            Send(Find<IBeginDragHandler>(dragTarget.GameObject), static (IBeginDragHandler h, PointerEventData e) => h.OnBeginDrag(e));
        }

        if (Data.Dragging)
        {
            Send(dragTarget, static (IDragHandler h, PointerEventData e) => h.OnDrag(e));
        }
    }

    private void Release()
    {
        pressed = false;
        Send(Find<IPointerUpHandler>(Data.PointerPress), static (IPointerUpHandler h, PointerEventData e) => h.OnPointerUp(e));
        if (Data.Dragging)
        {
            Send(Find<IEndDragHandler>(dragTarget?.GameObject), static (IEndDragHandler h, PointerEventData e) => h.OnEndDrag(e));
        }
        else if (clickTarget is not null && ReferenceEquals(Find<IPointerClickHandler>(Data.Hovered?.GameObject), clickTarget))
        {
            Send(clickTarget, static (IPointerClickHandler h, PointerEventData e) => h.OnPointerClick(e));
        }

        Data.Dragging = false;
        Data.PressedOn = null;
        Data.PointerPress = null;
        Data.PointerDrag = null;
        clickTarget = dragTarget = null;
    }

    /// <summary>The nearest active and enabled component of the kind on the object or its ancestors.</summary>
    private static Component? Find<THandler>(GameObject? start)
        where THandler : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.GameObject.Components)
            {
                if (component is THandler && component.IsActiveAndEnabled)
                {
                    return component;
                }
            }
        }

        return null;
    }

    private void Send<THandler>(Component? target, Action<THandler, PointerEventData> call)
        where THandler : class
    {
        if (target is not THandler handler || !target.IsActiveAndEnabled)
        {
            return;
        }

        try
        {
            call(handler, Data);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }
}
