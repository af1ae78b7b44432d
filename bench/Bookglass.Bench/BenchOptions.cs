namespace Bookglass.Bench;

/// <summary>What the command line asks of a benchmark run.</summary>
/// <param name="Quick">Finish within a minute, with fewer and shorter rounds.</param>
public sealed record BenchOptions(bool Quick)
{
    /// <summary>A folder of the user's own samples to measure on instead of the shared ones (<c>--samples DIR</c>), or null.</summary>
    public string? Samples { get; init; }

    /// <summary>The parts of a benchmark to run (<c>--only a,b</c>), or null for all of them.</summary>
    public IReadOnlySet<string>? Only { get; init; }

    /// <summary>The viewer's desktop window size (<c>--window WxH</c>), or null for the default phone-shaped one.</summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>Whether the part named is to run.</summary>
    public bool Runs(string part) => Only is null || Only.Contains(part);
}
