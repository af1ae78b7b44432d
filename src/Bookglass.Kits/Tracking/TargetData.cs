using System.Security.Cryptography;
using System.Text;
using Bookglass.Engine.Graphics.Loading;
using Bookglass.Engine.Platform;
using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// The target-data file: a target's precomputed features, so that loading it needs no feature search.
/// Layout, little-endian: the magic "BGTD", a format version (u16), a reserved u16; the name, the
/// identifier and the metadata (each a u32 byte count and UTF-8 bytes); the scale (f32); the source
/// picture's width and height (i32); the template as PNG (u32 count and bytes); the point count (i32) and
/// per point x and y (f32); the descriptors (count × 32 bytes); and last a SHA-256 of everything before it.
/// A file with another magic or version, a wrong checksum or a field out of bounds is refused as a whole.
/// </summary>
public static class TargetData
{
    public const ushort Version = 1;
    private const int ChecksumBytes = 32;
    private const int MaxTextBytes = 1 << 16;
    private const int MaxPoints = 100_000;
    private static readonly byte[] Magic = "BGTD"u8.ToArray();

    /// <summary>Computes the features of a picture and writes them as target data; throws when the picture has too few to track.</summary>
    public static byte[] FromPicture(Mat picture, string name, float scale = 1f, string identifier = "", string metadata = "")
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(scale) || scale <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "The scale of a target is above zero.");
        }

        using var features = FeatureExtractor.Extract(picture);
        if (features.Points.Length < TrackerSettings.MinimumTargetPoints)
        {
            throw new InvalidDataException("The picture has " + features.Points.Length + " feature points; a target needs " + TrackerSettings.MinimumTargetPoints + ".");
        }

        return Write(new TargetDataContent(name, identifier, metadata, scale), features);
    }

    /// <summary>
    /// Target data for an image file's bytes (PNG, JPEG, ...); throws <see cref="InvalidDataException"/> when
    /// the bytes are not an image or the picture has too few features.
    /// </summary>
    public static byte[] FromImageFile(ReadOnlySpan<byte> encoded, string name, float scale = 1f, string identifier = "", string metadata = "")
    {
        using var buffer = new ImageBuffer(encoded);
        using var image = TargetImage.Decode(buffer) ?? throw new InvalidDataException("The file is not an image that can be decoded.");
        try
        {
            return FromPicture(image.Pixels, name, scale, identifier, metadata);
        }
        catch (Exception ex) when (ex is OpenCVException or AggregateException)
        {
            // the feature pyramid of a picture of a few pixels has no level to work on
            throw new InvalidDataException("the picture is too small or too plain to track; give a larger picture of the page.", ex);
        }
    }

    internal static byte[] Write(TargetDataContent content, TargetFeatures features)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(Version);
            writer.Write((ushort)0);
            WriteText(writer, content.Name);
            WriteText(writer, content.Identifier);
            WriteText(writer, content.Metadata);
            writer.Write(content.Scale);
            writer.Write(features.SourceWidth);
            writer.Write(features.SourceHeight);
            var png = features.Template.ImEncode(".png");
            writer.Write((uint)png.Length);
            writer.Write(png);
            writer.Write(features.Points.Length);
            foreach (var point in features.Points)
            {
                writer.Write(point.X);
                writer.Write(point.Y);
            }

            if (features.Points.Length > 0)
            {
                var descriptors = new byte[features.Points.Length * FeatureExtractor.DescriptorBytes];
                using var copy = features.Descriptors.IsContinuous() ? null : features.Descriptors.Clone();
                System.Runtime.InteropServices.Marshal.Copy((copy ?? features.Descriptors).Data, descriptors, 0, descriptors.Length);
                writer.Write(descriptors);
            }
        }

        var body = stream.ToArray();
        var file = new byte[body.Length + ChecksumBytes];
        body.CopyTo(file, 0);
        SHA256.HashData(body).CopyTo(file, body.Length);
        return file;
    }

    /// <summary>Reads target data; null when the bytes are not a whole, unchanged file of a known version.</summary>
    internal static (TargetDataContent Content, TargetFeatures Features)? Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < Magic.Length + 4 + ChecksumBytes || !file[..Magic.Length].SequenceEqual(Magic))
        {
            return null;
        }

        var body = file[..^ChecksumBytes];
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(file[^ChecksumBytes..]))
        {
            return null;
        }

        using var reader = new BinaryReader(new MemoryStream(body.ToArray()), Encoding.UTF8);
        try
        {
            reader.ReadBytes(Magic.Length);
            if (reader.ReadUInt16() != Version)
            {
                return null;
            }

            reader.ReadUInt16();
            var name = ReadText(reader);
            var identifier = ReadText(reader);
            var metadata = ReadText(reader);
            var scale = reader.ReadSingle();
            var width = reader.ReadInt32();
            var height = reader.ReadInt32();
            var pngLength = reader.ReadUInt32();
            if (name is null || identifier is null || metadata is null || !float.IsFinite(scale) || scale <= 0
                || width <= 0 || height <= 0 || pngLength > reader.BaseStream.Length - reader.BaseStream.Position)
            {
                return null;
            }

            var template = DecodeTemplate(reader.ReadBytes((int)pngLength));
            if (template is null)
            {
                return null;
            }

            var count = reader.ReadInt32();
            if (count is < 0 or > MaxPoints || (long)count * (8 + FeatureExtractor.DescriptorBytes) != reader.BaseStream.Length - reader.BaseStream.Position)
            {
                template.Dispose();
                return null;
            }

            var points = new Point2f[count];
            for (var i = 0; i < count; i++)
            {
                points[i] = new Point2f(reader.ReadSingle(), reader.ReadSingle());
            }

            var descriptors = new Mat(count, FeatureExtractor.DescriptorBytes, MatType.CV_8UC1);
            if (count > 0)
            {
                var bytes = reader.ReadBytes(count * FeatureExtractor.DescriptorBytes);
                System.Runtime.InteropServices.Marshal.Copy(bytes, 0, descriptors.Data, bytes.Length);
            }

            return (new TargetDataContent(name, identifier, metadata, scale), new TargetFeatures(template, points, descriptors, width, height));
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>The template picture, its PNG header checked before it is decoded; null when it is missing, broken or too big.</summary>
    private static Mat? DecodeTemplate(byte[] png)
    {
        try
        {
            var header = PictureHeader.Read(png, PictureKind.Png, InputLimits.Default);
            if (Math.Max(header.Width, header.Height) > FeatureExtractor.TemplateSide)
            {
                return null;
            }
        }
        catch (InvalidDataException)
        {
            return null;
        }

        Mat template;
        try
        {
            template = Cv2.ImDecode(png, ImreadModes.Grayscale);
        }
        catch (OpenCVException)
        {
            return null;
        }

        if (template.Empty() || Math.Max(template.Cols, template.Rows) > FeatureExtractor.TemplateSide)
        {
            template.Dispose();
            return null;
        }

        return template;
    }

    private static void WriteText(BinaryWriter writer, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > MaxTextBytes)
        {
            throw new ArgumentException("A text in target data holds at most " + MaxTextBytes + " bytes.", nameof(text));
        }

        writer.Write((uint)bytes.Length);
        writer.Write(bytes);
    }

    private static string? ReadText(BinaryReader reader)
    {
        var length = reader.ReadUInt32();
        if (length > MaxTextBytes)
        {
            return null;
        }

        var bytes = reader.ReadBytes((int)length);
        return bytes.Length == length ? Encoding.UTF8.GetString(bytes) : null;
    }
}
