using System.Collections;
using System.Runtime.CompilerServices;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;

namespace Bookglass.Kits.Bundles;

/// <summary>
/// Steps the bundles' asset loads once per frame, after the per-frame steps, on the main thread: they
/// build templates, which belong to no scene object that could run a routine. A step yields null to
/// wait for the next frame.
/// </summary>
internal sealed class BundleSteps
{
    private static readonly ConditionalWeakTable<World, BundleSteps> PerWorld = [];

    private readonly List<(IEnumerator Body, Action<Exception> OnFailure)> running = [];

    private BundleSteps(World world)
    {
        world.AddSystem(FramePhase.AfterUpdate, Advance);
    }

    public static BundleSteps Of(World world) => PerWorld.GetValue(world, static w => new BundleSteps(w));

    /// <summary>Runs the body up to its first wait now, then one step per frame.</summary>
    public void Start(IEnumerator body, Action<Exception> onFailure)
    {
        if (Step(body, onFailure))
        {
            running.Add((body, onFailure));
        }
    }

    private static bool Step(IEnumerator body, Action<Exception> onFailure)
    {
        try
        {
            return body.MoveNext();
        }
        catch (Exception ex)
        {
            try
            {
                onFailure(ex);
            }
            catch (Exception inner)
            {
                Log.Error(inner.Message);
            }

            return false;
        }
    }

    private void Advance()
    {
        foreach (var entry in running.ToArray())
        {
            if (!Step(entry.Body, entry.OnFailure))
            {
                running.Remove(entry);
            }
        }
    }
}
