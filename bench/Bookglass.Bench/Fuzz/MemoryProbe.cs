using System.Globalization;

namespace Bookglass.Bench.Fuzz;

/// <summary>
/// What one case allocated: managed bytes over all threads, and the rise of the resident high-water mark,
/// which also counts native allocations (the OpenCV codecs'). Linux only.
/// </summary>
public sealed class MemoryProbe
{
    private long managedBefore;
    private long residentBefore;

    public void Start()
    {
        managedBefore = GC.GetTotalAllocatedBytes(precise: false);
        residentBefore = Kilobytes("VmRSS:");
        // resets the high-water mark to the current resident size
        File.WriteAllText("/proc/self/clear_refs", "5");
    }

    /// <summary>The larger of the managed bytes allocated and the resident rise since <see cref="Start"/>.</summary>
    public long Stop()
    {
        var managed = GC.GetTotalAllocatedBytes(precise: false) - managedBefore;
        var resident = (Kilobytes("VmHWM:") - residentBefore) * 1024;
        return Math.Max(managed, resident);
    }

    private static long Kilobytes(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(key, StringComparison.Ordinal))
            {
                return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }

        return 0;
    }
}
