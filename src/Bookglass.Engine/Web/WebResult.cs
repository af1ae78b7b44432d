namespace Bookglass.Engine.Web;

/// <summary>The outcome of one request, published in one piece to the main thread.</summary>
internal sealed record WebResult(int StatusCode, string? Error, byte[] Body, string? ContentType)
{
    public bool IsNetworkError { get; private init; }

    public static WebResult Failure(string error) => new(0, error, [], null) { IsNetworkError = true };
}
