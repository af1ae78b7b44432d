using System.Numerics;
using System.Runtime.CompilerServices;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>
/// The UI of one world: its enabled canvases, their draw order, the pointer and the layout pass. It joins
/// the world with the first canvas. Before the per-frame steps it brings screen canvases in line with the
/// screen and runs the pointer; after the late per-frame steps it does so again and lays out layout groups
/// and aspect-ratio fitters, so the renderer sees the frame's final layout. Main thread only.
/// </summary>
public sealed class UISystem
{
    private static readonly ConditionalWeakTable<World, UISystem> Systems = [];

    private readonly List<Canvas> canvases = [];
    private readonly PointerDispatcher pointer;

    private UISystem(World world)
    {
        pointer = new PointerDispatcher(this, world.Input);
        world.AddSystem(FramePhase.BeforeUpdate, () =>
        {
            RefreshCanvases();
            pointer.Process();
        });
        world.AddSystem(FramePhase.AfterLateUpdate, () =>
        {
            RefreshCanvases();
            LayOut();
        });
    }

    /// <summary>The pointer as the UI saw it in the last frame.</summary>
    public PointerEventData Pointer => pointer.Data;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The world's UI, joined to the world on first use.</summary>
    public static UISystem Of(World world) => Systems.GetValue(world, static w => new UISystem(w));

    /// <summary>Enabled screen canvases on active objects in draw order: by sorting order, then hierarchy order.</summary>
    public IReadOnlyList<Canvas> ScreenCanvases() =>
        [.. canvases.Where(c => c.IsActiveAndEnabled && c.IsScreenCanvas).OrderBy(c => c.SortingOrder).ThenBy(c => HierarchyKey(c.Transform), HierarchyOrder.Instance)];

    /// <summary>Enabled root canvases placed in the 3D world, in hierarchy order.</summary>
    public IReadOnlyList<Canvas> WorldCanvases() =>
        [.. canvases.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas && c.RenderMode == RenderMode.WorldSpace).OrderBy(c => HierarchyKey(c.Transform), HierarchyOrder.Instance)];

    /// <summary>The elements of a canvas to draw, in hierarchy order (later ones over earlier ones).</summary>
    public IReadOnlyList<UIDrawItem> DrawItems(Canvas canvas)
    {
        var screen = canvas.IsScreenCanvas;
        return [.. UIWalk.Canvas(canvas).Where(n => n.Visible).Select(n => Describe(canvas, n, screen))];
    }

    /// <summary>Every element of every screen canvas, in draw order.</summary>
    public IReadOnlyList<UIDrawItem> ScreenDrawItems() => [.. ScreenCanvases().SelectMany(DrawItems)];

    /// <summary>
    /// The topmost element of the screen canvases under a screen point (pixels, origin bottom left): the last
    /// drawn one that is a pointer target, inside its masks and under no group that lets pointers through.
    /// </summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Graphic? top = null;
        foreach (var canvas in ScreenCanvases())
        {
            foreach (var node in UIWalk.Canvas(canvas))
            {
                if (node.Graphic.RaycastTarget && node.BlocksRaycasts && node.Contains(screenPoint) && node.Masks.All(m => m.Contains(screenPoint)))
                {
                    top = node.Graphic;
                }
            }
        }

        return top;
    }

    internal void Add(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    private void RefreshCanvases()
    {
        foreach (var canvas in canvases.ToArray())
        {
            if (canvas.IsActiveAndEnabled)
            {
                canvas.Refresh();
            }
        }
    }

    private void LayOut()
    {
        foreach (var canvas in canvases.ToArray())
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                LayOut(canvas.GameObject);
            }
        }
    }

    /// <summary>Lays out the object's groups and fitters, then its children's: parents first, so children see their final size.</summary>
    private static void LayOut(GameObject item)
    {
        if (!item.ActiveSelf)
        {
            return;
        }

        foreach (var component in item.Components)
        {
            if (component is VerticalLayoutGroup { IsActiveAndEnabled: true } group)
            {
                group.SetLayout();
            }
            else if (component is RatioFitter { IsActiveAndEnabled: true } fitter)
            {
                fitter.Apply();
            }
        }

        foreach (var child in item.Transform.Children.ToArray())
        {
            LayOut(child.GameObject);
        }
    }

    private static UIDrawItem Describe(Canvas canvas, UINode node, bool screen)
    {
        Rect? clip = null;
        if (screen)
        {
            foreach (var mask in node.Masks)
            {
                var area = RectTransform.BoundsOf(RectTransform.CornersOf(mask.Rect, mask.World));
                clip = clip is { } inner ? inner.Intersect(area) : area;
            }
        }

        // the world matrix's second row is where the element's y axis goes, scale included
        var unitScale = new Vector3(node.World.M21, node.World.M22, node.World.M23).Length();
        return new UIDrawItem(node.Graphic, canvas, RectTransform.CornersOf(node.Rect, node.World), node.Graphic.TintedColor(node.Alpha), [.. node.Masks.Select(m => m.Owner)], clip, unitScale);
    }

    private static int[] HierarchyKey(Transform transform)
    {
        var path = new List<int>();
        for (var t = transform; t is not null; t = t.Parent)
        {
            path.Add(t.SiblingIndex);
        }

        path.Reverse();
        return [.. path];
    }

    private sealed class HierarchyOrder : IComparer<int[]>
    {
        public static readonly HierarchyOrder Instance = new();

        public int Compare(int[]? x, int[]? y)
        {
            ArgumentNullException.ThrowIfNull(x);
            ArgumentNullException.ThrowIfNull(y);
            for (var i = 0; i < Math.Min(x.Length, y.Length); i++)
            {
                if (x[i] != y[i])
                {
                    return x[i].CompareTo(y[i]);
                }
            }

            return x.Length.CompareTo(y.Length);
        }
    }
}
