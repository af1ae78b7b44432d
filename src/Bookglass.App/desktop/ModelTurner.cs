using System.Numerics;
using Bookglass.App.book;
using Bookglass.App.tracking;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.desktop;

/// <summary>
/// Lets a reader turn a model on its page with the mouse while the pointer is over the model itself: the
/// ray from the pointer through the AR camera meets one of its triangles before any other mesh, and no UI
/// lies over it. A drag with the secondary button, or with Shift and the primary, turns it about its page's
/// normal and tips it; the wheel scales it; a middle click on it puts it back, and Backspace puts back every
/// model turned. A press that began on the UI or off a model is not the turner's, wherever it goes. A model
/// is what a marker with a model download holds, other than its info child. Main thread.
/// </summary>
public sealed class ModelTurner : Component
{
    /// <summary>How far a drag turns or tips a model, in degrees a pixel.</summary>
    public const float DegreesPerPixel = 0.5f;

    /// <summary>A notch of the wheel scales a model by this factor (up, larger).</summary>
    public const float ScalePerNotch = 1.1f;

    private readonly Dictionary<GameObject, TurnedModel> models = [];
    private TurnedModel? dragged;
    private int dragButton;
    private (int Frame, Vector2 Point, GameObject? Model)? picked;

    /// <summary>The AR camera the reader looks through; set by the builder.</summary>
    public Camera? View;

    /// <summary>Whether a drag that began on a model is under way: the pointer is the model's, not the desk's.</summary>
    public bool Dragging => dragged is not null;

    /// <summary>The model under a screen point as the scene stands, or null; asked again in the same frame, the same answer.</summary>
    public GameObject? ModelAt(Vector2 screenPoint)
    {
        var frame = World.Time.FrameCount;
        if (picked is { } last && last.Frame == frame && last.Point == screenPoint)
        {
            return last.Model;
        }

        var model = Pick(screenPoint);
        picked = (frame, screenPoint, model);
        return model;
    }

    /// <summary>How the reader has turned a model, or null while it stands as placed.</summary>
    public TurnedModel? Turned(GameObject model) => models.GetValueOrDefault(model);

    /// <summary>Per-frame step, main thread: after the UI has taken the frame's pointer.</summary>
    protected override void Update()
    {
        var input = World.Input;
        if (models.Keys.Any(m => m.IsDestroyed))
        {
            foreach (var gone in models.Keys.Where(m => m.IsDestroyed).ToList())
            {
                models.Remove(gone);
            }
        }

        if (dragged is { } model)
        {
            // the press stays the model's until released, even when the model goes (its page lost) meanwhile
            if (!input.GetMouseButton(dragButton))
            {
                dragged = null;
            }
            else if (input.MouseDelta != Vector2.Zero && View is { } view && !model.Root.GameObject.IsDestroyed)
            {
                model.Drag(input.MouseDelta, view.Transform.Right, view.Transform.Up, DegreesPerPixel * MathF.PI / 180f);
            }
        }
        else if (PressedButton(input) is { } button && ModelAt(input.MousePosition) is { } pressed)
        {
            (dragged, dragButton) = (Of(pressed), button);
        }

        if (input.ScrollDelta != 0f && ModelAt(input.MousePosition) is { } wheeled)
        {
            Of(wheeled).ScaleBy(MathF.Pow(ScalePerNotch, input.ScrollDelta));
        }

        if (input.GetMouseButtonDown(InputState.MiddleButton) && ModelAt(input.MousePosition) is { } clicked && models.Remove(clicked, out var back))
        {
            back.PutBack();
        }

        if (input.GetKeyDown(Key.Backspace))
        {
            foreach (var each in models.Values)
            {
                each.PutBack();
            }

            models.Clear();
            dragged = null;
        }
    }

    // the button whose press in this frame may begin a turn: the secondary, or the primary with Shift held
    private static int? PressedButton(InputState input) =>
        input.GetMouseButtonDown(InputState.SecondaryButton) ? InputState.SecondaryButton
        : input.GetMouseButtonDown(InputState.PrimaryButton) && input.GetKey(Key.Shift) ? InputState.PrimaryButton
        : null;

    private TurnedModel Of(GameObject model)
    {
        if (!models.TryGetValue(model, out var turned))
        {
            models[model] = turned = new TurnedModel(model.Transform);
        }

        return turned;
    }

    private GameObject? Pick(Vector2 screenPoint)
    {
        if (View is not { IsActiveAndEnabled: true } view || UISystem.Of(World).Raycast(screenPoint) is not null
            || view.ScreenPointToRay(screenPoint, World.Screen.Width, World.Screen.Height) is not { } ray)
        {
            return null;
        }

        // the nearest mesh on the ray decides: a model behind another mesh is not under the pointer
        MeshRenderer? nearest = null;
        var distance = float.PositiveInfinity;
        foreach (var renderer in World.FindAllComponents<MeshRenderer>())
        {
            if (MeshHit.Distance(ray, renderer) is { } d && d < distance)
            {
                (nearest, distance) = (renderer, d);
            }
        }

        return nearest is null ? null : ModelRoot(nearest.Transform);
    }

    // the child of a model marker's root that holds the mesh, or null for any other mesh
    private static GameObject? ModelRoot(Transform mesh)
    {
        for (var t = mesh; t.Parent is { } parent; t = parent)
        {
            if (parent.GameObject.GetComponent<IFoundDownload>() is not null)
            {
                return t.GameObject.Name == CreateARtarget.InfoMenuName ? null : t.GameObject;
            }
        }

        return null;
    }
}
