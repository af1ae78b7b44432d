namespace Bookglass.Checking;

/// <summary>One download of the check: the body, or the file it went to, or why it failed.</summary>
public sealed record Fetched(byte[]? Body, string? File, string? Error)
{
    public bool Succeeded => Error is null;
}
