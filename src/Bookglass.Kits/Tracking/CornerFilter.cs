using System.Numerics;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// Smooths a held page's corners with an adaptive low-pass filter: strong while the page stands still, so
/// that sensor noise does not make it shiver, and nearly none while it moves, so that it does not lag.
/// The cut-off frequency rises with the corners' speed (a "one euro" filter).
/// </summary>
internal sealed class CornerFilter
{
    private const double MinimumCutoff = 1.0;
    private const double SpeedCoefficient = 0.15;
    private const double SpeedCutoff = 4.0;
    // a corner this far from where the filter has it in one frame is moving, whatever its smoothed speed says
    private const float JumpPixels = 2f;

    private Vector2[]? value;
    private Vector2[]? speed;
    private double lastTime;

    public Vector2[] Filter(IReadOnlyList<Vector2> corners, double time)
    {
        if (value is null || speed is null || time <= lastTime)
        {
            value = [.. corners];
            speed = new Vector2[corners.Count];
            lastTime = time;
            return [.. value];
        }

        var elapsed = time - lastTime;
        lastTime = time;
        var speedAlpha = Alpha(SpeedCutoff, elapsed);
        var fastest = 0.0;
        for (var i = 0; i < corners.Count; i++)
        {
            var raw = (corners[i] - value[i]) / (float)elapsed;
            speed[i] += (raw - speed[i]) * (float)speedAlpha;
            fastest = Math.Max(fastest, speed[i].Length());

            // at a turn the smoothed speed passes through nought and would hold the page back where it was
            if (Vector2.Distance(corners[i], value[i]) > JumpPixels)
            {
                fastest = Math.Max(fastest, raw.Length());
            }
        }

        // one cut-off for all corners, so the page keeps its shape while it is smoothed
        var alpha = (float)Alpha(MinimumCutoff + (SpeedCoefficient * fastest), elapsed);
        for (var i = 0; i < corners.Count; i++)
        {
            value[i] += (corners[i] - value[i]) * alpha;
        }

        return [.. value];
    }

    private static double Alpha(double cutoff, double elapsed)
    {
        var tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + (tau / elapsed));
    }
}
