namespace Bookglass.Bench;

/// <summary>What the command line asks of a benchmark run.</summary>
/// <param name="Quick">Finish within a minute, with fewer and shorter rounds.</param>
public sealed record BenchOptions(bool Quick);
