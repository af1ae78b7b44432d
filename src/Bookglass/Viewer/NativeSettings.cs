using System.Runtime.InteropServices;
using Bookglass.Kits.Vision;

namespace Bookglass.Viewer;

/// <summary>
/// Process settings that keep the viewer's native side lean: the C library keeps two memory arenas rather
/// than one per busy thread (each holds its freed memory), and OpenCV runs its work on the calling thread
/// rather than on a pool whose idle workers spin: the viewer's camera, tracker and scanner threads already
/// share the processors. Set once, first thing, before the window's and the viewer's threads start.
/// </summary>
public static partial class NativeSettings
{
    private const int ArenaMaximum = -8;

    public static void Apply()
    {
        if (OperatingSystem.IsLinux())
        {
            _ = SetMallocOption(ArenaMaximum, 2);
        }

        VisionThreads.RunOnCallingThread();
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetMallocOption(int option, int value);
}
