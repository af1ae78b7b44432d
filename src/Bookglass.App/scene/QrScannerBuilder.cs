using Bookglass.Engine.Scene;
using Bookglass.Kits.Qr;

namespace Bookglass.App.scene;

/// <summary>The QR scanner's component, handing each newly read text to the book loader and restarting the load-done sign. Main thread.</summary>
public static class QrScannerBuilder
{
    public static QrScannerComponent Build(QrScanner scanner, IQrTextReceiver receiver, GameObject loadDone)
    {
        var component = new GameObject("QR scanner").AddComponent<QrScannerComponent>();
        (component.Scanner, component.Receiver, component.LoadDone) = (scanner, receiver, loadDone);
        return component;
    }
}
