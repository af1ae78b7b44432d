namespace Bookglass.App.book;

/// <summary>
/// Addresses that come from a printed code or a manifest: only absolute http and https addresses are
/// fetched, so a stranger's code can never make the viewer read the reader's own files.
/// </summary>
public static class OutsideAddress
{
    /// <summary>Why the address is refused, as a clear text for the log; null when it may be fetched.</summary>
    public static string? Refusal(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return "No address given (http or https only)";
        }

        // a rooted path parses as a file address on Unix, so the scheme is checked on the text as well
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || !(address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            || uri.Scheme is not ("http" or "https")
            || string.IsNullOrEmpty(uri.Host))
        {
            return "Refused the address \"" + address + "\": only http and https addresses are fetched";
        }

        return null;
    }
}
