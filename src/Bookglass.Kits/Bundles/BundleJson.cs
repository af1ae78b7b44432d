using System.Text.Json;

namespace Bookglass.Kits.Bundles;

/// <summary>How bundle listings are written and read.</summary>
internal static class BundleJson
{
    public static readonly JsonSerializerOptions Options = new() { WriteIndented = true };
}
