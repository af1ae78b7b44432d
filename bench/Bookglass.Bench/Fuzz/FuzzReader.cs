namespace Bookglass.Bench.Fuzz;

/// <summary>
/// One reader of outside input under the fuzzer: its seeds, how new inputs are made, how one input is read,
/// which failures are its own refusals, and how much memory an input may honestly need.
/// </summary>
public sealed class FuzzReader
{
    public required string Name { get; init; }

    /// <summary>A decoder measured against another rather than a reader the viewer uses: kept out of the totals.</summary>
    public bool IsCandidate { get; init; }

    /// <summary>Text formats get line and token mutations besides the byte ones.</summary>
    public bool IsText { get; init; }

    /// <summary>Lines worth splicing into a text input, or fields worth writing into a binary one.</summary>
    public IReadOnlyList<string> Dictionary { get; init; } = [];

    /// <summary>The valid inputs mutation starts from; made once per process.</summary>
    public required Func<FuzzScratch, IReadOnlyList<byte[]>> Seeds { get; init; }

    /// <summary>A fresh input from nothing, for readers that have a generator besides mutation.</summary>
    public Func<Random, byte[]>? Generate { get; init; }

    /// <summary>Reads one input; returns when it was accepted, throws when it was not.</summary>
    public required Action<byte[], FuzzScratch, Random> Read { get; init; }

    /// <summary>Whether the failure is one the reader raises for a bad file.</summary>
    public Func<Exception, bool> IsRefusal { get; init; } = static ex => ex is InvalidDataException;

    /// <summary>Bytes this input may need beyond the fixed allowance (a picture's declared pixels, say).</summary>
    public Func<byte[], long> Allowance { get; init; } = static _ => 0;

    /// <summary>Any last change to a mutated input, such as sealing it with a fresh checksum.</summary>
    public Func<byte[], Random, byte[]> Finish { get; init; } = static (input, _) => input;
}
