namespace Bookglass.Kits.Demo.Art;

/// <summary>
/// A clip's sound track: a melody of sixteen beats at 96 a minute (ten seconds, the clip's loop), the voice
/// that plays it, and the ambience under it. Notes are "NAME:BEATS" with names as in "C4" or "F#5", "-" a rest.
/// </summary>
internal sealed record Tune(string Melody, TuneVoice Voice, TuneAmbience Ambience)
{
    public const double BeatsPerMinute = 96;
    public const int Beats = 16;

    public static readonly Tune Journey = new("E4:1 G4:1 A4:1 G4:1 E4:1 D4:1 C4:2 E4:1 G4:1 A4:1 C5:1 B4:1 G4:1 A4:2", TuneVoice.Flute, TuneAmbience.Rails);

    public static readonly Tune MusicBox = new(
        "C5:0.5 E5:0.5 G5:0.5 E5:0.5 A5:1 G5:1 F5:0.5 E5:0.5 D5:0.5 E5:0.5 C5:2 D5:0.5 F5:0.5 A5:0.5 F5:0.5 G5:1 E5:1 D5:0.5 C5:0.5 B4:0.5 D5:0.5 C5:2",
        TuneVoice.Bell,
        TuneAmbience.Crickets);

    public static readonly Tune Festival = new("D5:1 E5:1 G5:1.5 A5:0.5 G5:1 E5:1 D5:2 B4:1 D5:1 E5:1.5 G5:0.5 E5:1 D5:1 B4:2", TuneVoice.Bell, TuneAmbience.Breeze);

    /// <summary>The notes as (start, length) in beats and a frequency in hertz; rests are left out.</summary>
    public IEnumerable<(double Start, double Length, double Hertz)> Notes()
    {
        var at = 0.0;
        foreach (var token in Melody.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            var length = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            if (parts[0] != "-")
            {
                yield return (at, length, Hertz(parts[0]));
            }

            at += length;
        }
    }

    private static double Hertz(string name)
    {
        var steps = "C D EF G A B".IndexOf(name[0], StringComparison.Ordinal);
        var sharp = name[1] == '#' ? 1 : 0;
        var octave = name[1 + sharp] - '0';
        var midi = ((octave + 1) * 12) + steps + sharp;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }
}
