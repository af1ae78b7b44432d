/*
 * Listens to the .NET runtime's own event source and adds up sampled bytes under a "thread: type"
 * key. The runtime calls OnEventSourceCreated, which turns the GC events on, and then
 * OnEventWritten for the samples, which may come from several threads, hence the concurrent
 * dictionaries. A caller runs Reset, lets a known time pass, hands that time in seconds to Since
 * and prints the table with Format.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Bookglass.Bench;

/// <summary>
/// Counts the runtime's allocation samples of large objects (one event per ~100 kB allocated) by type and by
/// the allocating thread's name, so that a steady state's full collections can be traced to who makes them.
/// </summary>
internal sealed class LargeAllocations : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const uint LargeKind = 1;

    private readonly ConcurrentDictionary<string, long> bytes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, string> threadNames = new();

    /// <summary>The sampled bytes since the last reset, by "thread: type", the most first.</summary>
    public IReadOnlyList<(string Where, double MegabytesPerSecond)> Since(double seconds) =>
        [.. bytes.Select(b => (b.Key, b.Value / 1048576.0 / seconds)).Where(b => b.Item2 >= 0.05).OrderByDescending(b => b.Item2)];

    /// <summary>
    /// Thread names stay cached; the seconds later given to Since must count from here for the
    /// rates to hold.
    /// </summary>
    public void Reset() => bytes.Clear();

    /// <summary>
    /// Takes the first eight rows as they come, so it relies on the descending order from Since.
    /// </summary>
    public static string Format(IReadOnlyList<(string Where, double MegabytesPerSecond)> table) =>
        table.Count == 0 ? "none" : string.Join(", ", table.Take(8).Select(t => t.Where + " " + t.MegabytesPerSecond.ToString("0.0", CultureInfo.InvariantCulture) + " MB/s"));

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // Allocation ticks are raised at verbose level; a lower level would leave the table
            // empty.
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        // Matched by prefix because the runtime appends a version suffix to the event name.
        if (eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.Payload is null)
        {
            return;
        }

        var kind = Convert.ToUInt32(eventData.Payload[eventData.PayloadNames!.IndexOf("AllocationKind")], CultureInfo.InvariantCulture);
        if (kind != LargeKind)
        {
            return;
        }

        var amountAt = eventData.PayloadNames.IndexOf("AllocationAmount64");
        // Prefers the 64-bit amount and falls back to the older field when the payload has none.
        var amount = Convert.ToInt64(eventData.Payload[amountAt >= 0 ? amountAt : eventData.PayloadNames.IndexOf("AllocationAmount")], CultureInfo.InvariantCulture);
        var typeAt = eventData.PayloadNames.IndexOf("TypeName");
        var type = typeAt >= 0 ? eventData.Payload[typeAt] as string ?? "?" : "?";
        var thread = threadNames.GetOrAdd(eventData.OSThreadId, ThreadName);
        bytes.AddOrUpdate(thread + ": " + type, amount, (_, was) => was + amount);
    }

    private static string ThreadName(long id)
    {
        try
        {
            return File.ReadAllText("/proc/self/task/" + id.ToString(CultureInfo.InvariantCulture) + "/comm").Trim();
        }
        catch (IOException)
        {
            // A thread that has already ended has no comm file, so its id stands in for the name.
            return "thread " + id.ToString(CultureInfo.InvariantCulture);
        }
    }
}
