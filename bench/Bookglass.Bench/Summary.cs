using System.Globalization;

namespace Bookglass.Bench;

/// <summary>The one closing line of a run: key=value pairs separated by single blanks.</summary>
public static class Summary
{
    public static string Line(params (string Key, double Value)[] figures) =>
        string.Join(' ', figures.Select(f => f.Key + "=" + f.Value.ToString("0.###", CultureInfo.InvariantCulture)));
}
