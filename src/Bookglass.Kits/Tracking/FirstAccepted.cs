using System.Collections.Concurrent;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// Runs several groups of attempts side by side and gives each group the first of its attempts, in the group's own
/// order, that was accepted: the same answer as trying them one after another. A group's attempts run at once too,
/// without waiting for the ones before, unless the group is to try them in turn (where its first attempt is likely
/// to be accepted, the later ones would mostly be wasted work). An attempt is told, through the check it is handed,
/// once an earlier attempt of its group has been accepted; it should then give up, since its answer can no longer be taken.
/// </summary>
internal static class FirstAccepted
{
    /// <summary>
    /// For each group (of <paramref name="counts"/>[g] attempts), the first accepted answer, or null when none was.
    /// <paramref name="attempt"/> gets the group, the attempt's place in it and the check "an earlier one was
    /// accepted"; it answers null for a refusal. Attempts are started the first of each group first.
    /// </summary>
    public static T?[] Each<T>(IReadOnlyList<int> counts, Func<int, bool> inTurn, Func<int, int, Func<bool>, T?> attempt)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(counts);
        ArgumentNullException.ThrowIfNull(inTurn);
        ArgumentNullException.ThrowIfNull(attempt);
        var answers = counts.Select(count => new T?[count]).ToArray();
        // per group, the lowest place accepted so far
        var earliest = counts.ToArray();
        var order = counts.SelectMany((count, group) => Enumerable.Range(0, inTurn(group) ? Math.Min(count, 1) : count).Select(place => (Group: group, Place: place)))
            .OrderBy(a => a.Place).ThenBy(a => a.Group).ToArray();

        // handed out one by one in that order, so that the likeliest start first whatever the cores
        Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), item =>
        {
            var (group, place) = item;
            if (inTurn(group))
            {
                for (var next = 0; next < counts[group]; next++)
                {
                    if ((answers[group][next] = attempt(group, next, static () => false)) is not null)
                    {
                        break;
                    }
                }

                return;
            }

            bool Superseded() => Volatile.Read(ref earliest[group]) < place;
            if (Superseded() || attempt(group, place, Superseded) is not { } answer)
            {
                return;
            }

            answers[group][place] = answer;
            lock (answers[group])
            {
                Volatile.Write(ref earliest[group], Math.Min(earliest[group], place));
            }
        });

        return [.. answers.Select(group => group.FirstOrDefault(a => a is not null))];
    }
}
