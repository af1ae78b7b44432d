/*
 * Checks how VerticalLayoutGroup shares its height among rows and how RatioFitter sizes a child
 * against its parent. Column builds a group with rows and Span measures where a row ended up.
 * Layout runs either at once through SetLayout or during a frame through Host.Tick, and the tests
 * use both ways. Expected sizes are worked out from padding, spacing and the minimum, preferred
 * and flexible heights.
 */
using System.Numerics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UiScene scene = new(1000, 1000);

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Adds one row per height. A negative height leaves the row without a LayoutElement, whereas 0
    /// adds one that prefers no height.
    /// </summary>
    private (VerticalLayoutGroup Group, RectTransform[] Children) Column(float width, float height, params float[] preferredHeights)
    {
        var group = scene.Box("column", 0, 0, width, height).GameObject.AddComponent<VerticalLayoutGroup>();
        var children = preferredHeights.Select((h, i) =>
        {
            var child = new GameObject("row" + i, group.Transform).AddComponent<RectTransform>();
            if (h >= 0)
            {
                child.GameObject.AddComponent<LayoutElement>().PreferredHeight = h;
            }

            return child;
        }).ToArray();
        return (group, children);
    }

    /// <summary>
    /// The child's rect is relative to its pivot, so LocalPosition is added to bring it into the
    /// parent's space. As y grows upwards, a parent top of 250 and a child top of 230 give 20.
    /// </summary>
    private static (float Top, float Height) Span(RectTransform parent, RectTransform child)
    {
        // distance from the parent's top edge to the child's, in parent units
        var top = parent.Rect.YMax - (child.LocalPosition.Y + child.Rect.YMax);
        return (top, child.Rect.Height);
    }

    [Fact]
    public void Children_stack_from_the_top_with_padding_spacing_and_leftover_shared()
    {
        var (group, rows) = Column(200, 500, 44, -1, 34);
        group.Padding = new LayoutPadding(10, 10, 20, 0);
        group.Spacing = 5;

        scene.Host.Tick();

        var parent = group.RectTransform;
        // 500 - 20 padding - 10 spacing = 470; preferred 78, the 392 left shared by three expanding rows
        var share = 392f / 3f;
        Assert.Equal((20f, 44f + share), Span(parent, rows[0]));
        // The second row starts after the 20 of padding, the first row's 44 + share and 5 of
        // spacing, which is where 25 + 44 + share comes from.
        Assert.Equal(25f + 44f + share, Span(parent, rows[1]).Top, 3);
        Assert.Equal(share, rows[1].Rect.Height, 3);
        Assert.Equal(34f + share, rows[2].Rect.Height, 3);
        // Left and right padding of 10 each leave 200 - 20 = 180 of width.
        Assert.All(rows, r => Assert.Equal(180f, r.Rect.Width));
        Assert.All(rows, r => Assert.Equal(10f, r.LocalPosition.X + r.Rect.X - parent.Rect.X));
    }

    [Fact]
    public void Without_forced_expansion_rows_keep_their_preferred_heights_and_the_flexible_one_takes_the_rest()
    {
        var (group, rows) = Column(100, 300, 44, 0, 34);
        // Otherwise all three rows would share the leftover height, not just the flexible one.
        group.ChildForceExpandHeight = false;
        rows[1].GameObject.AddComponent<LayoutElement>().GetType();
        rows[1].GetComponent<LayoutElement>()!.FlexibleHeight = 1;

        group.SetLayout();

        // The flexible row gets 300 - 44 - 34 = 222, so the last row starts at 44 + 222 = 266.
        Assert.Equal([44f, 222f, 34f], rows.Select(r => r.Rect.Height));
        Assert.Equal((266f, 34f), Span(group.RectTransform, rows[2]));
    }

    [Fact]
    public void Too_little_room_shrinks_rows_towards_their_minimum()
    {
        var (group, rows) = Column(100, 100, 100, 100);
        rows[0].GetComponent<LayoutElement>()!.MinHeight = 40;
        rows[1].GetComponent<LayoutElement>()!.MinHeight = 20;

        group.SetLayout();

        // 60 of minimum, 40 more to share against the 140 the preferred sizes want beyond it
        Assert.Equal(40f + (60f * 40f / 140f), rows[0].Rect.Height, 3);
        // That makes about 57.14 and 42.86, which together fill the 100 available. Each row gets
        // room in proportion to how far its preferred height exceeds its minimum.
        Assert.Equal(20f + (80f * 40f / 140f), rows[1].Rect.Height, 3);
    }

    [Fact]
    public void Ignored_and_inactive_children_are_left_out()
    {
        var (group, rows) = Column(100, 100, 30, 30, 30);
        rows[0].GetComponent<LayoutElement>()!.IgnoreLayout = true;
        rows[1].GameObject.SetActive(false);
        // An odd size that no layout pass would arrive at, so any touch by the group would show.
        rows[0].SizeDelta = new Vector2(7, 7);
        group.ChildForceExpandHeight = false;

        group.SetLayout();

        Assert.Equal(new Vector2(7, 7), rows[0].SizeDelta);
        // The row starts at 0 because the other two take up no space, and keeps its 30 because
        // expansion is off.
        Assert.Equal((0f, 30f), Span(group.RectTransform, rows[2]));
    }

    /// <summary>
    /// The ratio is width over height. At 4, fitting inside keeps the width, 200 / 4 = 50, while
    /// enveloping keeps the height, 100 × 4 = 400. The last two cases start from the child's own 30
    /// × 10 and give 30 / 2 = 15 and 10 × 2 = 20.
    /// </summary>
    public static TheoryData<RatioFitMode, float, float[]> FitterCases => new()
    {
        // parent 200 × 100
        { RatioFitMode.FitInParent, 1f, [100, 100] },
        { RatioFitMode.FitInParent, 4f, [200, 50] },
        { RatioFitMode.EnvelopeParent, 1f, [200, 200] },
        { RatioFitMode.EnvelopeParent, 4f, [400, 100] },
        { RatioFitMode.WidthControlsHeight, 2f, [30, 15] },
        { RatioFitMode.HeightControlsWidth, 2f, [20, 10] },
    };

    [Theory]
    [MemberData(nameof(FitterCases))]
    public void Aspect_ratio_fitters_hold_the_ratio(RatioFitMode mode, float ratio, float[] size)
    {
        var parent = scene.Box("parent", 0, 0, 200, 100).RectTransform;
        var child = new GameObject("child", parent).AddComponent<RectTransform>();
        child.SizeDelta = new Vector2(30, 10);
        var fitter = child.GameObject.AddComponent<RatioFitter>();

        fitter.AspectRatio = ratio;
        fitter.Mode = mode;

        Assert.Equal(new Vector2(size[0], size[1]), child.Rect.Size);
        // Only the modes that follow the parent are expected to centre the child; the other two
        // are checked for size alone.
        if (mode is RatioFitMode.FitInParent or RatioFitMode.EnvelopeParent)
        {
            Assert.Equal(parent.Rect.Center, new Vector2(child.LocalPosition.X, child.LocalPosition.Y) + child.Rect.Center);
        }
    }

    [Fact]
    public void A_fitter_follows_its_parent_at_the_end_of_the_frame()
    {
        var parent = scene.Box("parent", 0, 0, 200, 100).RectTransform;
        var child = new GameObject("child", parent).AddComponent<RectTransform>();
        var fitter = child.GameObject.AddComponent<RatioFitter>();
        fitter.Mode = RatioFitMode.FitInParent;

        // The parent changes after the fitter was set up, so the fitter has to notice it by itself
        // during the frame. With the default ratio the largest fit in 50 × 300 is 50 × 50.
        parent.SizeDelta = new Vector2(50, 300);
        scene.Host.Tick();

        Assert.Equal(new Vector2(50, 50), child.Rect.Size);
    }
}
