using Bookglass.Engine.Logging;
using Bookglass.Kits.Cameras;

namespace Bookglass.Kits.Qr;

/// <summary>
/// Decodes the newest camera frame on worker threads of its own, one per decoder (a fast one that keeps up
/// with every frame and slower ones that skip frames). A decoded text that differs from the text accepted
/// last is stored and raises the flags "new" and "done"; a text equal to it is dropped, so a code that stays
/// in view is accepted once. The main thread reads the flags once per frame (<see cref="QrScannerComponent"/>).
/// </summary>
public sealed class QrScanner : IDisposable
{
    private static readonly TimeSpan WaitStep = TimeSpan.FromMilliseconds(100);

    private readonly LatestFrame frames;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Thread> workers = [];
    private readonly object acceptGate = new();
    private string? lastAccepted;
    private long lastAcceptedSequence = long.MinValue;
    private string? pending;
    private int done;
    private long decodedFrames;

    /// <summary>Starts one worker per decoder; the scanner owns the decoders and disposes them.</summary>
    public QrScanner(LatestFrame frames, IReadOnlyList<IQrDecoder> decoders)
    {
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentNullException.ThrowIfNull(decoders);
        if (decoders.Count == 0)
        {
            throw new ArgumentException("The scanner needs at least one decoder.", nameof(decoders));
        }

        this.frames = frames;
        foreach (var decoder in decoders)
        {
            var worker = new Thread(() => Run(decoder)) { IsBackground = true, Name = "qr " + decoder.Name };
            workers.Add(worker);
            worker.Start();
        }
    }

    /// <summary>A scanner with the decoders chosen by measurement (<see cref="QrDecoders.ScannerLanes"/>).</summary>
    public QrScanner(LatestFrame frames)
        : this(frames, QrDecoders.ScannerLanes())
    {
    }

    /// <summary>The flag "new": an accepted text waits to be taken. Any thread.</summary>
    public bool HasNew => Volatile.Read(ref pending) is not null;

    /// <summary>The text accepted last, or null before the first. Any thread.</summary>
    public string? LastAccepted
    {
        get
        {
            lock (acceptGate)
            {
                return lastAccepted;
            }
        }
    }

    /// <summary>How many frames the workers have decoded so far, all decoders together. Any thread.</summary>
    public long DecodedFrames => Interlocked.Read(ref decodedFrames);

    /// <summary>Clears the flag "done" and says whether it was set. Main thread.</summary>
    public bool TakeDone() => Interlocked.Exchange(ref done, 0) == 1;

    /// <summary>Clears the flag "new" and returns the stored text, or null when it was not set. Main thread.</summary>
    public string? TakeNew() => Interlocked.Exchange(ref pending, null);

    /// <summary>
    /// Offers a decoded text, as the workers do. A text from a frame older than the one whose text was
    /// accepted last is dropped too, so a slow decoder cannot bring back a code the camera has left.
    /// Returns whether it was accepted. Any thread.
    /// </summary>
    public bool Offer(string text, long frameSequence)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (acceptGate)
        {
            if (frameSequence < lastAcceptedSequence || string.Equals(text, lastAccepted, StringComparison.Ordinal))
            {
                return false;
            }

            lastAccepted = text;
            lastAcceptedSequence = frameSequence;
            // the text is in place before the flags go up, so whoever sees "new" finds it
            Volatile.Write(ref pending, text);
            Volatile.Write(ref done, 1);
            return true;
        }
    }

    public void Dispose()
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }

        stop.Cancel();
        foreach (var worker in workers)
        {
            worker.Join();
        }

        stop.Dispose();
    }

    private void Run(IQrDecoder decoder)
    {
        using (decoder)
        {
            CameraFrame? seen = null;
            while (!stop.IsCancellationRequested)
            {
                var frame = frames.WaitForNewer(seen, WaitStep, stop.Token);
                if (frame is null)
                {
                    continue;
                }

                seen = frame;
                try
                {
                    using var gray = frame.GrayMat();
                    var text = decoder.Decode(gray);
                    Interlocked.Increment(ref decodedFrames);
                    if (text is not null)
                    {
                        Offer(text, frame.Sequence);
                    }
                }
                catch (Exception ex)
                {
                    // a worker's exception would end the process; one bad frame must not even end the scanner
                    Log.Warning("QR decoding failed on a frame: " + ex.Message);
                }
            }
        }
    }
}
