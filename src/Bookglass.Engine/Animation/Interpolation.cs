namespace Bookglass.Engine.Animation;

/// <summary>How a channel goes from one key to the next.</summary>
public enum Interpolation
{
    /// <summary>Straight between keys; rotations along the shorter arc.</summary>
    Linear,

    /// <summary>Each key's value holds until the next key.</summary>
    Step,

    /// <summary>A cubic Hermite curve through the keys, with an in- and an out-tangent per key.</summary>
    CubicSpline,
}
