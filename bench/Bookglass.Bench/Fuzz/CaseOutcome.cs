namespace Bookglass.Bench.Fuzz;

/// <summary>How one fuzz case ended.</summary>
public enum CaseOutcome
{
    /// <summary>Read without complaint.</summary>
    Accepted,

    /// <summary>Refused with one of the reader's own errors.</summary>
    Refused,

    /// <summary>A failure the reader does not own (a null reference, out of memory, a dead process...).</summary>
    Crash,

    /// <summary>Not finished within the time limit.</summary>
    Hang,

    /// <summary>Allocated more than the bound over what the input's header and our limits allow.</summary>
    BlowUp,
}
