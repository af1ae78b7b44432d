/*
 * Keeps the running counts for one reader, fed by one call to Count per case.
 */
namespace Bookglass.Bench.Fuzz;

/// <summary>One reader's figures over a run, and the first failures of each kind for the report.</summary>
public sealed class ReaderTally(string name)
{
    public string Name { get; } = name;

    public int Cases { get; set; }

    public int Accepted { get; set; }

    public int Crashes { get; set; }

    public int Hangs { get; set; }

    public int BlowUps { get; set; }

    public double SlowestMs { get; set; }

    public List<string> Findings { get; } = [];

    /// <summary>
    /// Each case raises Cases and may raise SlowestMs, whatever its outcome; an outcome without a
    /// counter of its own changes nothing else.
    /// </summary>
    public void Count(CaseOutcome outcome, double milliseconds, string detail)
    {
        Cases++;
        SlowestMs = Math.Max(SlowestMs, milliseconds);
        switch (outcome)
        {
            case CaseOutcome.Accepted:
                Accepted++;
                break;
            case CaseOutcome.Crash:
                Crashes++;
                break;
            case CaseOutcome.Hang:
                Hangs++;
                break;
            case CaseOutcome.BlowUp:
                BlowUps++;
                break;
            default:
                break;
        }

        // The limit of five is shared by the three kinds: after five crashes, a hang still raises
        // Hangs but its detail is not kept.
        if (outcome is CaseOutcome.Crash or CaseOutcome.Hang or CaseOutcome.BlowUp && Findings.Count < 5)
        {
            Findings.Add(outcome + ": " + detail);
        }
    }
}
