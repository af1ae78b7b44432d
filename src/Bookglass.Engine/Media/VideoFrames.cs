using System.Runtime.InteropServices;

namespace Bookglass.Engine.Media;

/// <summary>
/// Hands decoded pictures from libvlc's threads to the main thread. libvlc decodes into a few native
/// buffers in RGBA; at display time the picture is copied, rows flipped to bottom first, into a back
/// picture that is then swapped with the ready one. The main thread swaps the ready picture with its
/// front one and copies that into a texture once per frame, so neither side waits on the other's copy.
/// Each picture is tagged with the play or seek it belongs to (its generation) and its place since then.
/// </summary>
internal sealed unsafe class VideoFrames : IDisposable
{
    private const int DecodeBuffers = 4;

    // decode buffers, tags and the back picture: libvlc's threads and the playback thread
    private readonly Lock decodeGate = new();
    private readonly IntPtr[] decode = new IntPtr[DecodeBuffers];
    private readonly int[] decodeGeneration = new int[DecodeBuffers];
    private readonly bool[] fresh = new bool[DecodeBuffers];
    private int decodeBytes;
    private int nextDecode;
    private int generation;
    private int heldGeneration = -1;
    private int locks;
    private int lastGeneration = -1;
    private int shownInGeneration;
    private VideoPicture back = new();

    // the hand-over between the two sides
    private readonly Lock gate = new();
    private VideoPicture ready = new();
    private bool readyIsNew;

    // main thread only
    private VideoPicture front = new();

    /// <summary>
    /// The generation that pictures decoded from now on belong to; set by the playback thread when a play
    /// or seek is handed to libvlc, -1 while pictures are to be dropped (before a start position is reached).
    /// </summary>
    public int Generation
    {
        set
        {
            lock (decodeGate)
            {
                generation = value;
                heldGeneration = -1;
            }
        }
    }

    /// <summary>Pictures libvlc has begun to decode since the last <see cref="ResetLocks"/>.</summary>
    public int Locks => Volatile.Read(ref locks);

    public void ResetLocks() => Volatile.Write(ref locks, 0);

    /// <summary>
    /// Playback thread, right after a seek was handed to libvlc: libvlc prepares one picture ahead, and the
    /// one it prepares next still shows the old position, so that one is dropped; later pictures are
    /// tagged with <paramref name="next"/>.
    /// </summary>
    public void Hold(int next)
    {
        lock (decodeGate)
        {
            generation = -1;
            heldGeneration = next;
        }
    }

    /// <summary>Called from libvlc's format step: makes room for pictures of this size.</summary>
    public void Configure(int width, int height)
    {
        lock (decodeGate)
        {
            FreeDecode();
            back.Resize(width, height);
            decodeBytes = width * height * 4;
            for (var i = 0; i < DecodeBuffers; i++)
            {
                decode[i] = (IntPtr)NativeMemory.AlignedAlloc((nuint)decodeBytes, 64);
            }
        }
    }

    /// <summary>Called from libvlc's lock step: the buffer the next picture is decoded into, and its index.</summary>
    public IntPtr NextBuffer(out int index)
    {
        lock (decodeGate)
        {
            Interlocked.Increment(ref locks);
            index = nextDecode;
            nextDecode = (nextDecode + 1) % DecodeBuffers;

            // tagged when decoding starts, so a picture decoded before a seek keeps its old generation
            decodeGeneration[index] = generation;
            fresh[index] = true;
            if (heldGeneration >= 0)
            {
                generation = heldGeneration;
                heldGeneration = -1;
            }

            return decode[index];
        }
    }

    /// <summary>Called from libvlc's display step: makes the decoded picture the ready one.</summary>
    public void Show(int index)
    {
        lock (decodeGate)
        {
            var source = decode[index];
            var tag = decodeGeneration[index];

            // libvlc may show a picture again; only a newly decoded one counts
            if (source == IntPtr.Zero || !fresh[index] || tag < 0)
            {
                return;
            }

            fresh[index] = false;
            if (back.Pixels.Length != decodeBytes)
            {
                return;
            }

            var rowBytes = back.Width * 4;
            var from = new ReadOnlySpan<byte>((void*)source, decodeBytes);
            for (var row = 0; row < back.Height; row++)
            {
                from.Slice(row * rowBytes, rowBytes).CopyTo(back.Pixels.AsSpan((back.Height - 1 - row) * rowBytes, rowBytes));
            }

            if (tag != lastGeneration)
            {
                lastGeneration = tag;
                shownInGeneration = 0;
            }

            back.Generation = tag;
            back.Index = shownInGeneration++;
            lock (gate)
            {
                (back, ready) = (ready, back);
                readyIsNew = true;
            }

            back.Resize(ready.Width, ready.Height);
        }
    }

    /// <summary>
    /// Main thread: the newest picture when one arrived since the last call, else null. It stays valid
    /// until the next call.
    /// </summary>
    public VideoPicture? TakeNewer()
    {
        lock (gate)
        {
            if (!readyIsNew)
            {
                return null;
            }

            (front, ready) = (ready, front);
            readyIsNew = false;
        }

        return front;
    }

    public void Dispose()
    {
        lock (decodeGate)
        {
            FreeDecode();
        }
    }

    private void FreeDecode()
    {
        for (var i = 0; i < DecodeBuffers; i++)
        {
            if (decode[i] != IntPtr.Zero)
            {
                NativeMemory.AlignedFree((void*)decode[i]);
                decode[i] = IntPtr.Zero;
            }
        }
    }
}
