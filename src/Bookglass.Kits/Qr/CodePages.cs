using System.Text;

namespace Bookglass.Kits.Qr;

/// <summary>
/// Makes the code-page encodings known before ZXing is first touched: ZXing looks up Shift_JIS once, when
/// its text helpers load, and without the provider it reads Japanese codes as mangled Latin-1 for good.
/// </summary>
internal static class CodePages
{
    static CodePages() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>Runs the registration once; cheap on later calls.</summary>
    public static void Ensure()
    {
    }
}
