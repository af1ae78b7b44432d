namespace Bookglass.Kits.Qr;

/// <summary>What takes a newly accepted QR text: the book loader, in the app. Called on the main thread.</summary>
public interface IQrTextReceiver
{
    void TakeByQRFromServer(string urltext);
}
