using System.Numerics;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>
/// Stacks its active children from the top down inside its rectangle, with padding and spacing between
/// them. Controlled axes set the children's sizes from their layout elements (minimum, preferred, then a
/// share of what is left by flexible weight); uncontrolled axes keep each child's own size. Children are
/// anchored at the top left. The world's UI lays groups out at the end of every frame, parents first;
/// <see cref="SetLayout"/> does it at once.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class VerticalLayoutGroup : Component
{
    public LayoutPadding Padding { get; set; }

    public float Spacing { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Places and sizes the children now.</summary>
    public void SetLayout()
    {
        var children = RectTransform.Children
            .OfType<RectTransform>()
            .Where(c => c.GameObject.ActiveSelf && c.GameObject.GetComponent<LayoutElement>() is not { Enabled: true, IgnoreLayout: true })
            .ToList();
        if (children.Count == 0)
        {
            return;
        }

        var rect = RectTransform.Rect;
        var inner = new Vector2(rect.Width - Padding.Left - Padding.Right, rect.Height - Padding.Top - Padding.Bottom);
        var heights = ChildControlHeight
            ? Distribute(children.Select(c => Sizes(c, vertical: true)).ToList(), inner.Y - (Spacing * (children.Count - 1)), ChildForceExpandHeight)
            : [.. children.Select(c => c.Rect.Height)];
        var used = heights.Sum() + (Spacing * (children.Count - 1));
        var column = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var y = Padding.Top + (MathF.Max(0f, inner.Y - used) * row / 2f);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var width = ChildControlWidth ? ControlledWidth(child, inner.X) : child.Rect.Width;
            var x = Padding.Left + ((inner.X - width) * column / 2f);
            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(0f, 1f);
            child.SizeDelta = new Vector2(width, heights[i]);
            child.AnchoredPosition = new Vector2(x + (child.Pivot.X * width), -y - ((1f - child.Pivot.Y) * heights[i]));
            y += heights[i] + Spacing;
        }
    }

    /// <summary>
    /// Sizes along the stacking axis: everyone gets the minimum, then up to the preferred size, then the rest
    /// by flexible weight (forced expansion counts as weight 1 for those with none).
    /// </summary>
    private static float[] Distribute(List<(float Min, float Preferred, float Flexible)> sizes, float available, bool forceExpand)
    {
        var result = sizes.Select(s => s.Min).ToArray();
        var totalMin = result.Sum();
        var totalPreferred = sizes.Sum(s => s.Preferred);
        if (available <= totalMin)
        {
            return result;
        }

        if (available <= totalPreferred)
        {
            var share = (available - totalMin) / (totalPreferred - totalMin);
            return [.. sizes.Select(s => s.Min + ((s.Preferred - s.Min) * share))];
        }

        var weights = sizes.Select(s => forceExpand ? MathF.Max(1f, s.Flexible) : s.Flexible).ToArray();
        var totalWeight = weights.Sum();
        var rest = available - totalPreferred;
        return [.. sizes.Select((s, i) => s.Preferred + (totalWeight > 0f ? rest * weights[i] / totalWeight : 0f))];
    }

    private float ControlledWidth(RectTransform child, float available)
    {
        var (min, preferred, flexible) = Sizes(child, vertical: false);
        return ChildForceExpandWidth || flexible > 0f ? MathF.Max(min, available) : MathF.Min(MathF.Max(min, preferred), MathF.Max(min, available));
    }

    private static (float Min, float Preferred, float Flexible) Sizes(RectTransform child, bool vertical)
    {
        if (child.GameObject.GetComponent<LayoutElement>() is not { Enabled: true } element)
        {
            return (0f, 0f, 0f);
        }

        var min = MathF.Max(0f, vertical ? element.MinHeight : element.MinWidth);
        var preferred = MathF.Max(min, vertical ? element.PreferredHeight : element.PreferredWidth);
        var flexible = MathF.Max(0f, vertical ? element.FlexibleHeight : element.FlexibleWidth);
        return (min, preferred, flexible);
    }
}
