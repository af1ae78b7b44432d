using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// A search structure over the binary descriptors of every registered target, so that one query per frame
/// point finds its nearest target points among all targets at once. Locality-sensitive hashing: each of
/// <see cref="Tables"/> tables files every descriptor under a few of its bits, chosen once from how evenly
/// they split the descriptors; a query compares itself only with the descriptors filed under its own bits in
/// some table. Built for one set of targets; a set that only adds targets to it keeps the first set's part and
/// files only the newer targets' points apart (see <see cref="For"/>). Read-only once built, so any thread may
/// query it.
/// </summary>
internal sealed class TargetIndex
{
    private const int Tables = 12;
    private const int MaximumDistance = 72;
    private const int Nearby = 4;
    // in template pixels: a point found in a tilted view lands within a few pixels of the same point found in the page as printed
    private const float SameSpotPixels = 16;
    private const int Words = FeatureExtractor.DescriptorBytes / 8;
    // a key of this many bits up to some 70,000 points, a bit more for each doubling beyond, so that a book of
    // hundreds of pages does not scan ten times as many look-alikes per query
    private const int FewestKeyBits = 14;
    private const int MostKeyBits = 18;
    private const int EntriesPerKey = 8;
    // a part of up to this many entries (some 90 pages) keeps a copy of the descriptors in each table's bucket order,
    // 12 × 32 bytes an entry: a query then reads each bucket it scans in one sweep instead of entry by entry from
    // all over the descriptors, which is most of what a query costs
    private const int MostInlined = 1 << 17;
    // the newer targets' part may grow to this share of the first part before the whole is built afresh
    private const int NewerShare = 4;
    // enough queries that handing a slice to a worker costs little beside it, few enough that the largest frame scale's
    // lookups, which the whole search waits for, are spread over the workers
    private const int QueriesPerSlice = 50;

    // the entries of every part, by entry: its model and its point in the model
    private readonly int[] owner;
    private readonly int[] pointOf;
    // the first set's part, then the newer targets' part if any; the entries of a later part follow the earlier's
    private readonly Part[] parts;
    // the models that the first part holds
    private readonly int firstModels;
    private readonly int keyBits;
    // per table, the key's bits of each descriptor word, and where that word's bits go in the key
    private readonly ulong[] keyMasks;
    private readonly int[] keyShifts;
    private readonly int crowded;

    // for each model, the first model with the very same picture: two markers made from one page (a video and a
    // model on it) would otherwise take each other's points for look-alikes and neither would ever be found
    private readonly int[] lead;

    public TargetIndex(IReadOnlyList<TargetModel> models, long version)
    {
        Models = models;
        Version = version;
        lead = Leads(models);
        (owner, pointOf) = Owners(models, lead, 0, [], []);
        var descriptors = Descriptors(models, lead, 0, owner.Length);
        keyBits = KeyBitsFor(owner.Length);
        (keyMasks, keyShifts) = KeyMasks(ChooseKeyPositions(descriptors, owner.Length, keyBits));
        crowded = Math.Max(16, 8 * owner.Length >> keyBits);
        firstModels = models.Count;
        parts = [Sort(descriptors, 0)];
    }

    /// <summary>The old index's first part with a new part for every model after it in <paramref name="models"/>, filed under the old one's keys.</summary>
    private TargetIndex(TargetIndex old, IReadOnlyList<TargetModel> models, long version)
    {
        Models = models;
        Version = version;
        lead = Leads(models);
        (owner, pointOf) = Owners(models, lead, old.Models.Count, old.owner, old.pointOf);
        keyBits = old.keyBits;
        (keyMasks, keyShifts) = (old.keyMasks, old.keyShifts);
        crowded = Math.Max(16, 8 * owner.Length >> keyBits);
        firstModels = old.firstModels;
        var first = old.parts[0];
        parts = [first, Sort(Descriptors(models, lead, firstModels, owner.Length - first.Count), first.Count)];
    }

    /// <summary>
    /// The index of a new set of models: when the set only adds models after the old one's, the old index's
    /// first part is kept and only the models added since it are filed (a book of hundreds of pages is not
    /// made to wait for its whole index each time a page is added); built afresh otherwise, and once the
    /// added models hold more than a quarter of the first part's points.
    /// </summary>
    public static TargetIndex For(TargetIndex? old, IReadOnlyList<TargetModel> models, long version)
    {
        if (old is null || models.Count < old.Models.Count || !old.Models.Select((m, i) => ReferenceEquals(m, models[i])).All(same => same))
        {
            return new TargetIndex(models, version);
        }

        var added = Enumerable.Range(old.Models.Count, models.Count - old.Models.Count).Sum(m => models[m].Features.Points.Length);
        var firstCount = old.parts[0].Count;
        return (old.owner.Length - firstCount + added) * NewerShare > firstCount || KeyBitsFor(old.owner.Length + added) != old.keyBits
            ? new TargetIndex(models, version)
            : new TargetIndex(old, models, version);
    }

    public IReadOnlyList<TargetModel> Models { get; }

    public long Version { get; }

    /// <summary>
    /// Which models' entries a search leaves out: a picture is searched while any of its models is, so only the
    /// lead model of each picture counts.
    /// </summary>
    public bool[] Skipped(IReadOnlySet<int> skipped)
    {
        var skippedModels = Enumerable.Repeat(true, Models.Count).ToArray();
        for (var m = 0; m < Models.Count; m++)
        {
            skippedModels[lead[m]] &= skipped.Contains(Models[m].RuntimeId);
        }

        return skippedModels;
    }

    /// <summary>
    /// The nearest entry of each frame point and its distance, -1 where none is near enough. The frame's descriptors
    /// are 32 bytes a point; any thread may query, and queries of a frame's points in pieces give the same as in one.
    /// </summary>
    public (int[] Nearest, int[] Distance) Query(byte[] frameDescriptors, bool[] skippedModels)
    {
        var points = frameDescriptors.Length / FeatureExtractor.DescriptorBytes;
        var nearest = new int[points];
        var distance = new int[points];
        if (owner.Length == 0)
        {
            Array.Fill(nearest, -1);
            return (nearest, distance);
        }

        // the queries are independent: in slices side by side
        var slices = Math.Clamp(points / QueriesPerSlice, 1, Environment.ProcessorCount);
        Parallel.For(0, slices, slice =>
        {
            var queries = MemoryMarshal.Cast<byte, ulong>(frameDescriptors.AsSpan());
            for (var q = slice * points / slices; q < (slice + 1) * points / slices; q++)
            {
                (nearest[q], distance[q]) = Nearest(queries.Slice(q * Words, Words), skippedModels);
            }
        });
        return (nearest, distance);
    }

    /// <summary>
    /// For each target with matches: the matched template points and frame points, pair by pair, from each frame
    /// point's nearest entry (see <see cref="Query"/>).
    /// </summary>
    public Dictionary<int, (List<Point2f> Template, List<Point2f> Frame)> Collect(Point2f[] places, int[] nearest, int[] distance, IReadOnlySet<int> skipped)
    {
        var byModel = new Dictionary<int, (List<Point2f>, List<Point2f>)>();

        // the closest pairs first: the homography's sampling tries the likeliest matches before the rest; sorted as
        // packed keys, equal distances in the points' order
        var closestFirst = new List<ulong>(places.Length);
        for (var q = 0; q < places.Length; q++)
        {
            if (nearest[q] >= 0)
            {
                closestFirst.Add(((ulong)(uint)distance[q] << 32) | (uint)q);
            }
        }

        closestFirst.Sort();
        foreach (var key in closestFirst)
        {
            var q = (int)(uint)key;
            var best = nearest[q];
            var model = owner[best];
            if (!byModel.TryGetValue(model, out var lists))
            {
                lists = ([], []);
                byModel[model] = lists;
            }

            lists.Item1.Add(Models[model].Features.Points[pointOf[best]]);
            lists.Item2.Add(places[q]);
        }

        return ShareWithTwins(byModel, skipped);
    }

    /// <summary>Each model's first model of the same picture: itself unless an earlier one has the same points and descriptors.</summary>
    private static int[] Leads(IReadOnlyList<TargetModel> models)
    {
        var lead = new int[models.Count];
        var seen = new Dictionary<(int, int, int, ulong), List<int>>();
        for (var m = 0; m < models.Count; m++)
        {
            lead[m] = m;
            var features = models[m].Features;
            if (features.Points.Length == 0)
            {
                continue;
            }

            var key = (features.Points.Length, models[m].Width, models[m].Height, models[m].Fingerprint);
            if (!seen.TryGetValue(key, out var alike))
            {
                seen[key] = [m];
                continue;
            }

            var twin = alike.FirstOrDefault(a => models[a].SamePicture(models[m]), -1);
            if (twin >= 0)
            {
                lead[m] = twin;
            }
            else
            {
                alike.Add(m);
            }
        }

        return lead;
    }

    /// <summary>The model and point of every entry: the given ones, then those of the lead models from <paramref name="from"/> on.</summary>
    private static (int[] Owner, int[] PointOf) Owners(IReadOnlyList<TargetModel> models, int[] lead, int from, int[] owner, int[] pointOf)
    {
        var added = Enumerable.Range(from, models.Count - from).Where(m => lead[m] == m).ToArray();
        var count = owner.Length + added.Sum(m => models[m].Features.Points.Length);
        // every entry is written below: no need to clear arrays of megabytes first
        var allOwners = GC.AllocateUninitializedArray<int>(count);
        var allPoints = GC.AllocateUninitializedArray<int>(count);
        owner.CopyTo(allOwners, 0);
        pointOf.CopyTo(allPoints, 0);
        var at = owner.Length;
        foreach (var m in added)
        {
            var rows = models[m].Features.Points.Length;
            allOwners.AsSpan(at, rows).Fill(m);
            for (var r = 0; r < rows; r++)
            {
                allPoints[at + r] = r;
            }

            at += rows;
        }

        return (allOwners, allPoints);
    }

    /// <summary>The descriptors of the lead models from <paramref name="from"/> on, <paramref name="count"/> of them, one after the other.</summary>
    private static ulong[] Descriptors(IReadOnlyList<TargetModel> models, int[] lead, int from, int count)
    {
        var descriptors = GC.AllocateUninitializedArray<ulong>(count * Words);
        var at = 0;
        for (var m = from; m < models.Count; m++)
        {
            var rows = models[m].Features.Points.Length;
            if (lead[m] == m && rows > 0)
            {
                models[m].Features.Descriptors.AsSpan<ulong>()[..(rows * Words)].CopyTo(descriptors.AsSpan(at * Words));
                at += rows;
            }
        }

        return descriptors;
    }

    /// <summary>A part of the index: its entries, numbered from <paramref name="first"/>, sorted into each table's buckets by their keys.</summary>
    private Part Sort(ulong[] descriptors, int first)
    {
        var count = descriptors.Length / Words;
        var start = new int[Tables][];
        var sorted = new int[Tables][];
        var inlined = count <= MostInlined ? new ulong[Tables][] : null;
        Parallel.For(0, Tables, t =>
        {
            // counting sort of the entries by their key in this table
            var buckets = 1 << keyBits;
            var starts = new int[buckets + 1];
            var keys = GC.AllocateUninitializedArray<int>(count);
            for (var i = 0; i < count; i++)
            {
                keys[i] = Key(descriptors.AsSpan(i * Words, Words), t);
                starts[keys[i] + 1]++;
            }

            for (var k = 0; k < buckets; k++)
            {
                starts[k + 1] += starts[k];
            }

            var fill = starts[..^1];
            var entries = GC.AllocateUninitializedArray<int>(count);
            for (var i = 0; i < count; i++)
            {
                entries[fill[keys[i]]++] = first + i;
            }

            start[t] = starts;
            sorted[t] = entries;
            if (inlined is not null)
            {
                var copies = GC.AllocateUninitializedArray<ulong>(count * Words);
                for (var e = 0; e < count; e++)
                {
                    descriptors.AsSpan((entries[e] - first) * Words, Words).CopyTo(copies.AsSpan(e * Words));
                }

                inlined[t] = copies;
            }
        });
        return new Part(descriptors, first, start, sorted, inlined);
    }

    /// <summary>
    /// Some entries' descriptors (those numbered from <see cref="First"/> on) and, per table, where each key's
    /// bucket starts and the bucket's entries. The buckets of one key in all parts, one part after the other,
    /// hold the entries a single index of every part would hold, in the same order. A part of up to
    /// <see cref="MostInlined"/> entries also keeps, per table, the descriptors in the order of its entries.
    /// </summary>
    private sealed record Part(ulong[] Descriptors, int First, int[][] Start, int[][] Entries, ulong[][]? Inlined)
    {
        public int Count => Descriptors.Length / Words;
    }

    /// <summary>Hands a picture's matches to every model made from it that is searched.</summary>
    private Dictionary<int, (List<Point2f> Template, List<Point2f> Frame)> ShareWithTwins(Dictionary<int, (List<Point2f>, List<Point2f>)> byLead, IReadOnlySet<int> skipped)
    {
        if (lead.Select((l, m) => l == m).All(own => own))
        {
            return byLead;
        }

        var byModel = new Dictionary<int, (List<Point2f>, List<Point2f>)>();
        for (var m = 0; m < Models.Count; m++)
        {
            if (byLead.TryGetValue(lead[m], out var lists) && !skipped.Contains(Models[m].RuntimeId))
            {
                byModel[m] = lead[m] == m ? lists : ([.. lists.Item1], [.. lists.Item2]);
            }
        }

        return byModel;
    }

    /// <summary>The entry nearest to the query, or -1 when none is near enough to count as evidence.</summary>
    private (int Entry, int Distance) Nearest(ReadOnlySpan<ulong> query, bool[] skippedModels)
    {
        // the nearest few, closest first: the runner-up may be the very spot of the best seen in another of the page's views
        Span<int> near = stackalloc int[Nearby];
        Span<int> nearDistance = stackalloc int[Nearby];
        var count = 0;
        ulong q0 = query[0], q1 = query[1], q2 = query[2], q3 = query[3];
        for (var t = 0; t < Tables; t++)
        {
            var key = Key(query, t);
            var size = 0;
            foreach (var part in parts)
            {
                size += part.Start[t][key + 1] - part.Start[t][key];
            }

            if (size > crowded)
            {
                // a crowded bucket holds look-alike points (plain edges, repeated letters): little evidence for much work
                continue;
            }

            foreach (var part in parts)
            {
                var entries = part.Entries[t];
                var inlined = part.Inlined?[t];
                var descriptors = inlined ?? part.Descriptors;
                var first = part.First;
                for (var e = part.Start[t][key]; e < part.Start[t][key + 1]; e++)
                {
                    var candidate = entries[e];
                    var at = (inlined is null ? candidate - first : e) * Words;
                    var d = BitOperations.PopCount(q0 ^ descriptors[at]) + BitOperations.PopCount(q1 ^ descriptors[at + 1])
                        + BitOperations.PopCount(q2 ^ descriptors[at + 2]) + BitOperations.PopCount(q3 ^ descriptors[at + 3]);
                    if (count == Nearby && d >= nearDistance[Nearby - 1])
                    {
                        continue;
                    }

                    // an entry met again in another table: it must not count as its own runner-up
                    if (near[..count].Contains(candidate))
                    {
                        continue;
                    }

                    var slot = count < Nearby ? count++ : Nearby - 1;
                    for (; slot > 0 && nearDistance[slot - 1] > d; slot--)
                    {
                        near[slot] = near[slot - 1];
                        nearDistance[slot] = nearDistance[slot - 1];
                    }

                    near[slot] = candidate;
                    nearDistance[slot] = d;
                }
            }
        }

        if (count == 0 || nearDistance[0] > MaximumDistance)
        {
            return (-1, 0);
        }

        var best = near[0];
        var model = owner[best];
        for (var k = 1; k < count; k++)
        {
            var rival = near[k];
            if (owner[rival] == model && SameSpot(best, rival))
            {
                continue;
            }

            // a point as close to another spot of the same page is no evidence of where it lies; nor one nearly as
            // close to a point of another page: clutter matches everything a little
            var ratio = owner[rival] == model ? 0.8 : 0.9;
            if (nearDistance[0] > ratio * nearDistance[k])
            {
                return (-1, 0);
            }

            break;
        }

        return skippedModels[model] ? (-1, 0) : (best, nearDistance[0]);
    }

    /// <summary>Whether two entries of one page lie on nearly the same spot of it (one point found in two of its views).</summary>
    private bool SameSpot(int a, int b)
    {
        var points = Models[owner[a]].Features.Points;
        var (p, q) = (points[pointOf[a]], points[pointOf[b]]);
        return Math.Abs(p.X - q.X) < SameSpotPixels && Math.Abs(p.Y - q.Y) < SameSpotPixels;
    }

    /// <summary>A descriptor's key in one table: its bits at the table's positions, gathered word by word.</summary>
    private int Key(ReadOnlySpan<ulong> descriptor, int table)
    {
        var at = table * Words;
        var key = 0UL;
        for (var w = 0; w < Words; w++)
        {
            key |= Gather(descriptor[w], keyMasks[at + w]) << keyShifts[at + w];
        }

        return (int)key;
    }

    /// <summary>The bits of the value under the mask, packed from the lowest up.</summary>
    private static ulong Gather(ulong value, ulong mask)
    {
        if (Bmi2.X64.IsSupported)
        {
            return Bmi2.X64.ParallelBitExtract(value, mask);
        }

        var packed = 0UL;
        for (var bit = 0; mask != 0; bit++, mask &= mask - 1)
        {
            packed |= ((value >> BitOperations.TrailingZeroCount(mask)) & 1) << bit;
        }

        return packed;
    }

    private static (ulong[] Masks, int[] Shifts) KeyMasks(int[][] positions)
    {
        var masks = new ulong[Tables * Words];
        var shifts = new int[Tables * Words];
        for (var t = 0; t < Tables; t++)
        {
            foreach (var bit in positions[t])
            {
                masks[(t * Words) + (bit >> 6)] |= 1UL << (bit & 63);
            }

            for (var w = 1; w < Words; w++)
            {
                shifts[(t * Words) + w] = shifts[(t * Words) + w - 1] + BitOperations.PopCount(masks[(t * Words) + w - 1]);
            }
        }

        return (masks, shifts);
    }

    private static int KeyBitsFor(int count) => Math.Clamp((int)Math.Round(Math.Log2(Math.Max(1, count / EntriesPerKey))), FewestKeyBits, MostKeyBits);

    private static int[][] ChooseKeyPositions(ulong[] descriptors, int count, int keyBits)
    {
        // keys from the bits that split the descriptors most evenly, so the buckets stay small; seeded, so a run
        // repeats. The ones are counted in slices side by side, each set bit visited once.
        var slices = Math.Clamp(count / 20_000, 1, Environment.ProcessorCount);
        var counted = new int[slices][];
        Parallel.For(0, slices, slice =>
        {
            var ones = new int[256];
            for (var i = slice * count / slices; i < (slice + 1) * count / slices; i++)
            {
                for (var w = 0; w < Words; w++)
                {
                    for (var word = descriptors[(i * Words) + w]; word != 0; word &= word - 1)
                    {
                        ones[(w * 64) + BitOperations.TrailingZeroCount(word)]++;
                    }
                }
            }

            counted[slice] = ones;
        });
        var total = Enumerable.Range(0, 256).Select(bit => counted.Sum(ones => ones[bit])).ToArray();
        var balanced = Enumerable.Range(0, 256).OrderBy(bit => Math.Abs((2 * total[bit]) - count)).ThenBy(bit => bit).Take(160).ToArray();
        var random = new Random(977);
        return [.. Enumerable.Range(0, Tables).Select(_ => balanced.OrderBy(_ => random.Next()).Take(keyBits).ToArray())];
    }
}
