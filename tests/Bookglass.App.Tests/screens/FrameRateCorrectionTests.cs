/*
 * Ticks a headless host once at a chosen frame time, then compares the slider's correction term to
 * four decimals: zero for frames up to the 0.016 s reference, larger for longer ones, such as 0.25
 * for power 0.5 at 0.032 s.
 */
using Bookglass.App.screens;
using Bookglass.Engine.Hosting;

namespace Bookglass.App.Tests.screens;

public class FrameRateCorrectionTests
{
    [Theory]
    [InlineData(0.9f, 0.010f, 0f)]
    [InlineData(0.9f, 0.016f, 0f)]
    [InlineData(0.9f, 0.024f, 0.045f)]
    [InlineData(0.9f, 0.032f, 0.09f)]
    [InlineData(0.9f, 0.048f, 0.909f)]
    [InlineData(0.5f, 0.016f, 0f)]
    [InlineData(0.5f, 0.024f, 0.125f)]
    [InlineData(0.5f, 0.032f, 0.25f)]
    [InlineData(0.5f, 0.048f, 0.625f)]
    public void The_term_follows_the_length_of_the_current_frame(float power, float frameTime, float expected)
    {
        using var host = new HeadlessHost(frameTime: frameTime);
        host.Tick();

        Assert.Equal(expected, CustomSlider.getLerpFPSDelta(power, 0.016f), 4);
    }
}
