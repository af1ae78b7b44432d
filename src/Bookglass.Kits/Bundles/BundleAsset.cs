using System.Text.Json.Serialization;

namespace Bookglass.Kits.Bundles;

/// <summary>One model template of a bundle: its name and the archive path of its OBJ file, in a folder of its own.</summary>
public sealed record BundleAsset(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("model")] string Model)
{
    /// <summary>The archive folder that holds the model's files: the OBJ file's folder, ending in "/".</summary>
    [JsonIgnore]
    public string Folder => Model.Contains('/', StringComparison.Ordinal) ? Model[..(Model.LastIndexOf('/') + 1)] : string.Empty;
}
