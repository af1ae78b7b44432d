namespace Bookglass.Engine.Timing;

/// <summary>A clock that moves only when told to, so tests see time exactly.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds) => Seconds += seconds;
}
