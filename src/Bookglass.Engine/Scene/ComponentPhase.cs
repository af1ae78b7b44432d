namespace Bookglass.Engine.Scene;

/// <summary>Where a component stands in its life.</summary>
public enum ComponentPhase
{
    /// <summary>Added, but its object has not been active in the hierarchy yet: no step has run.</summary>
    New,

    /// <summary>The creation step ran; it has not been enabled yet.</summary>
    Created,

    /// <summary>Active and enabled: the enable step ran last.</summary>
    Enabled,

    /// <summary>The disable step ran last.</summary>
    Disabled,

    /// <summary>Removed at the end of a frame; no step runs again.</summary>
    Destroyed,
}
