using Bookglass.Engine.Logging;
using Bookglass.Kits.Qr;

namespace Bookglass.Viewer;

/// <summary>Takes the manifest addresses read from QR codes (or given on the command line) and logs them; main thread.</summary>
public sealed class BookAddressLog : IQrTextReceiver
{
    private readonly List<string> addresses = [];

    /// <summary>Every address taken, in order.</summary>
    public IReadOnlyList<string> Addresses => addresses;

    /// <summary>The address taken last, or null.</summary>
    public string? Last => addresses.Count == 0 ? null : addresses[^1];

    public void TakeByQRFromServer(string urltext)
    {
        ArgumentNullException.ThrowIfNull(urltext);
        addresses.Add(urltext);
        Log.Info("QR code read: " + urltext);
    }
}
