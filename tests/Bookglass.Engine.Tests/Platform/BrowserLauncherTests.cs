/*
 * Checks that BrowserLauncher.Open passes a start request to its callback only for http and https
 * addresses, and otherwise returns false, starts nothing and logs a single warning.
 */
using System.Diagnostics;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;

namespace Bookglass.Engine.Tests.Platform;

public sealed class BrowserLauncherTests
{
    [Theory]
    [InlineData("https://example.org/book?id=1&x=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("  https://example.org/a b  ", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_open_as_one_argument(string? address, bool opens)
    {
        using var log = new LogCapture();
        ProcessStartInfo? started = null;

        // Takes the place of the process start and reports success, so no browser opens during the
        // test.
        var result = BrowserLauncher.Open(address, info =>
        {
            started = info;
            return true;
        });

        Assert.Equal(opens, result);
        if (opens)
        {
            Assert.False(started!.UseShellExecute);
            // The address holding a space still has to arrive as one argument, and the padded one
            // has to lose its leading blanks to begin with http.
            Assert.Single(started.ArgumentList);
            Assert.StartsWith("http", started.ArgumentList[0], StringComparison.Ordinal);
        }
        else
        {
            Assert.Null(started);
            Assert.Single(log.Warnings);
        }
    }
}
