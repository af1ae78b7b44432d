namespace Bookglass.Engine.Timing;

/// <summary>A source of real time in seconds; the host uses the system's, tests inject their own.</summary>
public interface IClock
{
    double Seconds { get; }
}
