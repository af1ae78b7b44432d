using System.Numerics;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>
/// One pass down a canvas in hierarchy order that measures each level once, carrying the world matrix,
/// the parent's rectangle, the group alpha, pointer blocking and the masks down the tree.
/// </summary>
internal static class UIWalk
{
    public static List<UINode> Canvas(Canvas canvas)
    {
        var nodes = new List<UINode>();
        var root = canvas.Transform;
        var parentWorld = root.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
        var groups = GroupsAbove(root.Parent);
        Visit(root.GameObject, parentWorld, root.Parent is RectTransform parent ? parent.Rect : default, groups.Alpha, groups.Blocks, [], nodes);
        return nodes;
    }

    private static void Visit(GameObject item, Matrix4x4 parentWorld, Rect parentRect, float alpha, bool blocks, UIMaskArea[] masks, List<UINode> nodes)
    {
        if (!item.ActiveSelf)
        {
            return;
        }

        var transform = item.Transform;
        var (local, rect) = transform is RectTransform rectTransform
            ? (rectTransform.LocalMatrixWithin(parentRect), rectTransform.RectWithin(parentRect))
            : (transform.LocalMatrix, default);
        var world = local * parentWorld;
        Mask? mask = null;
        var ignoresAbove = false;
        var ownAlpha = 1f;
        var ownBlocks = true;
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true } group:
                    ownAlpha *= group.Alpha;
                    ownBlocks &= group.BlocksRaycasts;
                    ignoresAbove |= group.IgnoreParentGroups;
                    break;
                case Mask { Enabled: true } found:
                    mask = found;
                    break;
                default:
                    break;
            }
        }

        alpha = ownAlpha * (ignoresAbove ? 1f : alpha);
        blocks = ownBlocks && (ignoresAbove || blocks);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } graphic)
            {
                nodes.Add(new UINode(graphic, world, rect, alpha, blocks, mask is null || mask.ShowMaskGraphic, masks));
            }
        }

        var childMasks = mask is null ? masks : [.. masks, new UIMaskArea(mask.RectTransform, world, rect)];
        // indexed loops: these are interface lists, whose enumerators would be boxed on every object
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].GameObject, world, rect, alpha, blocks, childMasks, nodes);
        }
    }

    /// <summary>The alpha and pointer blocking that groups above the canvas impose on it.</summary>
    private static (float Alpha, bool Blocks) GroupsAbove(Transform? above) =>
        above is null ? (1f, true) : (CanvasGroup.EffectiveAlpha(above), CanvasGroup.AllowsRaycasts(above));
}
