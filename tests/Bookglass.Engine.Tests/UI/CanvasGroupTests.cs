/*
 * Checks how CanvasGroup alpha combines through nested boxes and reaches the colours handed out
 * for drawing. Tests build a small tree with scene.Box, attach groups, then read EffectiveAlpha
 * directly, with no frame run in between. xUnit makes a new class instance per test, so the scene
 * is not shared.
 */
using Bookglass.Engine.Graphics;
using Bookglass.Engine.UI;

namespace Bookglass.Engine.Tests.UI;

public sealed class CanvasGroupTests : IDisposable
{
    private readonly UiScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Alpha_multiplies_down_the_tree_and_into_the_drawn_colour()
    {
        var outer = scene.Box("outer", 0, 0, 100, 100);
        var inner = scene.Box("inner", 0, 0, 50, 50, outer.Transform);
        var leaf = scene.Box("leaf", 0, 0, 10, 10, inner.Transform);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        leaf.Color = new Color(1, 0, 0, 0.8f);

        Assert.Equal(0.5f, CanvasGroup.EffectiveAlpha(outer.Transform));
        Assert.Equal(0.25f, CanvasGroup.EffectiveAlpha(leaf.Transform));
        // The groups give 0.5 × 0.5 = 0.25 and the leaf's own 0.8 brings that to 0.2; the red
        // channel is not scaled.
        Assert.Equal(new Color(1, 0, 0, 0.2f), leaf.DrawColor);
        Assert.Equal([0.5f, 0.25f, 0.2f], scene.Ui.ScreenDrawItems().Select(i => i.Color.A));
    }

    [Fact]
    public void A_group_that_ignores_its_parents_starts_afresh()
    {
        var outer = scene.Box("outer", 0, 0, 100, 100);
        var inner = scene.Box("inner", 0, 0, 50, 50, outer.Transform);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.1f;
        var own = inner.GameObject.AddComponent<CanvasGroup>();
        own.Alpha = 0.6f;
        // With the parent counted, the result would be 0.1 × 0.6 = 0.06.
        own.IgnoreParentGroups = true;

        Assert.Equal(0.6f, CanvasGroup.EffectiveAlpha(inner.Transform));
    }

    [Fact]
    public void A_disabled_group_counts_for_nothing_and_alpha_stays_in_range()
    {
        var box = scene.Box("box", 0, 0, 100, 100);
        var group = box.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 1.7f;
        Assert.Equal(1f, group.Alpha);
        // Needs to differ from 1, or the last assert could not show that the disabled group is
        // skipped.
        group.Alpha = 0.3f;
        group.Enabled = false;

        Assert.Equal(1f, CanvasGroup.EffectiveAlpha(box.Transform));
    }
}
