using Bookglass.Engine.Scene;

namespace Bookglass.Kits.Qr;

/// <summary>
/// The scanner on the scene. Once per frame, in its per-frame step on the main thread, it looks at the
/// scanner's flag "new"; when set, it restarts the load-done animation object if "done" is set too
/// (deactivates and activates it), clears "new" and hands the stored text to the receiver.
/// </summary>
public sealed class QrScannerComponent : Component
{
    /// <summary>The scanner whose flags are read; the component does not own it.</summary>
    public QrScanner? Scanner;

    /// <summary>The load-done animation object, restarted at each accepted text; may be null.</summary>
    public GameObject? LoadDone;

    /// <summary>Takes each accepted text; may be null.</summary>
    public IQrTextReceiver? Receiver;

    /// <summary>Also told each accepted text, after the receiver (the debug overlay shows it); may be null.</summary>
    public Action<string>? TextAccepted;

    /// <summary>The text handed over last, or null before the first.</summary>
    public string? LastText { get; private set; }

    /// <summary>Per-frame step, main thread.</summary>
    protected override void Update()
    {
        if (Scanner is not { HasNew: true } scanner)
        {
            return;
        }

        if (scanner.TakeDone() && LoadDone is not null)
        {
            LoadDone.SetActive(false);
            LoadDone.SetActive(true);
        }

        if (scanner.TakeNew() is not { } text)
        {
            return;
        }

        LastText = text;
        Receiver?.TakeByQRFromServer(text);
        TextAccepted?.Invoke(text);
    }
}
