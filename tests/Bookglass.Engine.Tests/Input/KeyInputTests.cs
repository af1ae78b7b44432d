/*
 * Checks how InputState turns the keys reported before a frame into GetKeyDown and GetKey. Each
 * frame reports the keys with SetKeys, reads the answers and only then calls Tick.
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
            // Read before Tick, while the frame that SetKeys described is still current.
            seen.Add((input.GetKeyDown(Key.Tab) ? "down" : "-") + "/" + (input.GetKey(Key.Tab) ? "held" : "-"));
            host.Tick();
        }

        Frame();
        Frame(Key.Tab);
        Frame(Key.Tab, Key.Left);
        Frame(Key.Left);
        // Pressing Tab again after a frame without it must count as a new press.
        Frame(Key.Tab);

        Assert.Equal(["-/-", "down/held", "-/held", "-/-", "down/held"], seen);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_down_and_held_for_one_frame()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;

        // The key is absent from the held list, so only the second list of taps can make it show.
        input.SetKeys([], [Key.Right]);
        var (down, held) = (input.GetKeyDown(Key.Right), input.GetKey(Key.Right));
        host.Tick();
        input.SetKeys([], []);

        Assert.True(down && held);
        Assert.False(input.GetKeyDown(Key.Right) || input.GetKey(Key.Right));
    }
}
