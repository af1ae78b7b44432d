using System.Globalization;

namespace Bookglass.Bench;

/// <summary>
/// The processor time of every thread of this process (Linux: /proc/self/task/*/stat), so that a span's
/// cores can be told apart by where they go; threads of one kind (the rasteriser's, the pool's) are summed
/// under their name without its number. Elsewhere empty.
/// </summary>
internal sealed class ThreadTable
{
    private readonly Dictionary<int, (string Name, long Ticks)> threads;

    private ThreadTable(Dictionary<int, (string Name, long Ticks)> threads) => this.threads = threads;

    /// <summary>The processor ticks of every thread now.</summary>
    public static ThreadTable Now()
    {
        var threads = new Dictionary<int, (string Name, long Ticks)>();
        if (!Directory.Exists("/proc/self/task"))
        {
            return new ThreadTable(threads);
        }

        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // the name sits in parentheses and may hold blanks; the fields after it are counted from its end
                var open = stat.IndexOf('(', StringComparison.Ordinal);
                var close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                threads[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = (stat[(open + 1)..close], ticks);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                // a thread that ended while it was read
            }
        }

        return new ThreadTable(threads);
    }

    /// <summary>Cores per kind of thread between an earlier table and this one, the busiest first.</summary>
    public IReadOnlyList<(string Kind, double Cores)> Since(ThreadTable before, double seconds)
    {
        // USER_HZ: the ticks /proc counts in, 100 on every Linux build that matters here
        const double ticksPerSecond = 100;
        return [.. threads
            .Select(t => (Kind: Kind(t.Value.Name), Ticks: t.Value.Ticks - (before.threads.TryGetValue(t.Key, out var was) && was.Name == t.Value.Name ? was.Ticks : 0)))
            .GroupBy(t => t.Kind, StringComparer.Ordinal)
            .Select(g => (g.Key, g.Sum(t => t.Ticks) / ticksPerSecond / seconds))
            .Where(g => g.Item2 > 0)
            .OrderByDescending(g => g.Item2)];
    }

    /// <summary>One line: each kind with its cores.</summary>
    public static string Format(IReadOnlyList<(string Kind, double Cores)> table) =>
        string.Join(", ", table.Select(t => t.Kind + " " + t.Cores.ToString("0.00", CultureInfo.InvariantCulture)));

    private static string Kind(string name) => name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '-', '#', ' ');
}
