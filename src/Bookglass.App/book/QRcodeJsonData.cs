using System.Text.Json;

namespace Bookglass.App.book;

/// <summary>
/// A book manifest, the JSON document a book's QR code names. Keys match the fields by exact,
/// case-sensitive name; unknown keys are ignored and absent ones (or nulls) leave their field empty.
/// </summary>
public sealed class QRcodeJsonData
{
    private static readonly JsonSerializerOptions Reading = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 16,
    };

    /// <summary>Carried, not acted on.</summary>
    public bool success;

    /// <summary>Carried, not acted on.</summary>
    public int mes_id;

    /// <summary>Carried, not acted on.</summary>
    public string message = string.Empty;

    /// <summary>The book.</summary>
    public DataBook data = new();

    /// <summary>
    /// Parses manifest text. Text that is not JSON, or a value of the wrong kind for its field, throws
    /// <see cref="JsonException"/>: the manifest is refused as a whole.
    /// </summary>
    public static QRcodeJsonData Parse(string text)
    {
        var manifest = JsonSerializer.Deserialize<QRcodeJsonData>(text, Reading)
            ?? throw new JsonException("The manifest is null, not an object.");
        manifest.message ??= string.Empty;
        manifest.data ??= new DataBook();
        manifest.data.FillEmpty();
        return manifest;
    }
}
