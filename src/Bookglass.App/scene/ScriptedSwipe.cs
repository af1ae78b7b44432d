using System.Numerics;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;

namespace Bookglass.App.scene;

/// <summary>
/// A finger played from a script, for demos and screenshots: after a number of frames it touches down,
/// moves sideways at a steady pace and then stays down where it stopped. Positions are fractions of the
/// screen. It takes the place of the real pointer for components, which read it in their per-frame steps.
/// </summary>
public sealed class ScriptedSwipe
{
    private readonly World world;
    private readonly Vector2 from;
    private readonly Vector2 to;
    private readonly int startFrame;
    private readonly int moveFrames;
    private int frame;

    private ScriptedSwipe(World world, Vector2 from, Vector2 to, int startFrame, int moveFrames)
    {
        this.world = world;
        this.from = from;
        this.to = to;
        this.startFrame = startFrame;
        this.moveFrames = Math.Max(1, moveFrames);
    }

    /// <summary>Plays the swipe in the world from now on, set just before the per-frame steps of each frame.</summary>
    public static ScriptedSwipe Install(World world, Vector2 from, Vector2 to, int startFrame, int moveFrames)
    {
        ArgumentNullException.ThrowIfNull(world);
        var swipe = new ScriptedSwipe(world, from, to, startFrame, moveFrames);
        world.AddSystem(FramePhase.BeforeUpdate, swipe.Step);
        return swipe;
    }

    private void Step()
    {
        var step = frame - startFrame;
        frame++;
        if (step < 0)
        {
            return;
        }

        var screen = new Vector2(world.Screen.Width, world.Screen.Height);
        var position = Vector2.Lerp(from, to, Math.Min(1f, (float)step / moveFrames)) * screen;
        var phase = step == 0 ? TouchPhase.Began : step <= moveFrames ? TouchPhase.Moved : TouchPhase.Stationary;
        world.Input.SetTouches(new Touch(phase, position, Vector2.Zero));
    }
}
