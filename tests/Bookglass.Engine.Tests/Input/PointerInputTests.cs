/*
 * Checks that presses and releases which arrive together between two frames are handed out one a
 * frame, so that code polling once a frame misses none of them. Changes go in through SetPointer
 * or SetButton, the state is read, and Tick moves on to the next frame. The primary button is seen
 * both as a touch and as mouse button 0, while the other buttons must make no touch. The last test
 * follows the same path up to a UI button's click event.
 */
using System.Numerics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.Engine.Tests.Input;

public sealed class PointerInputTests
{
    private static readonly Vector2 Here = new(100, 100);
    private static readonly Vector2 There = new(300, 100);

    /// <summary>
    /// Empty frames give queued changes time to come out: two clicks in one frame are four changes,
    /// so they fill four frames and only the fifth reads "none". The last row presses at There
    /// while the pointer rests at Here, so the touch must carry the position of the change.
    /// </summary>
    public static TheoryData<string, PointerChange[][], string[]> Frames => new()
    {
        // each frame: the changes the window saw since the last one; the pointer rests at Here
        { "a click inside one frame", [[new(true, Here), new(false, Here)], [], []], ["Began down", "Ended up", "none"] },
        { "two clicks inside one frame", [[new(true, Here), new(false, Here), new(true, Here), new(false, Here)], [], [], [], []], ["Began down", "Ended up", "Began down", "Ended up", "none"] },
        { "a press held over frames", [[new(true, Here)], [], [new(false, Here)]], ["Began down", "Stationary held", "Ended up"] },
        { "a release with no press", [[new(false, Here)], []], ["none", "none"] },
        { "a click where the pointer no longer is", [[new(true, There), new(false, There)], [], []], ["Began down at there", "Ended up at there", "none"] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Presses_and_releases_between_two_frames_are_shown_in_order_one_a_frame(string story, PointerChange[][] frames, string[] expected)
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        var seen = new List<string>();
        foreach (var changes in frames)
        {
            input.SetPointer(Here, changes);
            seen.Add(Describe(input));
            host.Tick();
        }

        // The story and the states seen go into the message, since a bare sequence mismatch would
        // not tell which row failed.
        Assert.True(expected.SequenceEqual(seen), story + ": " + string.Join(", ", seen));
    }

    [Theory]
    [InlineData(InputState.SecondaryButton)]
    [InlineData(InputState.MiddleButton)]
    public void A_click_of_another_button_inside_one_frame_is_down_then_up_and_makes_no_touch(int button)
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        var seen = new List<string>();
        // Frame one gets press and release together and shows "down", and the empty frame two
        // shows the queued "up". Frames three to six then press, hold, release and rest, giving
        // "down held up free".
        foreach (var changes in new[] { new[] { true, false }, [], [true], [], [false], [] })
        {
            // The primary button is reported as not held in every frame, so a touch could only
            // come from the button under test.
            input.SetPointer(Here, held: false);
            input.SetButton(button, changes);
            // Down and up are asked before held, so a frame with an edge is named by that edge. A
            // touch would append " touched" and break the comparison.
            seen.Add((input.GetMouseButtonDown(button) ? "down" : input.GetMouseButtonUp(button) ? "up" : input.GetMouseButton(button) ? "held" : "free") + (input.TouchCount > 0 || input.GetMouseButton(0) ? " touched" : string.Empty));
            host.Tick();
        }

        Assert.Equal("down up down held up free", string.Join(' ', seen));
    }

    [Fact]
    public void A_click_inside_one_frame_clicks_the_button_under_it()
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(400, 400);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var rect = new GameObject("Button", canvas.Transform).AddComponent<RectTransform>();
        (rect.AnchoredPosition, rect.SizeDelta) = (Vector2.Zero, new Vector2(100, 100));
        rect.GameObject.AddComponent<Image>();
        var clicks = 0;
        rect.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // The middle of the 400 by 400 screen, where the button with anchored position zero is
        // expected to lie.
        var centre = new Vector2(200, 200);

        host.World.Input.SetPointer(centre, [new PointerChange(true, centre), new PointerChange(false, centre)]);
        host.Tick();
        // No new change is reported here. The release queued in the first frame comes out in this
        // one, so the click needs the second tick.
        host.World.Input.SetPointer(centre, []);
        host.Tick();

        Assert.Equal(1, clicks);
    }

    private static string Describe(InputState input)
    {
        if (input.TouchCount == 0)
        {
            return "none";
        }

        var touch = input.GetTouch(0);
        // Down and up win over held, so a press reads "down" in its first frame and "held" only in
        // later ones.
        var button = input.GetMouseButtonDown(0) ? "down" : input.GetMouseButtonUp(0) ? "up" : input.GetMouseButton(0) ? "held" : "free";
        return touch.Phase + " " + button + (touch.Position == There ? " at there" : string.Empty);
    }
}
