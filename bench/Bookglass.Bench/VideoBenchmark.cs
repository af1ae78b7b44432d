namespace Bookglass.Bench;

/// <summary>Main-thread cost per frame of a playing 1280×720 clip, and whether decoding keeps real time.</summary>
public static class VideoBenchmark
{
    public static int Run(BenchOptions options)
    {
        Console.Error.WriteLine("video: not built yet" + (options.Quick ? " (quick)" : string.Empty));
        return 1;
    }
}
