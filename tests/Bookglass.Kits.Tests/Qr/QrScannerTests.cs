/*
 * Checks how QrScanner filters repeated and out-of-order decode results, without a camera or a
 * real decoder. Each test passes texts and frame numbers to Offer, then reads the outcome through
 * TakeNew, TakeDone, HasNew and LastAccepted. The SilentDecoder finds nothing, so only the test's
 * own offers can be accepted.
 */
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Qr;

namespace Bookglass.Kits.Tests.Qr;

public sealed class QrScannerTests
{
    // offers as "text@frame", and what the main thread takes after all of them, one take per offer
    [Theory]
    [InlineData("A@1 A@2 A@3", "A - -")]
    [InlineData("A@1 B@2 A@3", "A B A")]
    [InlineData("A@1 A@2 B@3 B@4 A@5", "A - B - A")]
    [InlineData("A@5 B@3", "A -")] // a slow decoder's result from an older frame is stale
    [InlineData("A@3 B@3", "A B")] // two decoders may read the same frame differently (two codes in view)
    public void Accepts_a_text_only_when_it_differs_from_the_last_accepted(string offers, string takes)
    {
        using var scanner = new QrScanner(new LatestFrame(), [new SilentDecoder()]);
        var taken = new List<string>();
        foreach (var offer in offers.Split(' '))
        {
            var parts = offer.Split('@');
            scanner.Offer(parts[0], long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            // A null take is written as "-". For "A@1 B@2 A@3" the result is "A B A", because a
            // text is compared with the last accepted one, not with every earlier one.
            taken.Add(scanner.TakeNew() ?? "-");
        }

        Assert.Equal(takes, string.Join(' ', taken));
    }

    [Fact]
    public void An_accepted_text_raises_new_and_done_until_taken()
    {
        using var scanner = new QrScanner(new LatestFrame(), [new SilentDecoder()]);
        Assert.False(scanner.HasNew);

        scanner.Offer("A", 1);

        Assert.True(scanner.HasNew);
        Assert.True(scanner.TakeDone());
        Assert.False(scanner.TakeDone());
        // TakeDone clears only its own signal; the text stays pending until TakeNew.
        Assert.True(scanner.HasNew);
        Assert.Equal("A", scanner.TakeNew());
        Assert.False(scanner.HasNew);
        Assert.Equal("A", scanner.LastAccepted);
    }

    [Fact]
    public void Texts_accepted_before_the_main_thread_looks_leave_the_newest_one()
    {
        using var scanner = new QrScanner(new LatestFrame(), [new SilentDecoder()]);

        scanner.Offer("A", 1);
        scanner.Offer("B", 2);

        // B replaces the untaken A, so a single take leaves nothing pending.
        Assert.Equal("B", scanner.TakeNew());
        Assert.Null(scanner.TakeNew());
    }

    private sealed class SilentDecoder : IQrDecoder
    {
        public string Name => "silent";

        public string? Decode(OpenCvSharp.Mat gray) => null;

        public void Dispose()
        {
        }
    }
}
