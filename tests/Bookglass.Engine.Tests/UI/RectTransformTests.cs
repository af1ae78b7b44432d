/*
 * Pins down how a RectTransform derives its rectangle and position from its parent, and how that
 * carries over to components, templates, size events and hit tests. Most tests build a small
 * parent and child hierarchy, write layout properties, and read the derived values straight back
 * without ticking the host. The later tests hang the rectangles under a Canvas, where the results
 * are in screen pixels. The GameObject constructors take no world argument, while the host held by
 * the class supplies the world and screen the tests resize and instantiate into.
 */
using System.Numerics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Size is the anchor span plus sizeDelta, the rectangle starts at minus pivot times size, and
    /// the local position is the pivot's point within the anchor span plus anchoredPosition. In the
    /// ninth row the anchors span 100 × 50 from (-100, 0), so sizeDelta (10, 0) gives 110 × 50.
    /// With pivot (0, 0) the rectangle starts at (0, 0), and the offset (5, 5) puts the child at
    /// (-95, 5).
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, expected rect (x, y, w, h), expected local position (x, y)
        // parent is 200 × 100 with its pivot at the centre, so its rectangle runs from (-100, -50) to (100, 50)
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [40, 20], [0, 0], [-20, -10, 40, 20], [0, 0] },
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [40, 20], [15, -5], [-20, -10, 40, 20], [15, -5] },
        { [0, 0], [0, 0], [0, 0], [50, 20], [10, 5], [0, 0, 50, 20], [-90, -45] },
        { [1, 1], [1, 1], [1, 1], [50, 20], [0, 0], [-50, -20, 50, 20], [100, 50] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 0], [-100, -50, 200, 100], [0, 0] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [-20, -10], [0, 0], [-90, -45, 180, 90], [0, 0] },
        { [0, 0], [1, 1], [0, 1], [-20, -10], [0, 0], [0, -90, 180, 90], [-100, 50] },
        { [0, 0], [1, 0], [0.5f, 0], [0, 30], [0, 0], [-100, 0, 200, 30], [0, -50] },
        { [0, 0.5f], [0.5f, 1], [0, 0], [10, 0], [5, 5], [0, 0, 110, 50], [-95, 5] },
        { [0.25f, 0.25f], [0.75f, 0.75f], [1, 0], [0, 0], [0, 0], [-100, 0, 100, 50], [50, -25] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangle_and_position_follow_anchors_pivot_and_size(float[] anchorMin, float[] anchorMax, float[] pivot, float[] sizeDelta, float[] anchored, float[] rect, float[] local)
    {
        // The parent's anchors and pivot are left at their defaults, and the expected numbers in
        // Cases rely on that centred pivot.
        var parent = new GameObject("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(200, 100);
        var child = new GameObject("child", parent).AddComponent<RectTransform>();
        child.AnchorMin = new Vector2(anchorMin[0], anchorMin[1]);
        child.AnchorMax = new Vector2(anchorMax[0], anchorMax[1]);
        child.Pivot = new Vector2(pivot[0], pivot[1]);
        child.SizeDelta = new Vector2(sizeDelta[0], sizeDelta[1]);
        child.AnchoredPosition = new Vector2(anchored[0], anchored[1]);

        Assert.Equal(new Rect(rect[0], rect[1], rect[2], rect[3]), child.Rect);
        Assert.Equal(new Vector3(local[0], local[1], 0), child.LocalPosition);
    }

    [Fact]
    public void Writing_the_local_position_moves_the_anchored_position_and_keeps_depth()
    {
        var parent = new GameObject("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(200, 100);
        var child = new GameObject("child", parent).AddComponent<RectTransform>();
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        // A depth of 7 is set first so that the later write of 5 shows up in the result.
        child.AnchoredPosition3D = new Vector3(0, 0, 7);

        child.LocalPosition = new Vector3(12, 30, 5);

        // Both anchors sit on the parent's lower-left corner at (-100, -50), so local (12, 30)
        // lies 112 and 80 away from it. Depth has no anchor and passes through as 5.
        Assert.Equal(new Vector3(112, 80, 5), child.AnchoredPosition3D);
        Assert.Equal(new Vector2(112, 80), child.AnchoredPosition);
    }

    [Fact]
    public void Stretched_child_follows_its_parents_size()
    {
        var parent = new GameObject("parent").AddComponent<RectTransform>();
        var child = new GameObject("child", parent).AddComponent<RectTransform>();
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = new Vector2(-10, -10);

        // The parent is resized only after the child is set up, so the child's size has to come
        // from the parent's current one: 300 - 10 by 500 - 10.
        parent.SizeDelta = new Vector2(300, 500);

        Assert.Equal(new Vector2(290, 490), child.Rect.Size);
    }

    [Fact]
    public void Offsets_describe_the_corners_against_the_anchors()
    {
        var parent = new GameObject("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(200, 100);
        var child = new GameObject("child", parent).AddComponent<RectTransform>();
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.Pivot = new Vector2(0.25f, 0.5f);

        // Each offset moves one corner only, so writing OffsetMax afterwards must leave OffsetMin
        // at (10, 20).
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -5);

        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -5), child.OffsetMax);
        // The corners lie at (-90, -30) and (70, 45) in the parent, which makes 160 × 75. The
        // off-centre pivot then puts the left edge at -0.25 × 160 = -40 and the bottom at -0.5 ×
        // 75 = -37.5.
        Assert.Equal(new Rect(-40, -37.5f, 160, 75), child.Rect);
    }

    [Fact]
    public void Adding_a_rectangle_keeps_the_place_in_the_hierarchy_and_the_children()
    {
        var parent = new GameObject("parent");
        var item = new GameObject("item", parent.Transform);
        var below = new GameObject("below", item.Transform);
        // The sibling comes after the item, so a replacement transform appended at the end of the
        // list would get index 1 instead of 0.
        new GameObject("sibling", parent.Transform).GetType();

        // An object has one transform, so adding a RectTransform replaces the plain one and must
        // take over its parent, sibling index and children.
        var rect = item.AddComponent<RectTransform>();

        Assert.Same(rect, item.Transform);
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Equal(0, rect.SiblingIndex);
        Assert.Same(rect, below.Transform.Parent);
        // A lookup by the base type has to find the rectangle too, with no plain Transform left to
        // answer first.
        Assert.Same(rect, item.GetComponent<Transform>());
    }

    [Fact]
    public void Ui_components_bring_their_rectangle()
    {
        var item = new GameObject("item");

        // The item starts with a plain Transform, and adding the Image is what turns it into a
        // RectTransform.
        var image = item.AddComponent<Image>();

        Assert.IsType<RectTransform>(item.Transform);
        Assert.Same(item.Transform, image.RectTransform);
    }

    [Fact]
    public void Template_copies_keep_the_rectangle()
    {
        var template = GameObject.CreateTemplate("Panel");
        var rect = template.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-20, 80);
        rect.AnchoredPosition3D = new Vector3(3, -4, 5);
        rect.LocalScale = new Vector3(2, 2, 1);

        // The cast throws if the copy was given a plain Transform.
        var copy = (RectTransform)host.World.Instantiate(template).Transform;

        Assert.Equal((rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition3D, rect.LocalScale),
            (copy.AnchorMin, copy.AnchorMax, copy.Pivot, copy.SizeDelta, copy.AnchoredPosition3D, copy.LocalScale));
    }

    [Fact]
    public void Size_changes_reach_handlers_on_the_object_and_below_only_when_the_size_changes()
    {
        var parent = new GameObject("parent").AddComponent<RectTransform>();
        var stretched = new GameObject("stretched", parent).AddComponent<RectTransform>();
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        var fixedSize = new GameObject("fixed", parent).AddComponent<RectTransform>();
        // The probes are added after the anchors are set, so changes made during set-up are not
        // counted.
        var onParent = parent.GameObject.AddComponent<SizeProbe>();
        var onStretched = stretched.GameObject.AddComponent<SizeProbe>();
        var onFixed = fixedSize.GameObject.AddComponent<SizeProbe>();

        parent.SizeDelta = new Vector2(300, 100);
        // Writing the same size again and then only moving the parent must raise nothing. The
        // stretched child hears of the first write because its size depends on the parent, while
        // the fixed one keeps its size and stays at 0.
        parent.SizeDelta = new Vector2(300, 100);
        parent.AnchoredPosition = new Vector2(50, 50);

        Assert.Equal((1, 1, 0), (onParent.Calls, onStretched.Calls, onFixed.Calls));
    }

    [Fact]
    public void Screen_hit_test_follows_the_rectangle_as_drawn()
    {
        // Both axes are twice the reference resolution of 500 × 1000, so the scale is 2 whichever
        // axis the scaler goes by.
        host.World.Screen.Resize(1000, 2000);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(500, 1000);
        // No frame is run in this test, so the canvas is refreshed by hand once the scaler is
        // configured.
        canvas.Refresh();
        var rect = new GameObject("button", canvas.Transform).AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(100, 50);
        rect.AnchoredPosition = new Vector2(50, 0);
        rect.LocalScale = new Vector3(0.5f, 1, 1);

        // canvas scale 2: 100 × 50 units halved in x is 100 × 100 pixels centred at (600, 1000)
        Assert.Equal(new Rect(550, 950, 100, 100), rect.GetScreenRect());
        // The left and bottom edges count as inside, the right and top edges do not: x = 550 hits,
        // while 550 + 100 = 650 misses.
        Assert.True(rect.ContainsScreenPoint(new Vector2(550, 950)));
        Assert.True(rect.ContainsScreenPoint(new Vector2(649, 1049)));
        Assert.False(rect.ContainsScreenPoint(new Vector2(650, 1000)));
        Assert.False(rect.ContainsScreenPoint(new Vector2(549, 1000)));
        Assert.False(rect.ContainsScreenPoint(new Vector2(600, 1050)));
    }

    [Fact]
    public void A_mirrored_element_is_drawn_backwards_and_still_hit()
    {
        host.World.Screen.Resize(1000, 1000);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var rect = new GameObject("arrow", canvas.Transform).AddComponent<RectTransform>();
        // A negative width swaps left and right: around the centre at x = 500, the first corner
        // lands at 550 and the opposite one at 450. The screen rectangle still comes out with a
        // positive width, from 450 to 550, and hits are tested against that span.
        rect.SizeDelta = new Vector2(-100, 50);

        var corners = rect.GetWorldCorners();

        Assert.Equal(new Vector3(550, 475, 0), corners[0]);
        Assert.Equal(new Vector3(450, 525, 0), corners[2]);
        Assert.Equal(new Rect(450, 475, 100, 50), rect.GetScreenRect());
        Assert.True(rect.ContainsScreenPoint(new Vector2(460, 480)));
        Assert.False(rect.ContainsScreenPoint(new Vector2(560, 480)));
    }

    /// <summary>
    /// Counts the size notifications its object receives, so a test can tell one call from none or
    /// several.
    /// </summary>
    private sealed class SizeProbe : Component, IRectSizeChangedHandler
    {
        public int Calls { get; private set; }

        public void OnRectSizeChanged() => Calls++;
    }
}
