namespace Bookglass.Checking;

/// <summary>The whole check of one manifest: every item, every finding, and the verdict.</summary>
public sealed record CheckReport(string Manifest, string Book, IReadOnlyList<ItemReport> Items, IReadOnlyList<CheckFinding> Findings)
{
    public int Failures => Findings.Count(f => f.Level == CheckLevel.Failure);

    public int Warnings => Findings.Count(f => f.Level == CheckLevel.Warning);

    /// <summary>"ready", "ready with warnings" or "not ready".</summary>
    public string Verdict => Failures > 0 ? "not ready" : Warnings > 0 ? "ready with warnings" : "ready";
}
