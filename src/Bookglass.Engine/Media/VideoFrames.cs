using System.Runtime.InteropServices;

namespace Bookglass.Engine.Media;

/// <summary>
/// Hands decoded pictures from libvlc's threads to the main thread. libvlc decodes into a few native
/// buffers in RGBA; at display time the picture is copied, rows flipped to bottom first, into the ready
/// buffer, and the main thread copies the ready buffer into a texture once per frame. Each picture is
/// tagged with the play or seek it belongs to (its generation) and its place since then.
/// </summary>
internal sealed unsafe class VideoFrames : IDisposable
{
    private const int DecodeBuffers = 4;


    private readonly Lock gate = new();
    private readonly IntPtr[] decode = new IntPtr[DecodeBuffers];
    private readonly int[] decodeGeneration = new int[DecodeBuffers];
    private readonly bool[] fresh = new bool[DecodeBuffers];
    private int decodeBytes;
    private int nextDecode;
    private byte[] ready = [];
    private int shownInGeneration;
    private volatile int generation;
    private int heldGeneration = -1;
    private int locks;

    /// <summary>The picture size libvlc delivers; written by the format step, before any picture.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Counts pictures handed over; the main thread compares it with the last one it took.</summary>
    public long Sequence { get; private set; }

    /// <summary>
    /// The generation that pictures decoded from now on belong to; set by the playback thread when a play
    /// or seek is handed to libvlc, -1 while pictures are to be dropped (before a start position is reached).
    /// </summary>
    public int Generation
    {
        get => generation;
        set
        {
            lock (gate)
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
        lock (gate)
        {
            generation = -1;
            heldGeneration = next;
        }
    }

    /// <summary>Called from libvlc's format step: makes room for pictures of this size.</summary>
    public void Configure(int width, int height)
    {
        lock (gate)
        {
            FreeDecode();
            Width = width;
            Height = height;
            decodeBytes = width * height * 4;
            for (var i = 0; i < DecodeBuffers; i++)
            {
                decode[i] = (IntPtr)NativeMemory.AlignedAlloc((nuint)decodeBytes, 64);
            }

            if (ready.Length != decodeBytes)
            {
                ready = new byte[decodeBytes];
            }
        }
    }

    /// <summary>Called from libvlc's lock step: the buffer the next picture is decoded into, and its index.</summary>
    public IntPtr NextBuffer(out int index)
    {
        lock (gate)
        {
            locks++;
            index = nextDecode;
            nextDecode = (nextDecode + 1) % DecodeBuffers;

            // tagged when decoding starts, so a picture decoded before a seek keeps its old generation
            decodeGeneration[index] = generation;
            if (heldGeneration >= 0)
            {
                generation = heldGeneration;
                heldGeneration = -1;
            }

            fresh[index] = true;
            return decode[index];
        }
    }

    /// <summary>Called from libvlc's display step: makes the decoded picture the ready one.</summary>
    public void Show(int index)
    {
        lock (gate)
        {
            var source = decode[index];
            var current = decodeGeneration[index];

            // libvlc may show a picture again; only a newly decoded one counts
            if (source == IntPtr.Zero || ready.Length != decodeBytes || !fresh[index] || current < 0)
            {
                return;
            }

            fresh[index] = false;

            var rowBytes = Width * 4;
            var from = new ReadOnlySpan<byte>((void*)source, decodeBytes);
            for (var row = 0; row < Height; row++)
            {
                from.Slice(row * rowBytes, rowBytes).CopyTo(ready.AsSpan((Height - 1 - row) * rowBytes, rowBytes));
            }

            if (current != ReadyGeneration)
            {
                shownInGeneration = 0;
            }

            ReadyGeneration = current;
            ReadyIndex = shownInGeneration++;
            Sequence++;
        }
    }

    /// <summary>The generation of the ready picture.</summary>
    public int ReadyGeneration { get; private set; } = -1;

    /// <summary>The ready picture's place among the pictures shown in its generation, from 0.</summary>
    public int ReadyIndex { get; private set; }

    /// <summary>
    /// Main thread: hands the ready picture to <paramref name="take"/> when it is newer than
    /// <paramref name="seen"/>, with its size, generation and place; returns whether it did.
    /// </summary>
    public bool TakeNewer(ref long seen, TakePicture take)
    {
        lock (gate)
        {
            if (Sequence == seen || ready.Length == 0)
            {
                return false;
            }

            seen = Sequence;
            take(ready, Width, Height, ReadyGeneration, ReadyIndex);
            return true;
        }
    }

    public void Dispose()
    {
        lock (gate)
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
