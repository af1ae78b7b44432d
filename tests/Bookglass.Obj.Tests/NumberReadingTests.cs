/*
 * Holds ObjNumbers, the reader for numbers in OBJ text, to the runtime's own parser. For accepted
 * input, float.Parse with ObjNumbers.FloatStyle and the invariant culture gives the expected
 * value, and ParseFloat on the UTF-8 bytes must return the same bits. Rejected floats are compared
 * by exception message, while named values such as NaN, on which reader and runtime differ, have
 * their expectation written out. The Tokens list also feeds the allocation test, so its entries
 * must all be readable.
 */
using System.Globalization;
using System.Text;
using Bookglass.Obj.objloader;

namespace Bookglass.Obj.Tests;

public class NumberReadingTests
{
    /// <summary>
    /// Each token also passes through float.Parse with ObjNumbers.FloatStyle, which would throw on
    /// a form that style forbids. "1,000" and the padded "2.5" entries therefore also require the
    /// style to keep allowing group separators and outer white space.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "0", "-0", "+0", "1", "-1", "0.5", "-0.5", ".5", "5.", "-.25", "1.000000", "2.000000", "-1.234567",
        "12.345678", "16.777217", "0.1", "0.2", "0.3", "3.4028235e38", "1e-45", "1.5e-7", "1E+05", "1e0005",
        "7.038531e-26", "123456789012345", "1234567890123456", "0.999999999", "33554433", "16777217",
        "8.589973e9", "1,000", "  2.5", "2.5\t", "1e39", "00001.50000", "0.000000000000000000001",
        "1.00000005960464477539062", "1.0000000596046448", "4.0000003", "4.00000025", "2.50000e+00",
    ];

    public static TheoryData<string> FloatTokens() => [.. Tokens];

    [Theory]
    [MemberData(nameof(FloatTokens))]
    public void Floats_read_like_the_runtime_bit_for_bit(string token)
    {
        var expected = float.Parse(token, ObjNumbers.FloatStyle, CultureInfo.InvariantCulture);

        var actual = ObjNumbers.ParseFloat(Encoding.UTF8.GetBytes(token));

        // Compared as bits because 0f and -0f count as equal floats, which would hide a lost sign
        // on "-0".
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));
    }

    [Fact]
    public void Random_decimals_read_like_the_runtime_bit_for_bit()
    {
        var random = new Random(7);
        for (var i = 0; i < 200_000; i++)
        {
            var digits = random.Next(1, 17);
            var mantissa = random.NextInt64(0, (long)Math.Pow(10, Math.Min(digits, 18)));
            var point = random.Next(0, digits + 1);
            var text = mantissa.ToString(CultureInfo.InvariantCulture).PadLeft(digits, '0');
            // With digits 4, mantissa 52 and point 1, the padded "0052" becomes "0.052"; point 0
            // gives ".0052" and point 4 gives "0052.", so numbers with nothing before or after the
            // dot occur too.
            text = (random.Next(2) == 0 ? "-" : string.Empty) + text[..point] + "." + text[point..];
            if (random.Next(4) == 0)
            {
                text += "e" + random.Next(-25, 25).ToString(CultureInfo.InvariantCulture);
            }

            var expected = float.Parse(text, ObjNumbers.FloatStyle, CultureInfo.InvariantCulture);
            var actual = ObjNumbers.ParseFloat(Encoding.UTF8.GetBytes(text));
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual), text);
        }
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.2.3")]
    [InlineData("1e")]
    [InlineData("1-")]
    public void Unreadable_floats_fail_with_the_runtime_message(string token)
    {
        var expected = Assert.Throws<FormatException>(() => float.Parse(token, ObjNumbers.FloatStyle, CultureInfo.InvariantCulture));

        var actual = Assert.Throws<FormatException>(() => ObjNumbers.ParseFloat(Encoding.UTF8.GetBytes(token)));

        Assert.Equal(expected.Message, actual.Message);
    }

    /// <summary>
    /// The runtime itself reads "NaN" and "Infinity" as floats, so it cannot supply the expectation
    /// here; both overloads must refuse these tokens.
    /// </summary>
    [Theory]
    [InlineData("nan")]
    [InlineData("NaN")]
    [InlineData("-nan")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("+infinity")]
    [InlineData("∞")]
    [InlineData("1.5f")]
    public void Named_values_are_no_numbers(string token)
    {
        var fromBytes = Assert.Throws<FormatException>(() => ObjNumbers.ParseFloat(Encoding.UTF8.GetBytes(token)));
        Assert.Throws<FormatException>(() => ObjNumbers.ParseFloat(token));

        Assert.Contains(token, fromBytes.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("-3", -3)]
    [InlineData("+12", 12)]
    [InlineData("007", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData(" 5", 5)]
    public void Integers_read_with_sign_and_white_space(string token, int expected) =>
        Assert.Equal(expected, ObjNumbers.ParseInt(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// 2147483648 is int.MaxValue + 1, so overflow must raise an exception rather than wrap to a
    /// negative index.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("2147483648")]
    [InlineData("x")]
    public void Unreadable_integers_fail(string token) =>
        Assert.ThrowsAny<Exception>(() => ObjNumbers.ParseInt(Encoding.UTF8.GetBytes(token)));

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ru-RU")]
    public void A_decimal_comma_locale_still_reads_a_dot_as_the_decimal_point(string culture)
    {
        // In de-DE the dot separates digit groups, so a culture-bound read that allows groups
        // would turn "0.5" into 5.
        using var scope = new CultureScope(culture);

        Assert.Equal(0.5f, ObjNumbers.ParseFloat("0.5"u8));
        Assert.Equal(0.5f, ObjNumbers.ParseFloat("0.5"));
        Assert.Equal(1.25f, ObjNumbers.ParseFloat("1.25e0"u8));
    }

    [Fact]
    public void Reading_numbers_allocates_nothing()
    {
        var tokens = Tokens.Select(Encoding.UTF8.GetBytes).ToArray();
        var sum = 0f;
        // This first pass runs before the counter is read, which keeps one-time allocations of a
        // first call out of the measured span.
        foreach (var token in tokens)
        {
            sum += ObjNumbers.ParseFloat(token);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var token in tokens)
        {
            sum += ObjNumbers.ParseFloat(token);
        }

        sum += ObjNumbers.ParseInt("123456"u8) + ObjNumbers.ParseInt("-42"u8);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(float.IsNaN(sum) || sum != 0f);
    }
}
