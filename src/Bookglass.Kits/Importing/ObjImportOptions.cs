using System.Numerics;
using Bookglass.Engine.Graphics;

namespace Bookglass.Kits.Importing;

/// <summary>How an OBJ model is placed under its parent. The defaults keep the model at the parent's origin, as large as the file says.</summary>
public sealed class ObjImportOptions
{
    /// <summary>The shader of the materials read from the model's material library.</summary>
    public string ShaderName { get; set; } = ShaderRegistry.Standard;

    public Vector3 LocalPosition { get; set; } = Vector3.Zero;

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Mirrors the model on x: OBJ files are right-handed, our world is left-handed.</summary>
    public bool ConvertToLeftHanded { get; set; } = true;
}
