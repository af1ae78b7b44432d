namespace Bookglass.Kits.Bundles;

/// <summary>Checks on the paths that a bundle's archive and listing name, which come from outside.</summary>
internal static class BundlePaths
{
    /// <summary>A relative path with "/" separators and no empty, "." or ".." part, no backslash and no drive.</summary>
    public static bool IsSafe(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.StartsWith('/') || path.Contains('\\', StringComparison.Ordinal) || path.Contains(':', StringComparison.Ordinal))
        {
            return false;
        }

        return path.Split('/').All(part => part.Length > 0 && part != "." && part != "..");
    }
}
