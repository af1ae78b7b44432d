using System.Collections.Concurrent;
using Bookglass.Kits.Tracking;

namespace Bookglass.Kits.Tests.Tracking;

public sealed class FirstAcceptedTests
{
    // only a guard against a hang: every wait ends as soon as the attempt it waits for has answered
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(120);

    [Theory]
    // each attempt's answer in the group's order: 'y' accepted, 'n' refused; they finish from the last to the first
    [InlineData("y", 0)]
    [InlineData("n", -1)]
    [InlineData("yy", 0)]
    [InlineData("ny", 1)]
    [InlineData("nyy", 1)]
    [InlineData("nny", 2)]
    [InlineData("yny", 0)]
    [InlineData("nnn", -1)]
    public void A_group_takes_its_first_accepted_attempt_in_its_order_not_the_first_to_finish(string answers, int taken)
    {
        var finished = answers.Select(_ => new ManualResetEventSlim()).ToArray();

        var chosen = FirstAccepted.Each([answers.Length, 0], _ => false, (group, place, _) =>
        {
            Assert.Equal(0, group);
            if (place + 1 < answers.Length)
            {
                finished[place + 1].Wait(Guard);
            }

            finished[place].Set();
            return answers[place] == 'y' ? $"attempt {place}" : null;
        });

        Assert.Equal(2, chosen.Length);
        Assert.Equal(taken < 0 ? null : $"attempt {taken}", chosen[0]);
        Assert.Null(chosen[1]);
    }

    [Fact]
    public void An_attempt_is_told_when_an_earlier_one_of_its_own_group_was_accepted_and_its_late_answer_is_not_taken()
    {
        // group 0: the first accepts at once, the second answers yes after it; group 1: the first refuses, the second accepts
        var refused = new ManualResetEventSlim();
        var toldInFirstGroup = true;
        var toldInSecondGroup = true;

        var chosen = FirstAccepted.Each([2, 2], _ => false, (group, place, superseded) =>
        {
            switch (group, place)
            {
                case (0, 1):
                    toldInFirstGroup = SpinWait.SpinUntil(superseded, Guard);
                    return "late";
                case (1, 0):
                    refused.Set();
                    return null;
                case (1, 1):
                    refused.Wait(Guard);
                    toldInSecondGroup = superseded();
                    return "second";
                default:
                    return "first";
            }
        });

        // an attempt already superseded when its turn comes is not started at all, which also counts as told
        Assert.True(toldInFirstGroup);
        Assert.False(toldInSecondGroup);
        Assert.Equal(new string?[] { "first", "second" }, chosen);
    }

    [Fact]
    public void A_group_tried_in_turn_stops_at_its_first_accepted_attempt()
    {
        var tried = new ConcurrentQueue<(int Group, int Place)>();

        var chosen = FirstAccepted.Each([3, 2], group => group == 0, (group, place, _) =>
        {
            tried.Enqueue((group, place));
            return place == 1 ? $"{group}.{place}" : null;
        });

        Assert.Equal(new string?[] { "0.1", "1.1" }, chosen);
        Assert.Equal([(0, 0), (0, 1)], tried.Where(t => t.Group == 0));
        Assert.Equal(2, tried.Count(t => t.Group == 1));
    }
}
