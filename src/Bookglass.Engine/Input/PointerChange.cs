using System.Numerics;

namespace Bookglass.Engine.Input;

/// <summary>A press (or release) of the primary button as the window saw it, at the screen point where it happened.</summary>
public readonly record struct PointerChange(bool Pressed, Vector2 Position);
