namespace Bookglass.Engine.Web;

/// <summary>The outcome of one request, published in one piece to the main thread.</summary>
internal sealed record WebResult(int StatusCode, string? Error, byte[] Body, string? ContentType)
{
    public bool IsNetworkError { get; private init; }

    /// <summary>Where the body was put when the request was made to save it; null otherwise and on any failure.</summary>
    public string? SavedPath { get; init; }

    public static WebResult Failure(string error) => new(0, error, [], null) { IsNetworkError = true };
}
