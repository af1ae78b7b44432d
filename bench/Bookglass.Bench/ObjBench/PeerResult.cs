namespace Bookglass.Bench.ObjBench;

/// <summary>One measured load: whether it succeeded, its time in seconds and its peak memory in bytes.</summary>
internal sealed record PeerResult(bool Ok, double Seconds, long PeakBytes);
