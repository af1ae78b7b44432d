using System.Text.Json.Serialization;

namespace Bookglass.Kits.Bundles;

/// <summary>
/// The listing at the top of a bundle, "bundle.json": the format's name and version, and one entry per
/// named model template: its OBJ file inside the archive, beside its material library and textures.
/// </summary>
public sealed record BundleListing(
    [property: JsonPropertyName("format")] string Format,
    [property: JsonPropertyName("version")] int Version,
    [property: JsonPropertyName("assets")] IReadOnlyList<BundleAsset> Assets)
{
    public const string EntryName = "bundle.json";
    public const string FormatName = "bookglass-bundle";
    public const int CurrentVersion = 1;
}
