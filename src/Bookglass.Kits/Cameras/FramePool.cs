namespace Bookglass.Kits.Cameras;

/// <summary>
/// The pixel buffers (BGR and gray) of one camera's frames, used again instead of made anew thirty times a
/// second: a new buffer of that size is a large object, and large objects are what make the collector stop
/// every thread for a full collection.
/// The lifetime rule: a frame keeps its pixels while it is reachable, for at least <see cref="KeptFrames"/>
/// newer frames of the same pool; the pool takes them back once the frame is unreachable (the collector has
/// seen it go) or older than that, and never while a read of them is under way. A frame read after its pixels
/// were taken back throws <see cref="FrameRecycledException"/> (<see cref="CameraFrame.TryGrayMat"/> gives
/// null). Any thread takes frames and reads them.
/// </summary>
public sealed class FramePool
{
    /// <summary>
    /// Half a second of a 30 fps camera: every consumer takes its own copy of what it reads as soon as it takes
    /// a frame, and the few that look back (the frame before, a page found on an older frame) go without.
    /// </summary>
    public const int KeptFrames = 15;

    private readonly object gate = new();
    private readonly List<Slot> slots = [];
    private long made;

    /// <summary>Buffers the pool holds now (benchmarks, tests).</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return slots.Count;
            }
        }
    }

    /// <summary>
    /// A buffer of width × height BGR pixels for the next frame, filled by <paramref name="fill"/> (which
    /// writes every byte), and the frame made over it.
    /// </summary>
    public CameraFrame Take(int width, int height, double timestamp, long sequence, CameraIntrinsics intrinsics, Action<byte[]> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Slot slot;
        CameraFrame frame;
        lock (gate)
        {
            var number = ++made;
            // a camera that changes its picture size leaves its old buffers to the collector
            slots.RemoveAll(s => (s.Width != width || s.Height != height) && s.Free(number));
            slot = slots.Find(s => s.Width == width && s.Height == height && s.Free(number)) ?? Add(width, height);
            // the frame owns the buffers before the lock is left, so that no other taker finds them free
            slot.Lend(number);
            frame = new CameraFrame(slot, timestamp, sequence, intrinsics);
            slot.Owner.SetTarget(frame);
        }

        fill(slot.Bgr);
        return frame;
    }

    private Slot Add(int width, int height)
    {
        var slot = new Slot(width, height);
        slots.Add(slot);
        return slot;
    }

    /// <summary>One frame's buffers and who has them now.</summary>
    internal sealed class Slot(int width, int height)
    {
        private readonly Lock use = new();
        private int reads;
        private long lentAt;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public byte[] Bgr { get; } = GC.AllocateUninitializedArray<byte>(width * height * 3);

        public byte[] Gray { get; } = GC.AllocateUninitializedArray<byte>(width * height);

        /// <summary>Grows each time the buffers go to a new frame; a frame owns them while it equals the frame's.</summary>
        public long Lending { get; private set; }

        public WeakReference<CameraFrame> Owner { get; } = new(null!);

        public bool Free(long now)
        {
            lock (use)
            {
                return reads == 0 && (!Owner.TryGetTarget(out _) || now - lentAt > KeptFrames);
            }
        }

        public void Lend(long now)
        {
            lock (use)
            {
                Lending++;
                lentAt = now;
                Owner.SetTarget(null!);
            }
        }

        /// <summary>Begins a read for the frame of that lending; false when the buffers went to a newer frame.</summary>
        public bool BeginRead(long lending)
        {
            lock (use)
            {
                if (lending != Lending)
                {
                    return false;
                }

                reads++;
                return true;
            }
        }

        public void EndRead()
        {
            lock (use)
            {
                reads--;
            }
        }
    }
}
