/*
 * Checks which element a pointer reaches and which events it then receives. ButtonAt makes buttons
 * that write their name to the shared clicks list, so the list shows both who was clicked and in
 * what order. Pointer moves come through the scene helper, or as injected touches through the
 * host. DragProbe records the raw handler calls for the drag test. The scene and the list are new
 * for every test.
 */
using System.Numerics;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.Engine.Tests.UI;

public sealed class PointerTests : IDisposable
{
    private readonly UiScene scene = new(1000, 1000);
    private readonly List<string> clicks = [];

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Siblings made later lie on top, so the order of calls decides which button wins where they
    /// overlap.
    /// </summary>
    private Button ButtonAt(string name, float x, float y, float width, float height, Transform? parent = null)
    {
        var image = scene.Box(name, x, y, width, height, parent);
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    [Fact]
    public void The_topmost_element_takes_the_click()
    {
        ButtonAt("back", 0, 0, 500, 500);
        ButtonAt("front", 100, 100, 100, 100);

        // The first point lies in both buttons, the second only in the back one, and the third in
        // neither.
        scene.Click(150, 150);
        scene.Click(300, 300);
        scene.Click(700, 700);

        Assert.Equal(["front", "back"], clicks);
    }

    [Fact]
    public void An_element_without_a_handler_still_covers_what_lies_below()
    {
        ButtonAt("button", 0, 0, 500, 500);
        scene.Box("cover", 0, 0, 200, 200);
        var passThrough = scene.Box("glass", 300, 300, 200, 200);
        passThrough.RaycastTarget = false;

        // The cover is hit and has no handler, so nothing is recorded. The second click passes the
        // glass, which is no raycast target, and reaches the button.
        scene.Click(100, 100);
        scene.Click(400, 400);

        Assert.Equal(["button"], clicks);
    }

    [Fact]
    public void Later_canvases_and_higher_sorting_orders_are_on_top()
    {
        var second = new GameObject("Second").AddComponent<Canvas>();
        var third = new GameObject("Third").AddComponent<Canvas>();
        ButtonAt("first", 0, 0, 300, 300);
        ButtonAt("second", 0, 0, 300, 300, second.Transform);
        ButtonAt("third", 0, 0, 300, 300, third.Transform);

        // All three buttons overlap here. With equal sorting orders the canvas made last wins;
        // raising the order of the second then puts it above the third.
        scene.Click(10, 10);
        second.SortingOrder = 5;
        scene.Click(10, 10);

        Assert.Equal(["third", "second"], clicks);
        // The list runs from bottom to top, so the canvas that takes clicks first comes last.
        Assert.Equal([scene.Canvas, third, second], scene.Ui.ScreenCanvases());
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_element_and_no_drag()
    {
        ButtonAt("a", 0, 0, 100, 100);
        ButtonAt("b", 200, 0, 100, 100);

        scene.Pointer(50, 50, held: true);
        // Pressed on a but released over b, so neither is clicked.
        scene.Pointer(250, 50, held: false);
        scene.Pointer(250, 50, held: true);
        // A move of (2, 3) is about 3.6 pixels, too little to count as a drag, so the release
        // still clicks b.
        scene.Pointer(252, 53, held: true);
        scene.Pointer(252, 53, held: false);

        Assert.Equal(["b"], clicks);
    }

    [Fact]
    public void Masks_and_groups_limit_what_the_pointer_reaches()
    {
        var clip = scene.Box("clip", 0, 0, 100, 100);
        clip.RaycastTarget = false;
        clip.GameObject.AddComponent<Mask>();
        // The button is larger than the mask around it: (50, 50) lies inside both, while (200,
        // 200) is on the button but outside the mask.
        ButtonAt("inside", 0, 0, 400, 400, clip.Transform);
        var locked = ButtonAt("locked", 500, 0, 100, 100);
        locked.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        var ghost = ButtonAt("ghost", 700, 0, 100, 100);
        ghost.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        scene.Click(50, 50);
        scene.Click(200, 200);
        scene.Click(550, 50);
        scene.Click(750, 50);

        Assert.Equal(["inside"], clicks);
        // With BlocksRaycasts off the ghost is not found at all, while the locked button is only
        // checked for not being clicked.
        Assert.Null(scene.Ui.Raycast(new Vector2(750, 50)));
        Assert.Null(scene.Ui.Raycast(new Vector2(200, 200)));
    }

    [Fact]
    public void Inactive_and_disabled_elements_are_not_hit()
    {
        var hidden = ButtonAt("hidden", 0, 0, 100, 100);
        var off = ButtonAt("off", 200, 0, 100, 100);
        hidden.GameObject.SetActive(false);
        // Disabling only the image is enough: the button component stays enabled but has no
        // graphic left to hit.
        off.GetComponent<Image>()!.Enabled = false;

        scene.Click(50, 50);
        scene.Click(250, 50);

        Assert.Empty(clicks);
    }

    /// <summary>
    /// A touch may finish with an explicit Ended phase or simply by being released; both must give
    /// exactly one click.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Injected_touches_drive_the_pointer_with_their_phases(bool endPhase)
    {
        ButtonAt("button", 0, 0, 100, 100);

        scene.Host.Touch(TouchPhase.Began, new Vector2(50, 50));
        // Several frames pass with the touch held, which must not produce a click before the
        // release or extra ones after it.
        scene.Host.Tick(3);
        if (endPhase)
        {
            scene.Host.Touch(TouchPhase.Ended, new Vector2(50, 50));
        }
        else
        {
            scene.Host.ReleaseTouches();
        }

        scene.Host.Tick(3);

        Assert.Equal(["button"], clicks);
    }

    [Fact]
    public void Drags_begin_past_the_threshold_and_report_positions_and_deltas()
    {
        var image = scene.Box("pad", 0, 0, 500, 500);
        var probe = image.GameObject.AddComponent<DragProbe>();

        scene.Pointer(100, 100, held: true);
        // Five pixels from the press stays below the threshold, so this step adds no event.
        scene.Pointer(105, 100, held: true);
        scene.Pointer(120, 100, held: true);
        scene.Pointer(150, 110, held: true);
        scene.Pointer(150, 110, held: false);

        // Begin and the first drag come in the same step. The delta counts from the previous
        // position, 120 - 105 = 15, not from the press at 100. Up comes before end, and the
        // release in place adds no drag.
        Assert.Equal(["down (100, 100)", "begin (120, 100)", "drag (120, 100) by (15, 0)", "drag (150, 110) by (30, 10)", "up", "end (150, 110)"], probe.Events);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var button = ButtonAt("button", 0, 0, 100, 100);
        // Sits between two working listeners, so the test shows that the one after it still runs.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        button.OnClick.AddListener(() => clicks.Add("after"));

        scene.Click(50, 50);

        Assert.Equal(["button", "after"], clicks);
        Assert.Contains("listener failed", scene.Host.Log.Errors);
    }

    /// <summary>
    /// Writes every call into one list, so the order between different handlers can be compared,
    /// not just their number.
    /// </summary>
    private sealed class DragProbe : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEventData eventData) => Events.Add("down " + Show(eventData.Position));

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin " + Show(eventData.Position));

        public void OnDrag(PointerEventData eventData) => Events.Add("drag " + Show(eventData.Position) + " by " + Show(eventData.Delta));

        public void OnEndDrag(PointerEventData eventData) => Events.Add("end " + Show(eventData.Position));

        /// <summary>
        /// The test uses whole pixel positions, which print without decimals and keep the expected
        /// text simple.
        /// </summary>
        private static string Show(Vector2 v) => "(" + v.X + ", " + v.Y + ")";
    }
}
