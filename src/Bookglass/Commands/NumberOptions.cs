using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Bookglass.Commands;

/// <summary>Number options that refuse a bad value with a line saying what to give, instead of failing later.</summary>
public static class NumberOptions
{
    /// <summary>A whole number from <paramref name="minimum"/> to <paramref name="maximum"/>; <paramref name="expected"/> says it in words ("a webcam number from 0").</summary>
    public static Option<int?> Whole(string name, string description, int minimum, int maximum, string expected)
    {
        var option = new Option<int?>(name) { Description = description, HelpName = "N" };
        option.CustomParser = result =>
        {
            var text = Token(result);
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= minimum && value <= maximum)
            {
                return value;
            }

            result.AddError(name + " takes " + expected + "; got \"" + text + "\".");
            return null;
        };
        return option;
    }

    /// <summary>A finite decimal number above <paramref name="above"/>, written with a dot.</summary>
    public static Option<float?> Decimal(string name, string description, string helpName, float above, string expected)
    {
        var option = new Option<float?>(name) { Description = description, HelpName = helpName };
        option.CustomParser = result =>
        {
            var text = Token(result);
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) && value > above)
            {
                return value;
            }

            result.AddError(name + " takes " + expected + "; got \"" + text + "\".");
            return null;
        };
        return option;
    }

    private static string Token(ArgumentResult result) => result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Join(" ", result.Tokens.Select(t => t.Value));
}
