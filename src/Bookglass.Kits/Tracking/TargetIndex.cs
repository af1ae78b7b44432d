using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// A search structure over the binary descriptors of every registered target, so that one query per frame
/// point finds its nearest target points among all targets at once. Locality-sensitive hashing: each of
/// <see cref="Tables"/> tables files every descriptor under a few of its bits, chosen at random once; a query
/// compares itself only with the descriptors filed under its own bits in some table. Built for one set of
/// targets; a new set gets a new index. Read-only once built, so any thread may query it.
/// </summary>
internal sealed class TargetIndex
{
    private const int Tables = 12;
    private const int KeyBits = 14;
    private const int MaximumDistance = 72;
    private const int Words = FeatureExtractor.DescriptorBytes / 8;

    private readonly ulong[] descriptors;
    private readonly int[] owner;
    private readonly int[] pointOf;
    private readonly int[][] bucketStart;
    private readonly int[][] bucketEntries;
    private readonly int[][] keyPositions;
    private readonly int crowded;

    // for each model, the first model with the very same picture: two markers made from one page (a video and a
    // model on it) would otherwise take each other's points for look-alikes and neither would ever be found
    private readonly int[] lead;

    public TargetIndex(IReadOnlyList<TargetModel> models, long version)
    {
        Models = models;
        Version = version;
        lead = Leads(models);
        var count = Enumerable.Range(0, models.Count).Where(m => lead[m] == m).Sum(m => models[m].Features.Points.Length);
        descriptors = new ulong[count * Words];
        owner = new int[count];
        pointOf = new int[count];
        var at = 0;
        for (var m = 0; m < models.Count; m++)
        {
            var features = models[m].Features;
            var rows = features.Points.Length;
            if (rows == 0 || lead[m] != m)
            {
                continue;
            }

            var bytes = new byte[rows * FeatureExtractor.DescriptorBytes];
            Marshal.Copy(features.Descriptors.Data, bytes, 0, bytes.Length);
            MemoryMarshal.Cast<byte, ulong>(bytes).CopyTo(descriptors.AsSpan(at * Words));
            for (var r = 0; r < rows; r++)
            {
                owner[at + r] = m;
                pointOf[at + r] = r;
            }

            at += rows;
        }

        keyPositions = ChooseKeyPositions(descriptors, count);
        crowded = Math.Max(16, 8 * count >> KeyBits);
        bucketStart = new int[Tables][];
        bucketEntries = new int[Tables][];
        for (var t = 0; t < Tables; t++)
        {
            // counting sort of the entries by their key in this table
            var start = new int[(1 << KeyBits) + 1];
            var keys = new int[count];
            for (var i = 0; i < count; i++)
            {
                keys[i] = Key(descriptors.AsSpan(i * Words, Words), keyPositions[t]);
                start[keys[i] + 1]++;
            }

            for (var k = 0; k < 1 << KeyBits; k++)
            {
                start[k + 1] += start[k];
            }

            var fill = (int[])start.Clone();
            var entries = new int[count];
            for (var i = 0; i < count; i++)
            {
                entries[fill[keys[i]]++] = i;
            }

            bucketStart[t] = start;
            bucketEntries[t] = entries;
        }
    }

    public IReadOnlyList<TargetModel> Models { get; }

    public long Version { get; }

    /// <summary>
    /// For each target with matches: the matched template points and frame points, pair by pair. The frame's
    /// descriptors are 32 bytes a point, in the order of the points.
    /// </summary>
    public Dictionary<int, (List<Point2f> Template, List<Point2f> Frame)> Match(KeyPoint[] keypoints, byte[] frameDescriptors, IReadOnlySet<int> skipped)
    {
        var byModel = new Dictionary<int, (List<Point2f>, List<Point2f>)>();
        if (keypoints.Length == 0 || owner.Length == 0)
        {
            return byModel;
        }

        // a picture is searched while any of its models is
        var skippedModels = Enumerable.Repeat(true, Models.Count).ToArray();
        for (var m = 0; m < Models.Count; m++)
        {
            skippedModels[lead[m]] &= skipped.Contains(Models[m].RuntimeId);
        }

        // the queries are independent: in slices side by side
        var nearest = new int[keypoints.Length];
        var distance = new int[keypoints.Length];
        var slices = Math.Clamp(keypoints.Length / 200, 1, Environment.ProcessorCount);
        Parallel.For(0, slices, slice =>
        {
            var queries = MemoryMarshal.Cast<byte, ulong>(frameDescriptors.AsSpan());
            for (var q = slice * keypoints.Length / slices; q < (slice + 1) * keypoints.Length / slices; q++)
            {
                (nearest[q], distance[q]) = Nearest(queries.Slice(q * Words, Words), skippedModels);
            }
        });

        // the closest pairs first: the homography's sampling tries the likeliest matches before the rest
        foreach (var q in Enumerable.Range(0, keypoints.Length).OrderBy(q => distance[q]))
        {
            var best = nearest[q];
            if (best < 0)
            {
                continue;
            }

            var model = owner[best];
            if (!byModel.TryGetValue(model, out var lists))
            {
                lists = ([], []);
                byModel[model] = lists;
            }

            lists.Item1.Add(Models[model].Features.Points[pointOf[best]]);
            lists.Item2.Add(keypoints[q].Pt);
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
            var rows = features.Points.Length;
            if (rows == 0)
            {
                continue;
            }

            var bytes = new byte[rows * FeatureExtractor.DescriptorBytes];
            Marshal.Copy(features.Descriptors.Data, bytes, 0, bytes.Length);
            var key = (rows, models[m].Width, models[m].Height, Fingerprint(bytes));
            if (!seen.TryGetValue(key, out var alike))
            {
                seen[key] = [m];
                continue;
            }

            var twin = alike.FirstOrDefault(a => SamePicture(models[a], features, bytes), -1);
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

    private static bool SamePicture(TargetModel model, TargetFeatures features, byte[] bytes)
    {
        var other = new byte[bytes.Length];
        Marshal.Copy(model.Features.Descriptors.Data, other, 0, other.Length);
        return other.AsSpan().SequenceEqual(bytes) && model.Features.Points.AsSpan().SequenceEqual(features.Points);
    }

    private static ulong Fingerprint(byte[] bytes)
    {
        // FNV-1a: only to sort pictures into groups, each group then compared byte for byte
        var hash = 14695981039346656037UL;
        foreach (var b in bytes)
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        return hash;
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
        ulong q0 = query[0], q1 = query[1], q2 = query[2], q3 = query[3];
        int best = -1, bestDistance = int.MaxValue, secondDistance = int.MaxValue, secondOwner = -1;
        for (var t = 0; t < Tables; t++)
        {
            var key = Key(query, keyPositions[t]);
            var entries = bucketEntries[t];
            var from = bucketStart[t][key];
            var to = bucketStart[t][key + 1];
            if (to - from > crowded)
            {
                // a crowded bucket holds look-alike points (plain edges, repeated letters): little evidence for much work
                continue;
            }

            for (var e = from; e < to; e++)
            {
                // an entry met again in another table: the best must not count as its own runner-up (a
                // runner-up met again changes nothing); cheaper than marking the entries seen, which costs a
                // pass over all of them per query slice
                var candidate = entries[e];
                if (candidate == best)
                {
                    continue;
                }

                var at = candidate * Words;
                var d = BitOperations.PopCount(q0 ^ descriptors[at]) + BitOperations.PopCount(q1 ^ descriptors[at + 1])
                    + BitOperations.PopCount(q2 ^ descriptors[at + 2]) + BitOperations.PopCount(q3 ^ descriptors[at + 3]);
                if (d < bestDistance)
                {
                    secondDistance = bestDistance;
                    secondOwner = best >= 0 ? owner[best] : -1;
                    bestDistance = d;
                    best = candidate;
                }
                else if (d < secondDistance)
                {
                    secondDistance = d;
                    secondOwner = owner[candidate];
                }
            }
        }

        if (best < 0 || bestDistance > MaximumDistance)
        {
            return (-1, 0);
        }

        // a point as close to another spot of the same page is no evidence of where it lies
        var model = owner[best];
        // nor one nearly as close to a point of another page: clutter matches everything a little
        var ratio = secondOwner == model ? 0.8 : 0.9;
        return bestDistance > ratio * secondDistance || skippedModels[model] ? (-1, 0) : (best, bestDistance);
    }

    private static int Key(ReadOnlySpan<ulong> descriptor, int[] positions)
    {
        var key = 0;
        for (var i = 0; i < positions.Length; i++)
        {
            var bit = positions[i];
            key |= (int)((descriptor[bit >> 6] >> (bit & 63)) & 1) << i;
        }

        return key;
    }

    private static int[][] ChooseKeyPositions(ulong[] descriptors, int count)
    {
        // keys from the bits that split the descriptors most evenly, so the buckets stay small; seeded, so a run repeats
        var ones = new int[256];
        for (var i = 0; i < count; i++)
        {
            for (var bit = 0; bit < 256; bit++)
            {
                ones[bit] += (int)((descriptors[(i * Words) + (bit >> 6)] >> (bit & 63)) & 1);
            }
        }

        var balanced = Enumerable.Range(0, 256).OrderBy(bit => Math.Abs((2 * ones[bit]) - count)).ThenBy(bit => bit).Take(160).ToArray();
        var random = new Random(977);
        return [.. Enumerable.Range(0, Tables).Select(_ => balanced.OrderBy(_ => random.Next()).Take(KeyBits).ToArray())];
    }
}
