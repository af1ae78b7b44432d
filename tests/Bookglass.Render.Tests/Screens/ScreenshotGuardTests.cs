/*
 * Disposes a hand-made probe that rendered without checking, and expects the exception to name the
 * rendering method.
 */
namespace Bookglass.Render.Tests.Screens;

[Collection(WindowCollection.Name)]
public sealed class ScreenshotGuardTests(WindowFixture fixture)
{
    [Fact]
    public void A_frame_rendered_and_never_checked_fails_its_test()
    {
        var probe = new Probe(fixture);
        probe.RenderOnly();

        var failure = Assert.ThrowsAny<Exception>(probe.Dispose);

        Assert.Contains("never checked: RenderOnly", failure.Message, StringComparison.Ordinal);
    }

    private sealed class Probe(WindowFixture fixture) : ScreenshotTest(fixture)
    {
        /// <summary>
        /// CallerMemberName passes this method's name to Render, so the failure message ends in
        /// RenderOnly.
        /// </summary>
        public void RenderOnly() => Render();
    }
}
