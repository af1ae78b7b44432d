using System.Diagnostics;

namespace Bookglass.Bench;

/// <summary>Times a step in rounds and takes the median round, so that a stray pause moves no figure.</summary>
public static class RoundTimer
{
    /// <summary>
    /// The median over rounds of <paramref name="perRound"/> steps of the time per step, in microseconds,
    /// after <paramref name="warmUp"/> of untimed steps; the step gets its running number.
    /// </summary>
    public static double MedianMicros(int steps, int perRound, TimeSpan warmUp, Action<int> step)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; clock.Elapsed < warmUp; i++)
        {
            step(i);
        }

        var rounds = new List<double>();
        for (var done = 0; done < steps; done += perRound)
        {
            clock.Restart();
            for (var i = 0; i < perRound; i++)
            {
                step(done + i);
            }

            rounds.Add(clock.Elapsed.TotalMicroseconds / perRound);
        }

        rounds.Sort();
        return rounds[rounds.Count / 2];
    }
}
