/*
 * Mixes a tune's notes and a background sound into two channels of doubles, then packs them as
 * 16-bit PCM. Render sizes the buffers to one loop, and AddNote and AddAmbience both add into
 * them, so neither may overwrite what is there. Only Write limits the range, after the mixing is
 * done.
 */
namespace Bookglass.Kits.Demo.Art;

/// <summary>
/// Renders a tune as 16-bit stereo PCM of exactly one loop. A note's tail that runs past the end is added
/// at the start, so the track loops without a click, as the clip does.
/// </summary>
internal static class ClipSound
{
    public const int SampleRate = 44100;

    /// <summary>Little-endian samples, left and right interleaved, <paramref name="seconds"/> long.</summary>
    public static byte[] Render(Tune tune, double seconds)
    {
        // Must come to at least one sample, because AddNote wraps its positions with a remainder
        // by this length.
        var length = (int)Math.Round(seconds * SampleRate);
        var left = new double[length];
        var right = new double[length];
        var beat = seconds / Tune.Beats;
        foreach (var (start, notes, hertz) in tune.Notes())
        {
            AddNote(left, right, start * beat, notes * beat, hertz, tune.Voice);
        }

        AddAmbience(left, right, tune.Ambience, beat);
        var bytes = new byte[length * 4];
        for (var i = 0; i < length; i++)
        {
            Write(bytes, i * 4, left[i]);
            Write(bytes, (i * 4) + 2, right[i]);
        }

        return bytes;
    }

    private static void AddNote(double[] left, double[] right, double start, double length, double hertz, TuneVoice voice)
    {
        // The flute's 0.25 s is the release time used in Flute, so the note reaches silence just
        // as the loop stops; changing one alone cuts the note or wastes samples. The bell decays
        // from its strike and is down to about 0.6 % after 1.6 s.
        var tail = voice == TuneVoice.Bell ? 1.6 : 0.25;
        var count = (int)((length + tail) * SampleRate);
        var first = (int)(start * SampleRate);
        // the bell a little to the left, the flute in the middle
        var (toLeft, toRight) = voice == TuneVoice.Bell ? (0.6, 0.4) : (0.5, 0.5);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var value = voice == TuneVoice.Bell
                ? Math.Exp(-t * 3.2) * ((Math.Sin(2 * Math.PI * hertz * t) * 0.6) + (Math.Sin(2 * Math.PI * hertz * 2.76 * t) * 0.25 * Math.Exp(-t * 6)) + (Math.Sin(2 * Math.PI * hertz * 5.4 * t) * 0.1 * Math.Exp(-t * 10)))
                : Flute(t, length, hertz);
            var at = (first + i) % left.Length;
            // The factor 2 gives a centred voice full gain: the flute gets 0.3 on both sides, the
            // bell 0.36 left and 0.24 right.
            left[at] += value * 0.3 * toLeft * 2;
            right[at] += value * 0.3 * toRight * 2;
        }
    }

    private static double Flute(double t, double length, double hertz)
    {
        var attack = Math.Min(1, t / 0.06);
        var release = t > length ? Math.Max(0, 1 - ((t - length) / 0.25)) : 1;
        var vibrato = 1 + (0.004 * Math.Sin(2 * Math.PI * 5 * t));
        var phase = 2 * Math.PI * hertz * vibrato * t;
        return attack * release * ((Math.Sin(phase) * 0.7) + (Math.Sin(2 * phase) * 0.15) + (Math.Sin(3 * phase) * 0.05));
    }

    private static void AddAmbience(double[] left, double[] right, TuneAmbience ambience, double beat)
    {
        // The fixed seed makes the noise the same on every render.
        var random = new Random(1);
        var smooth = 0.0;
        for (var i = 0; i < left.Length; i++)
        {
            var t = (double)i / SampleRate;
            double l, r;
            switch (ambience)
            {
                case TuneAmbience.Rails:
                    // two knocks of the wheels on every joint, twice a beat
                    var inBeat = t % (beat / 2);
                    // The second knock starts 0.09 s after the first at 0.7 of its strength, so it
                    // needs a half beat longer than that to be heard.
                    var knock = Math.Exp(-inBeat * 60) + (0.7 * (inBeat > 0.09 ? Math.Exp(-(inBeat - 0.09) * 60) : 0));
                    smooth += ((random.NextDouble() - 0.5) - smooth) * 0.08;
                    l = r = knock * smooth * 0.9;
                    break;
                case TuneAmbience.Crickets:
                    // Three chirps a beat, using only the positive half of the sine, each chopped
                    // on and off 30 times a second.
                    var chirp = Math.Max(0, Math.Sin(2 * Math.PI * t / beat * 3)) * (Math.Sin(2 * Math.PI * 30 * t) > 0 ? 1 : 0);
                    var tone = Math.Sin(2 * Math.PI * 4400 * t) * chirp * 0.025;
                    (l, r) = (tone, tone * 0.5);
                    break;
                default:
                    // a breeze: low noise that swells twice a loop
                    smooth += ((random.NextDouble() - 0.5) - smooth) * 0.02;
                    // Runs between 0.2 and 1, with two whole cycles a loop so that it ends at the
                    // level it began with.
                    var swell = 0.6 + (0.4 * Math.Sin(2 * Math.PI * t / (beat * Tune.Beats) * 2));
                    (l, r) = (smooth * swell * 0.5, smooth * swell * 0.45);
                    break;
            }

            left[i] += l;
            right[i] += r;
        }
    }

    private static void Write(byte[] bytes, int at, double value)
    {
        // A value of 1 becomes 26214, so the mix may reach about 1.25 before it clips; clamping
        // ahead of the cast stops louder peaks from wrapping to the opposite sign.
        var sample = (short)Math.Clamp(Math.Round(value * 32767 * 0.8), short.MinValue, short.MaxValue);
        bytes[at] = (byte)sample;
        bytes[at + 1] = (byte)(sample >> 8);
    }
}
