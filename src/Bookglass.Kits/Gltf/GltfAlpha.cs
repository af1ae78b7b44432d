namespace Bookglass.Kits.Gltf;

/// <summary>How a material's alpha is taken.</summary>
public enum GltfAlpha
{
    Opaque,

    /// <summary>Cut out below the cut-off.</summary>
    Mask,

    /// <summary>Blended over what lies behind.</summary>
    Blend,
}
