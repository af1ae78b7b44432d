using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Bookglass.Obj.objloader;

/// <summary>
/// Numbers of OBJ and MTL text, read with the invariant culture whatever the device's locale: the formats
/// always write a decimal dot. Common forms are read without allocation by an exact fast path; everything
/// else, failures included, goes to the runtime's parser, so results and messages are the runtime's.
/// </summary>
internal static class ObjNumbers
{
    public const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    private const ulong ExactDoubleMantissa = 1UL << 53;
    private const ulong ExactFloatMantissa = 1UL << 24;

    private static readonly float[] SinglePowersOfTen = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    private static readonly ulong[] PowersOfTenInteger = [1, 10, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000];

    private static readonly double[] PowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    public static float ParseFloat(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            if (c >= 0x80 || !IsNumberByte((byte)c))
            {
                throw Unreadable(text);
            }
        }

        return float.Parse(text, FloatStyle, CultureInfo.InvariantCulture);
    }

    public static float ParseFloat(ReadOnlySpan<byte> text) =>
        TryParseSimpleFloat(text, out var value, out var consumed) && consumed == text.Length ? value : ParseByRuntime(text);

    /// <summary>
    /// The runtime's parser, kept to the number grammar: it also takes "NaN" and "Infinity" in any case,
    /// which are no numbers of these files.
    /// </summary>
    private static float ParseByRuntime(ReadOnlySpan<byte> text)
    {
        foreach (var b in text)
        {
            if (!IsNumberByte(b))
            {
                throw Unreadable(System.Text.Encoding.UTF8.GetString(text));
            }
        }

        return float.Parse(text, FloatStyle, CultureInfo.InvariantCulture);
    }

    /// <summary>White space, digits, signs, the decimal dot, the group comma and the exponent's letter.</summary>
    private static bool IsNumberByte(byte b) =>
        (uint)(b - '0') <= 9 || b is (byte)'+' or (byte)'-' or (byte)'.' or (byte)',' or (byte)'e' or (byte)'E' or (byte)' ' or (>= 0x09 and <= 0x0D);

    private static FormatException Unreadable(string text) => new("The input string '" + text + "' was not in a correct format.");

    /// <summary>
    /// Reads the float token that begins at <paramref name="position"/> and ends at the next blank or the
    /// end of the line, leaving <paramref name="position"/> there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ParseFloatToken(ReadOnlySpan<byte> line, ref int position)
    {
        var rest = line[position..];
        if (TryParseSimpleFloat(rest, out var value, out var consumed) && (consumed == rest.Length || rest[consumed] == ' '))
        {
            position += consumed;
            return value;
        }

        var end = rest.IndexOf((byte)' ');
        end = end < 0 ? rest.Length : end;
        position += end;
        return ParseFloat(rest[..end]);
    }

    public static int ParseInt(ReadOnlySpan<byte> text)
    {
        if (text.Length is > 0 and < 10)
        {
            var value = 0;
            foreach (var b in text)
            {
                var digit = (uint)(b - '0');
                if (digit > 9)
                {
                    return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
                }

                value = (value * 10) + (int)digit;
            }

            return value;
        }

        return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The run of decimal digits that begins eight bytes of text read as a little-endian word: its length
    /// (0 to 8) in <paramref name="count"/>, and its value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong LeadingDigits(ulong word, out int count)
    {
        // a byte is a digit when its high nibble is 3 and adding 6 keeps it so; carries only run upwards, past the first non-digit
        var nonDigits = ((word & 0xF0F0F0F0F0F0F0F0UL) ^ 0x3030303030303030UL) | (((word + 0x0606060606060606UL) & 0xF0F0F0F0F0F0F0F0UL) ^ 0x3030303030303030UL);
        count = BitOperations.TrailingZeroCount(nonDigits) >> 3;
        if (count == 0)
        {
            return 0;
        }

        // the run's digit values moved to the top bytes, then summed pairwise: 2, 4, 8 digits
        var value = (word - 0x3030303030303030UL) << (8 * (8 - count));
        value = (value * 2561) >> 8;
        value = ((value & 0x00FF00FF00FF00FFUL) * 6553601) >> 16;
        return ((value & 0x0000FFFF0000FFFFUL) * 42949672960001UL) >> 32;
    }

    /// <summary>
    /// Appends the run of decimal digits at <paramref name="i"/> to <paramref name="mantissa"/> and returns
    /// its length; eight bytes at a time where the text has them. (The mantissa wraps past 19 digits; the
    /// caller gives up on such numbers.)
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ReadDigits(ReadOnlySpan<byte> text, ref int i, ref ulong mantissa)
    {
        var start = i;
        while (i + 8 <= text.Length)
        {
            var value = LeadingDigits(BinaryPrimitives.ReadUInt64LittleEndian(text[i..]), out var count);
            if (count == 0)
            {
                return i - start;
            }

            mantissa = (mantissa * PowersOfTenInteger[count]) + value;
            i += count;
            if (count < 8)
            {
                return i - start;
            }
        }

        for (; i < text.Length && (uint)(text[i] - '0') <= 9; i++)
        {
            mantissa = (mantissa * 10) + (uint)(text[i] - '0');
        }

        return i - start;
    }

    /// <summary>
    /// Reads the number at the start of <paramref name="text"/> when it is plain, giving its length in
    /// <paramref name="consumed"/>: [sign] digits [. digits] [e [sign] digits] with a mantissa below 2^53 and a small exponent:
    /// the decimal's mantissa and power of ten are exact doubles, so one division or product rounds
    /// correctly to double; the narrowing to float then rounds correctly too unless the double sits exactly
    /// on a float midpoint, which is left to the runtime.
    /// </summary>
    public static bool TryParseSimpleFloat(ReadOnlySpan<byte> text, out float value, out int consumed)
    {
        value = 0;
        consumed = 0;
        var i = 0;
        var negative = false;
        if (i < text.Length && (text[i] == '-' || text[i] == '+'))
        {
            negative = text[i] == '-';
            i++;
        }

        // up to 19 digits fit a ulong exactly; leading zeros add nothing to the mantissa
        ulong mantissa = 0;
        int digits;
        if (i + 1 < text.Length && text[i + 1] == '.' && (uint)(text[i] - '0') <= 9)
        {
            // one digit before the dot, the common case: where the fraction begins is known without reading a word
            mantissa = (uint)(text[i] - '0');
            digits = 1;
            i++;
        }
        else
        {
            digits = ReadDigits(text, ref i, ref mantissa);
        }

        var scale = 0;
        if (i < text.Length && text[i] == '.')
        {
            i++;
            var fraction = ReadDigits(text, ref i, ref mantissa);
            digits += fraction;
            scale = -fraction;
        }

        if (digits is 0 or > 19)
        {
            return false;
        }

        if (i < text.Length && (text[i] == 'e' || text[i] == 'E'))
        {
            i++;
            var negativeExponent = false;
            if (i < text.Length && (text[i] == '-' || text[i] == '+'))
            {
                negativeExponent = text[i] == '-';
                i++;
            }

            var exponent = 0;
            var exponentDigits = 0;
            for (; i < text.Length && (uint)(text[i] - '0') <= 9; i++, exponentDigits++)
            {
                exponent = (exponent * 10) + (text[i] - '0');
                if (exponentDigits > 3)
                {
                    return false;
                }
            }

            if (exponentDigits == 0)
            {
                return false;
            }

            scale += negativeExponent ? -exponent : exponent;
        }

        if (mantissa >= ExactDoubleMantissa)
        {
            return false;
        }

        consumed = i;

        if (mantissa == 0)
        {
            value = negative ? -0f : 0f;
            return true;
        }

        if (mantissa <= ExactFloatMantissa && scale >= -10 && scale <= 10)
        {
            // both operands are exact floats, so one single-precision operation rounds correctly
            var single = scale < 0 ? mantissa / SinglePowersOfTen[-scale] : mantissa * SinglePowersOfTen[scale];
            value = negative ? -single : single;
            return true;
        }

        if (scale < -22 || scale > 22)
        {
            return false;
        }

        var exact = scale < 0 ? mantissa / PowersOfTen[-scale] : mantissa * PowersOfTen[scale];
        if ((BitConverter.DoubleToInt64Bits(exact) & 0x1FFF_FFFF) == 0x1000_0000)
        {
            return false;
        }

        var narrowed = (float)exact;
        value = negative ? -narrowed : narrowed;
        return true;
    }
}
