using Bookglass.Kits.Qr;
using ZXing;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace Bookglass.Kits.Tests.Qr;

public sealed class KnownModulesTests
{
    // ZXing settles its Shift_JIS lookup when first touched: a test that reaches it before the kit does must
    // make the code pages known first, or every later Japanese code in the run reads mangled
    static KnownModulesTests() => CodePages.Ensure();

    // texts long enough for versions 1 to 6, whose only fixed modules are finders, timing and alignment
    [Theory]
    [InlineData("a")]
    [InlineData("https://a.example/m.json")]
    [InlineData("http://127.0.0.1:5000/demo/manifest.json")]
    [InlineData("https://publisher.example.net/catalogue/2027/spring/ar-atlas-of-birds/manifest.json")]
    [InlineData("https://library.example.edu/ar/volumes/0042/pages/manifest.json?lang=en&v=3&edition=second-printing")]
    public void Every_module_it_calls_fixed_has_that_colour_in_a_real_code(string text)
    {
        var hints = new Dictionary<EncodeHintType, object> { [EncodeHintType.ERROR_CORRECTION] = ErrorCorrectionLevel.M, [EncodeHintType.MARGIN] = 0 };
        var code = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, 0, 0, hints);
        var known = new KnownModules(code.Width);
        var fixedModules = 0;
        for (var row = 0; row < code.Height; row++)
        {
            for (var column = 0; column < code.Width; column++)
            {
                if (known.At(column, row) is not 0 and var expected)
                {
                    fixedModules++;
                    Assert.True(code[column, row] == (expected < 0), "module " + column + "," + row + " of a " + code.Width + "-module code");
                }
            }
        }

        // three finders with their separators, two timing rows, one alignment pattern from version 2, the dark module
        Assert.Equal((3 * 64) + (2 * (code.Width - 16)) + (code.Width >= 25 ? 25 : 0) + 1, fixedModules);
    }
}
