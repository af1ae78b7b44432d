using System.Numerics;

namespace Bookglass.Engine.Input;

/// <summary>One touch in screen pixels, origin at the bottom left, y up.</summary>
public readonly record struct Touch(TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition, int TapCount = 1);
