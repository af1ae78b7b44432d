/*
 * Tests that GetKeyDown is true only in the first frame of a press while GetKey stays true
 * throughout, by recording both for Tab over five frames.
 */
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Input;

namespace Bookglass.Engine.Tests.Input;

public sealed class KeyInputTests
{
    [Fact]
    public void A_key_is_down_in_the_first_frame_it_is_held_and_held_until_released()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        var seen = new List<string>();
        void Frame(params Key[] held)
        {
            input.SetKeys(held);
            // Read before the tick, so both answers belong to the frame whose keys were just set.
            seen.Add((input.GetKeyDown(Key.Tab) ? "down" : "-") + "/" + (input.GetKey(Key.Tab) ? "held" : "-"));
            host.Tick();
        }

        Frame();
        Frame(Key.Tab);
        Frame(Key.Tab, Key.Left);
        Frame(Key.Left);
        Frame(Key.Tab);

        Assert.Equal(["-/-", "down/held", "-/held", "-/-", "down/held"], seen);
    }
}
