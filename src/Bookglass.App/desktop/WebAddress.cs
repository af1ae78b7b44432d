namespace Bookglass.App.desktop;

/// <summary>The one test the viewer puts to an address from outside: absolute, and http or https.</summary>
public static class WebAddress
{
    public static bool IsHttp(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
