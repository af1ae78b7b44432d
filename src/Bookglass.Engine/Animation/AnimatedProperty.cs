namespace Bookglass.Engine.Animation;

/// <summary>The part of a transform a channel moves.</summary>
public enum AnimatedProperty
{
    Translation,
    Rotation,
    Scale,
}
