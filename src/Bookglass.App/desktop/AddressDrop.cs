using Bookglass.App.scene;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Storage;
using Bookglass.Kits.Qr;

namespace Bookglass.App.desktop;

/// <summary>
/// Loads a book from the desktop as a scan would: a manifest address pasted with Ctrl+V, or an address or
/// a local manifest file dropped on the window, goes to the same receiver as a QR code's text. A local
/// file is handed over as the http address it is served at, so the loader takes it like any other; the
/// addresses inside it stay http and https only. Main thread.
/// </summary>
public sealed class AddressDrop : Component
{
    /// <summary>The book loader; set by the builder.</summary>
    public IQrTextReceiver? Receiver;

    public NoticeBoard? Board;

    /// <summary>Serves a copy of a local manifest and returns its http address; set by the host. Null: local files are refused.</summary>
    public Func<string, Uri>? ServeLocalFile;

    /// <summary>Per-frame step, main thread.</summary>
    protected override void Update()
    {
        var input = World.Input;
        if (input.PastedText is { } pasted)
        {
            Take(pasted.Trim());
        }

        foreach (var dropped in input.DroppedFiles)
        {
            Take(dropped.Trim());
        }
    }

    private void Take(string text)
    {
        var receiver = SceneField.Require(Receiver, this, nameof(Receiver));
        if (WebAddress.IsHttp(text))
        {
            Log.Info("Book address given on the desktop: " + text);
            receiver.TakeByQRFromServer(text);
            return;
        }

        // a pipe or a device would hold the frame in the copy: only a regular file is served
        if (text.Length > 0 && FileKind.IsRegularFile(text) && ServeLocalFile is { } serve)
        {
            var size = new FileInfo(text).Length;
            if (size > InputLimits.Default.ManifestBytes)
            {
                Refuse("Файл слишком велик для описания книги", text);
                return;
            }

            var address = serve(text);
            Log.Info("Book manifest file given on the desktop: " + text + ", served at " + address.AbsoluteUri);
            receiver.TakeByQRFromServer(address.AbsoluteUri);
            return;
        }

        Refuse("Это не адрес книги", text);
    }

    private void Refuse(string title, string text)
    {
        Log.Info("Not a book's address or manifest file: " + text);
        var shown = text.Length <= 60 ? text : text[..57] + "…";
        SceneField.Require(Board, this, nameof(Board)).Show(new Notice(NoticeKind.Problem, title, "Вставьте адрес http(s) или перетащите файл manifest.json: " + shown));
    }
}
