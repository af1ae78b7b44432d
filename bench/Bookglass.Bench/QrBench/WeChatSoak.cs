using System.Globalization;
using Bookglass.Testing;
using Bookglass.Kits.Qr;
using OpenCvSharp;

namespace Bookglass.Bench.QrBench;

/// <summary>
/// The WeChat lanes on many threads at once, each with readers of its own, over every sample photo at four
/// turns, round after round: the load under which the native reader once corrupted the heap. A run that
/// ends prints the same reads every round; one that dies shows the fault back.
/// </summary>
public static class WeChatSoak
{
    private static readonly string[] Folders = ["qrcode-1", "qrcode-2", "qrcode-3", BentPaperSet.FolderName];

    public static int Run(BenchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var rounds = options.Quick ? 3 : 12;
        var photos = Folders.SelectMany(f => Directory.GetFiles(SourceTree.TestData("qr/" + f)))
            .Where(f => Path.GetExtension(f).ToUpperInvariant() is ".PNG" or ".JPG" or ".JPEG" or ".WEBP")
            .Order(StringComparer.Ordinal).ToList();
        Console.WriteLine("qr-soak: " + photos.Count + " photos, 4 turns, " + rounds + " rounds, " + Environment.ProcessorCount + " threads");
        var reads = new List<int>();
        for (var round = 0; round < rounds; round++)
        {
            var count = 0;
            using var lanes = new ThreadLocal<IQrDecoder[]>(() => [new WeChatQrDecoder(), new RegionWeChatDecoder()], trackAllValues: true);
            Parallel.ForEach(photos, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, path =>
            {
                using var photo = Cv2.ImRead(path, ImreadModes.Grayscale);
                for (var turn = 0; turn < 4; turn++)
                {
                    using var turned = new Mat();
                    if (turn == 0)
                    {
                        photo.CopyTo(turned);
                    }
                    else
                    {
                        Cv2.Rotate(photo, turned, (RotateFlags)(turn - 1));
                    }

                    foreach (var lane in lanes.Value!)
                    {
                        if (lane.Decode(turned) is not null)
                        {
                            Interlocked.Increment(ref count);
                        }
                    }
                }
            });
            foreach (var lane in lanes.Values.SelectMany(l => l))
            {
                lane.Dispose();
            }

            reads.Add(count);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "round {0}: {1} reads", round + 1, count));
        }

        Console.WriteLine(Summary.Line(("rounds", reads.Count), ("reads_per_round", reads[0]), ("rounds_differing", reads.Count(r => r != reads[0]))));
        return 0;
    }
}
