using OpenCvSharp;

namespace Bookglass.Kits.Qr;

/// <summary>Reads the text of a QR code in a gray picture. Implementations are used by one thread at a time.</summary>
public interface IQrDecoder : IDisposable
{
    /// <summary>A short name for tables and logs.</summary>
    string Name { get; }

    /// <summary>The text of a code in the 8-bit gray picture, or null when none could be read.</summary>
    string? Decode(Mat gray);
}
