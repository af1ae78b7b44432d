namespace Bookglass.Kits.Tracking;

/// <summary>Bytes handed to the tracking kit (a downloaded image file or a target-data file), owned by the kit until released.</summary>
public sealed class ImageBuffer : IDisposable
{
    private byte[]? bytes;

    /// <summary>A buffer of the given length, filled with zeros, to copy bytes into.</summary>
    public ImageBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        bytes = new byte[length];
    }

    /// <summary>A buffer holding a copy of the bytes.</summary>
    public ImageBuffer(ReadOnlySpan<byte> source) => bytes = source.ToArray();

    public int Length => Data.Length;

    /// <summary>The bytes; throws once released.</summary>
    public Span<byte> Data => bytes ?? throw new ObjectDisposedException(nameof(ImageBuffer));

    public bool IsReleased => bytes is null;

    public void Dispose() => bytes = null;
}
