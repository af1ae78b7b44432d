namespace Bookglass.Engine.Scene;

/// <summary>Fixed points of a frame at which engine systems (pointer input, tweens, kits) run.</summary>
public enum FramePhase
{
    /// <summary>After the main-thread queue is drained and the first-frame steps ran, before any per-frame step.</summary>
    BeforeUpdate,

    /// <summary>After the per-frame steps, before routines resume.</summary>
    AfterUpdate,

    /// <summary>After the late per-frame steps, before destroyed objects are removed.</summary>
    AfterLateUpdate,
}
