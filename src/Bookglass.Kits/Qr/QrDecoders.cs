namespace Bookglass.Kits.Qr;

/// <summary>The decoders the scanner runs, one worker thread each, chosen by measurement on sample photos.</summary>
public static class QrDecoders
{
    /// <summary>
    /// The fast ZXing cascade, which keeps up with every frame; the WeChat reader on the code's region
    /// beside it, which reads many codes ZXing misses but may take several frames' time; and the reader of
    /// codes on bent paper, which works only on frames that show three finder patterns.
    /// </summary>
    public static IQrDecoder[] ScannerLanes() => [new ZxingCascadeDecoder(), new RegionWeChatDecoder(), new BentCodeDecoder()];
}
