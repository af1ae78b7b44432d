using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>
/// Controls a whole subtree of UI: its alpha multiplies every element below (and the alphas of groups
/// further up, unless it ignores them), and it can make the subtree non-interactive or let pointers through.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Opacity in [0, 1], multiplied down the tree.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, the groups above this one have no effect on its subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the active groups on the object and its ancestors.</summary>
    public static float EffectiveAlpha(Transform transform)
    {
        var result = 1f;
        foreach (var group in GroupsAbove(transform))
        {
            result *= group.alpha;
        }

        return result;
    }

    /// <summary>Whether no active group on the object or its ancestors forbids interaction.</summary>
    public static bool AllowsInteraction(Transform transform) => GroupsAbove(transform).All(g => g.Interactable);

    /// <summary>Whether no active group on the object or its ancestors lets pointers through.</summary>
    public static bool AllowsRaycasts(Transform transform) => GroupsAbove(transform).All(g => g.BlocksRaycasts);

    /// <summary>The groups in force for the object, nearest first, up to one that ignores its parents.</summary>
    private static IEnumerable<CanvasGroup> GroupsAbove(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var ignoresAbove = false;
            foreach (var group in t.GameObject.GetComponents<CanvasGroup>())
            {
                if (!group.Enabled)
                {
                    continue;
                }

                ignoresAbove |= group.IgnoreParentGroups;
                yield return group;
            }

            if (ignoresAbove)
            {
                yield break;
            }
        }
    }
}
