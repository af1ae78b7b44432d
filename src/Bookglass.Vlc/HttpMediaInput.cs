using System.Net;
using System.Runtime.InteropServices;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Web;
using LibVLCSharp.Shared;

namespace Bookglass.Vlc;

/// <summary>
/// A stream that libvlc reads through our own HTTP code, so that libvlc itself opens no address at all:
/// each hop passes the transport's redirect rule, each read waits at most the silence time-out, the whole
/// stream is bounded by the video bound, and a seek is a range request to where the redirects led.
/// libvlc calls Open, Read, Seek and Close on its input thread; <see cref="Cancel"/> comes from the
/// playback thread and makes a waiting read give up at once.
/// </summary>
internal sealed class HttpMediaInput : MediaInput
{
    private const int ChunkBytes = 64 * 1024;

    private readonly Uri address;
    private readonly InputLimits limits;
    private readonly CancellationTokenSource cancel = new();
    private readonly byte[] chunk = new byte[ChunkBytes];
    private Uri final;
    private HttpResponseMessage? response;
    private Stream? body;
    private long position;
    private long? length;
    private bool atEnd;
    private volatile string? failure;

    public HttpMediaInput(Uri address, InputLimits limits)
    {
        this.address = address;
        this.limits = limits;
        final = address;
        CanSeek = true;
    }

    /// <summary>The first reason the stream could not be read, naming the address that failed; null while it reads well.</summary>
    public string? Failure => failure;

    public void Cancel() => cancel.Cancel();

    public override bool Open(out ulong size)
    {
        size = ulong.MaxValue;
        if (!OpenAt(0))
        {
            return false;
        }

        length = response?.Content.Headers.ContentLength;
        if (length is { } known)
        {
            size = (ulong)known;
        }

        return true;
    }

    public override int Read(IntPtr buf, uint len)
    {
        if (atEnd)
        {
            return 0;
        }

        if (body is null)
        {
            return -1;
        }

        try
        {
            using var silence = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
            silence.CancelAfter(limits.SilenceTimeout);
            var read = body.ReadAsync(chunk.AsMemory(0, (int)Math.Min(len, ChunkBytes)), silence.Token).AsTask().GetAwaiter().GetResult();
            if (read == 0)
            {
                return 0;
            }

            position += read;
            if (position > limits.VideoBytes)
            {
                failure ??= HttpTransport.TooLarge(final, limits.VideoBytes);
                Release();
                return -1;
            }

            Marshal.Copy(chunk, 0, buf, read);
            return read;
        }
        catch (Exception ex)
        {
            // a body whose read failed is of no more use: the next read fails at once
            Fail(ex, final);
            Release();
            return -1;
        }
    }

    public override bool Seek(ulong offset)
    {
        if ((long)offset == position)
        {
            return true;
        }

        // a demuxer looks past the last box at the end of the file: a server rightly answers that range 416
        if (length is { } known && (long)offset >= known)
        {
            Release();
            (position, atEnd) = ((long)offset, true);
            return true;
        }

        return OpenAt((long)offset);
    }

    public override void Close() => Release();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Release();
            cancel.Dispose();
        }

        base.Dispose(disposing);
    }

    private bool OpenAt(long offset)
    {
        Release();
        atEnd = false;
        var at = final;
        try
        {
            using var silence = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
            silence.CancelAfter(limits.SilenceTimeout);

            // the first open walks the redirects; a seek asks again where they led
            var start = offset == 0 && position == 0 ? address : final;
            var answer = HttpTransport.Get(start, offset, limits.MaxRedirects, hop => at = hop, silence.Token).GetAwaiter().GetResult();
            var expected = offset > 0 ? answer.StatusCode == HttpStatusCode.PartialContent : answer.IsSuccessStatusCode;
            if (!expected)
            {
                failure ??= offset > 0 && answer.IsSuccessStatusCode
                    ? "No range requests at " + at.AbsoluteUri + ": the stream cannot be sought"
                    : "HTTP/" + answer.Version.ToString(2) + " " + (int)answer.StatusCode + " " + answer.ReasonPhrase + " from " + at.AbsoluteUri;
                answer.Dispose();
                return false;
            }

            final = at;
            response = answer;
            body = answer.Content.ReadAsStream(silence.Token);
            position = offset;
            return true;
        }
        catch (Exception ex)
        {
            Fail(ex, at);
            return false;
        }
    }

    private void Fail(Exception ex, Uri at)
    {
        if (cancel.IsCancellationRequested)
        {
            // the player stops: no failure of the stream's own
            return;
        }

        failure ??= ex switch
        {
            WebFailure refused => refused.Message,
            OperationCanceledException => "Request timeout: " + at.AbsoluteUri,
            _ => HttpTransport.Describe(ex, at),
        };
    }

    private void Release()
    {
        body?.Dispose();
        body = null;
        response?.Dispose();
        response = null;
    }
}
