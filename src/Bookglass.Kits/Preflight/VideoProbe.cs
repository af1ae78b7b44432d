using System.Buffers.Binary;
using System.Text;
using OpenCvSharp;

namespace Bookglass.Kits.Preflight;

/// <summary>Decodes the first frames of a video file and reads where an MP4 file keeps its index. Any thread.</summary>
public static class VideoProbe
{
    private const int FramesToDecode = 5;

    // a file with more top-level boxes than this is no video a book would carry
    private const int MaxBoxes = 10_000;

    public static VideoFacts Probe(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var indexAtStart = IndexAtStart(path);
        using var capture = new VideoCapture(path);
        if (!capture.IsOpened())
        {
            return new VideoFacts(0, 0, 0, indexAtStart, 0, "not a video this viewer can decode");
        }

        var decoded = 0;
        using var frame = new Mat();
        while (decoded < FramesToDecode && capture.Read(frame) && !frame.Empty())
        {
            decoded++;
        }

        if (decoded == 0)
        {
            return new VideoFacts(0, 0, 0, indexAtStart, 0, "no frame decodes");
        }

        var fps = capture.Get(VideoCaptureProperties.Fps);
        var count = capture.Get(VideoCaptureProperties.FrameCount);
        var seconds = fps > 0 && count > 0 ? count / fps : 0;
        return new VideoFacts(frame.Cols, frame.Rows, seconds, indexAtStart, decoded, null);
    }

    /// <summary>True when the "moov" box comes before the first "mdat" box; null when the file is not made of such boxes.</summary>
    internal static bool? IndexAtStart(string path)
    {
        using var file = File.OpenRead(path);
        Span<byte> header = stackalloc byte[16];
        long position = 0;
        for (var boxes = 0; boxes < MaxBoxes && position + 8 <= file.Length; boxes++)
        {
            file.Position = position;
            if (file.Read(header) < 8)
            {
                return null;
            }

            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            var type = Encoding.ASCII.GetString(header.Slice(4, 4));
            if (boxes == 0 && type != "ftyp" && type != "moov" && type != "mdat" && type != "free" && type != "wide")
            {
                return null;
            }

            if (type == "moov")
            {
                return true;
            }

            if (type == "mdat")
            {
                return false;
            }

            size = size switch
            {
                1 => (long)BinaryPrimitives.ReadUInt64BigEndian(header[8..]),
                0 => file.Length - position,
                _ => size,
            };
            if (size < 8)
            {
                return null;
            }

            position += size;
        }

        return null;
    }
}
