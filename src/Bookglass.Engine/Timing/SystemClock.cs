using System.Diagnostics;

namespace Bookglass.Engine.Timing;

/// <summary>Real time since this clock was made.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Seconds => watch.Elapsed.TotalSeconds;
}
