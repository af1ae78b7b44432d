using System.Runtime.InteropServices;

namespace Bookglass.Bench;

/// <summary>
/// The processor time the calling thread has used, so a frame's own work can be told from its waits (the
/// swap, the frame cap, a software rasteriser's threads finishing the drawing). Linux; elsewhere wall time.
/// </summary>
internal static partial class ThreadClock
{
    private const int ProcessCpuTime = 2;
    private const int ThreadCpuTime = 3;

    /// <summary>Seconds of processor time used by this thread so far.</summary>
    public static double Seconds() => Read(ThreadCpuTime);

    /// <summary>Seconds of processor time used by every thread of the process so far: work spread over a pool, its spinning included.</summary>
    public static double ProcessSeconds() => Read(ProcessCpuTime);

    private static double Read(int clock)
    {
        if (!OperatingSystem.IsLinux())
        {
            return System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        }

        _ = ClockGetTime(clock, out var time);
        return time.Seconds + (time.Nanoseconds / 1e9);
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
