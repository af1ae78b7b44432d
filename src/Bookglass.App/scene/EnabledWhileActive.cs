using Bookglass.Engine.Scene;

namespace Bookglass.App.scene;

/// <summary>
/// Keeps a component of another object enabled exactly while this object is active in the hierarchy.
/// Main thread: the enable and disable steps.
/// </summary>
public sealed class EnabledWhileActive : Component
{
    /// <summary>The component switched; set right after the add, before the object is first active.</summary>
    public Component? Target;

    /// <summary>Enable step, main thread.</summary>
    protected override void OnEnable()
    {
        if (Target is not null)
        {
            Target.Enabled = true;
        }
    }

    /// <summary>Disable step, main thread.</summary>
    protected override void OnDisable()
    {
        if (Target is { IsDestroyed: false })
        {
            Target.Enabled = false;
        }
    }
}
