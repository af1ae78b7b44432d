namespace Bookglass.Kits.Gltf;

/// <summary>Where a glTF model (right-handed, y up) is turned to.</summary>
public enum GltfAxes
{
    /// <summary>Standing on a page, as the ZIP road's models do: up out of the paper (−z), its front towards the page's foot (−y).</summary>
    Page,

    /// <summary>Y up in our left-handed world, as a bundle's templates are: mirrored on z only.</summary>
    Bundle,
}
