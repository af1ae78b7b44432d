namespace Bookglass.Engine.Web;

/// <summary>A request that cannot go on; its message is the error text, naming the address that failed.</summary>
internal sealed class WebFailure(string message) : Exception(message);
