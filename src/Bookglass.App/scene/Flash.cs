using Bookglass.Engine.Scene;

namespace Bookglass.App.scene;

/// <summary>Shows its object for a moment each time it is activated, then hides it again. Main thread.</summary>
public sealed class Flash : Component
{
    public float Seconds = 0.9f;

    private float since;

    /// <summary>Enable step: the moment starts.</summary>
    protected override void OnEnable() => since = World.Time.Time;

    /// <summary>Per-frame step, main thread.</summary>
    protected override void Update()
    {
        if (World.Time.Time - since >= Seconds)
        {
            GameObject.SetActive(false);
        }
    }
}
