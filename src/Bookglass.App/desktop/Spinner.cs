using System.Numerics;
using Bookglass.Engine.Scene;

namespace Bookglass.App.desktop;

/// <summary>Turns its object clockwise at a steady pace while enabled: the loading spinner's arc. Main thread.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 300f;

    /// <summary>Enable step: starts from upright, so every showing begins the same.</summary>
    protected override void OnEnable() => Transform.LocalRotation = Quaternion.Identity;

    /// <summary>Per-frame step, main thread.</summary>
    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -DegreesPerSecond * World.Time.DeltaTime * MathF.PI / 180f);
}
