using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// Homographies and affine maps fitted to point pairs of which some are wrong: RANSAC over minimal samples, then least
/// squares over the pairs that agree with the best sample, again while polishing changes which pairs agree, and last
/// with the barely agreeing pairs weighted down. A page check fits a few times a frame on the chain the frame waits
/// for, and OpenCV's own fits spend most of their ~0.6 ms on ninety pairs outside the arithmetic. Deterministic: the
/// same pairs give the same map.
/// </summary>
internal static class RobustFit
{
    private const int MaxSamples = 500;
    private const double Confidence = 0.995;
    // polishes after the first, while the pairs agreeing still change
    private const int MorePolishes = 2;
    // rounds of least squares weighted by distance, after the agreeing pairs are settled
    private const int SoftRounds = 2;

    /// <summary>
    /// The homography taking <paramref name="from"/> onto <paramref name="to"/> that most pairs agree with to within
    /// <paramref name="tolerance"/> pixels, fitted to those pairs by least squares of their distances, and how many
    /// agree; null when no sample of four pairs makes a homography.
    /// </summary>
    public static (double[,] Map, int Agreeing)? Homography(IReadOnlyList<Point2f> from, IReadOnlyList<Point2f> to, double tolerance) =>
        Fit(from, to, tolerance, new HomographyModel());

    /// <summary>The same for an affine map (as a homography), from samples of three pairs.</summary>
    public static (double[,] Map, int Agreeing)? Affine(IReadOnlyList<Point2f> from, IReadOnlyList<Point2f> to, double tolerance) =>
        Fit(from, to, tolerance, new AffineModel());

    private static (double[,] Map, int Agreeing)? Fit(IReadOnlyList<Point2f> from, IReadOnlyList<Point2f> to, double tolerance, IModel model)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        ArgumentOutOfRangeException.ThrowIfNotEqual(to.Count, from.Count);
        var n = from.Count;
        if (n < model.SampleSize)
        {
            return null;
        }

        // both sides moved to their centre and scaled to a unit spread, which keeps the small solves well conditioned;
        // the scale is the same along both axes, so distances keep their order and the least squares their minimum
        var (source, fromShift, fromScale) = Normalised(from);
        var (target, toShift, toScale) = Normalised(to);
        var within = tolerance * toScale * tolerance * toScale;

        var parameters = new double[model.Parameters];
        var best = new double[model.Parameters];
        var bestCount = 0;
        var sample = new int[model.SampleSize];
        var random = 0x9E3779B9u;
        var samples = MaxSamples;
        for (int tried = 0, drawn = 0; tried < samples && drawn < MaxSamples * 4; drawn++)
        {
            for (var k = 0; k < sample.Length; k++)
            {
                int pick;
                do
                {
                    random ^= random << 13;
                    random ^= random >> 17;
                    random ^= random << 5;
                    pick = (int)((ulong)random * (ulong)n >> 32);
                }
                while (Array.IndexOf(sample, pick, 0, k) >= 0);
                sample[k] = pick;
            }

            if (!model.Consistent(source, target, sample) || !model.Solve(source, target, sample, parameters))
            {
                continue;
            }

            tried++;
            var count = Count(model, parameters, source, target, within, null);
            if (count > bestCount)
            {
                bestCount = count;
                parameters.CopyTo(best, 0);
                samples = Math.Min(samples, SamplesNeeded((double)count / n, model.SampleSize));
            }
        }

        if (bestCount < model.SampleSize)
        {
            return null;
        }

        var agreeing = new bool[n];
        Count(model, best, source, target, within, agreeing);
        var polished = new bool[n];
        var weights = new double[n];
        for (var polish = 0; polish <= MorePolishes; polish++)
        {
            best.CopyTo(parameters, 0);
            for (var i = 0; i < n; i++)
            {
                weights[i] = agreeing[i] ? 1 : 0;
            }

            if (!model.Polish(source, target, weights, parameters))
            {
                break;
            }

            // the first polish is always taken, a later one only if it keeps as many pairs
            var count = Count(model, parameters, source, target, within, polished);
            if (polish > 0 && count < bestCount)
            {
                break;
            }

            parameters.CopyTo(best, 0);
            var same = polished.AsSpan().SequenceEqual(agreeing);
            (agreeing, polished) = (polished, agreeing);
            bestCount = count;
            if (same)
            {
                break;
            }
        }

        if (bestCount < model.SampleSize)
        {
            return null;
        }

        // the pairs that agree still hold a few that agree only barely: weighted down by their distance, they pull the
        // map less than the many that fit closely
        var soft = tolerance * toScale / 3;
        for (var round = 0; round < SoftRounds; round++)
        {
            for (var i = 0; i < n; i++)
            {
                weights[i] = agreeing[i] ? 1 / (1 + (Distance(model, best, source, target, i) / (soft * soft))) : 0;
            }

            best.CopyTo(parameters, 0);
            if (model.Polish(source, target, weights, parameters))
            {
                parameters.CopyTo(best, 0);
            }
        }

        var map = model.Map(best);
        // back to pixels: undo the target's normalisation after the map, apply the source's before it
        var fromPixels = new double[,] { { fromScale, 0, -fromScale * fromShift.X }, { 0, fromScale, -fromScale * fromShift.Y }, { 0, 0, 1 } };
        var toPixels = new double[,] { { 1 / toScale, 0, toShift.X }, { 0, 1 / toScale, toShift.Y }, { 0, 0, 1 } };
        var pixels = Tracking.Homography.Multiply(Tracking.Homography.Multiply(toPixels, map), fromPixels);
        var last = pixels[2, 2];
        if (Math.Abs(last) < 1e-12)
        {
            return null;
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                pixels[i, j] /= last;
            }
        }

        return (pixels, bestCount);
    }

    private static (double[] Points, (double X, double Y) Shift, double Scale) Normalised(IReadOnlyList<Point2f> points)
    {
        double cx = 0, cy = 0;
        foreach (var p in points)
        {
            cx += p.X;
            cy += p.Y;
        }

        cx /= points.Count;
        cy /= points.Count;
        var spread = 0.0;
        foreach (var p in points)
        {
            spread += Math.Sqrt(((p.X - cx) * (p.X - cx)) + ((p.Y - cy) * (p.Y - cy)));
        }

        spread /= points.Count;
        var scale = spread > 1e-9 ? Math.Sqrt(2) / spread : 1;
        var normalised = new double[points.Count * 2];
        for (var i = 0; i < points.Count; i++)
        {
            normalised[2 * i] = (points[i].X - cx) * scale;
            normalised[(2 * i) + 1] = (points[i].Y - cy) * scale;
        }

        return (normalised, (cx, cy), scale);
    }

    private static int Count(IModel model, double[] parameters, double[] source, double[] target, double within, bool[]? agreeing)
    {
        var count = 0;
        for (var i = 0; i < source.Length / 2; i++)
        {
            var agrees = Distance(model, parameters, source, target, i) <= within;
            count += agrees ? 1 : 0;
            if (agreeing is not null)
            {
                agreeing[i] = agrees;
            }
        }

        return count;
    }

    /// <summary>The squared distance between where the map puts pair <paramref name="i"/>'s source and its target.</summary>
    private static double Distance(IModel model, double[] parameters, double[] source, double[] target, int i)
    {
        var (u, v) = model.Apply(parameters, source[2 * i], source[(2 * i) + 1]);
        var du = u - target[2 * i];
        var dv = v - target[(2 * i) + 1];
        return (du * du) + (dv * dv);
    }

    /// <summary>How many samples make it as likely as asked that one was all right, at this share of right pairs.</summary>
    private static int SamplesNeeded(double share, int size)
    {
        var allRight = Math.Pow(share, size);
        if (allRight >= 1)
        {
            return 1;
        }

        var needed = Math.Log(1 - Confidence) / Math.Log(1 - allRight);
        return double.IsFinite(needed) && needed < MaxSamples ? Math.Max(1, (int)Math.Ceiling(needed)) : MaxSamples;
    }

    /// <summary>Solves a small dense system in place by elimination with partial pivoting; false when it is singular.</summary>
    private static bool Solve(double[] a, double[] b, int size)
    {
        for (var column = 0; column < size; column++)
        {
            var pivot = column;
            for (var row = column + 1; row < size; row++)
            {
                if (Math.Abs(a[(row * size) + column]) > Math.Abs(a[(pivot * size) + column]))
                {
                    pivot = row;
                }
            }

            if (Math.Abs(a[(pivot * size) + column]) < 1e-12)
            {
                return false;
            }

            if (pivot != column)
            {
                for (var k = 0; k < size; k++)
                {
                    (a[(column * size) + k], a[(pivot * size) + k]) = (a[(pivot * size) + k], a[(column * size) + k]);
                }

                (b[column], b[pivot]) = (b[pivot], b[column]);
            }

            for (var row = column + 1; row < size; row++)
            {
                var factor = a[(row * size) + column] / a[(column * size) + column];
                if (factor == 0)
                {
                    continue;
                }

                for (var k = column; k < size; k++)
                {
                    a[(row * size) + k] -= factor * a[(column * size) + k];
                }

                b[row] -= factor * b[column];
            }
        }

        for (var row = size - 1; row >= 0; row--)
        {
            var sum = b[row];
            for (var k = row + 1; k < size; k++)
            {
                sum -= a[(row * size) + k] * b[k];
            }

            b[row] = sum / a[(row * size) + row];
        }

        return true;
    }

    private static double Cross(double[] p, int a, int b, int c) =>
        ((p[2 * b] - p[2 * a]) * (p[(2 * c) + 1] - p[(2 * a) + 1])) - ((p[(2 * b) + 1] - p[(2 * a) + 1]) * (p[2 * c] - p[2 * a]));

    private interface IModel
    {
        int SampleSize { get; }

        int Parameters { get; }

        /// <summary>Whether the sample can make a map of this kind at all, before solving it.</summary>
        bool Consistent(double[] source, double[] target, int[] sample);

        bool Solve(double[] source, double[] target, int[] sample, double[] parameters);

        (double U, double V) Apply(double[] parameters, double x, double y);

        /// <summary>The least squares of the agreeing pairs' distances, from the parameters given; false when it fails.</summary>
        bool Polish(double[] source, double[] target, double[] weights, double[] parameters);

        double[,] Map(double[] parameters);
    }

    /// <summary>Eight parameters, the ninth fixed at one: a page seen by a camera never has its far side at infinity.</summary>
    private sealed class HomographyModel : IModel
    {
        private const int MaxIterations = 20;

        // a sample's eight equations, solved in place; a fit solves many samples
        private readonly double[] equations = new double[64];

        public int SampleSize => 4;

        public int Parameters => 8;

        // every three of the four turn the same way on both sides, and none lie on a line: a plane seen from its front
        public bool Consistent(double[] source, double[] target, int[] sample)
        {
            for (var skip = 0; skip < 4; skip++)
            {
                var (a, b, c) = skip switch
                {
                    0 => (sample[1], sample[2], sample[3]),
                    1 => (sample[0], sample[2], sample[3]),
                    2 => (sample[0], sample[1], sample[3]),
                    _ => (sample[0], sample[1], sample[2]),
                };
                var seen = Cross(source, a, b, c);
                var shown = Cross(target, a, b, c);
                if (Math.Abs(seen) < 1e-6 || Math.Abs(shown) < 1e-6 || Math.Sign(seen) != Math.Sign(shown))
                {
                    return false;
                }
            }

            return true;
        }

        public bool Solve(double[] source, double[] target, int[] sample, double[] parameters)
        {
            var a = equations;
            Array.Clear(a);
            for (var k = 0; k < 4; k++)
            {
                var (x, y) = (source[2 * sample[k]], source[(2 * sample[k]) + 1]);
                var (u, v) = (target[2 * sample[k]], target[(2 * sample[k]) + 1]);
                var top = 16 * k;
                a[top] = x;
                a[top + 1] = y;
                a[top + 2] = 1;
                a[top + 6] = -u * x;
                a[top + 7] = -u * y;
                a[top + 11] = x;
                a[top + 12] = y;
                a[top + 13] = 1;
                a[top + 14] = -v * x;
                a[top + 15] = -v * y;
                parameters[2 * k] = u;
                parameters[(2 * k) + 1] = v;
            }

            // the rows were laid u, v for each pair: the same order as the right-hand sides
            return RobustFit.Solve(a, parameters, 8);
        }

        public (double U, double V) Apply(double[] h, double x, double y)
        {
            var w = (h[6] * x) + (h[7] * y) + 1;
            return ((((h[0] * x) + (h[1] * y) + h[2]) / w, ((h[3] * x) + (h[4] * y) + h[5]) / w));
        }

        // Levenberg–Marquardt on the distances themselves, as the pairs' errors are in the picture, not in the algebra
        public bool Polish(double[] source, double[] target, double[] weights, double[] h)
        {
            var normal = new double[64];
            var gradient = new double[8];
            var step = new double[8];
            var trial = new double[8];
            var damped = new double[64];
            var damping = 1e-3;
            var cost = Cost(source, target, weights, h);
            for (var iteration = 0; iteration < MaxIterations; iteration++)
            {
                Array.Clear(normal);
                Array.Clear(gradient);
                for (var i = 0; i < weights.Length; i++)
                {
                    if (weights[i] == 0)
                    {
                        continue;
                    }

                    var (x, y) = (source[2 * i], source[(2 * i) + 1]);
                    var w = (h[6] * x) + (h[7] * y) + 1;
                    var u = ((h[0] * x) + (h[1] * y) + h[2]) / w;
                    var v = ((h[3] * x) + (h[4] * y) + h[5]) / w;
                    Accumulate(normal, gradient, [x / w, y / w, 1 / w, 0, 0, 0, -u * x / w, -u * y / w], u - target[2 * i], weights[i]);
                    Accumulate(normal, gradient, [0, 0, 0, x / w, y / w, 1 / w, -v * x / w, -v * y / w], v - target[(2 * i) + 1], weights[i]);
                }

                var improved = false;
                while (damping < 1e12)
                {
                    normal.CopyTo(damped, 0);
                    for (var k = 0; k < 8; k++)
                    {
                        damped[(k * 8) + k] *= 1 + damping;
                        step[k] = -gradient[k];
                    }

                    if (!RobustFit.Solve(damped, step, 8))
                    {
                        return false;
                    }

                    for (var k = 0; k < 8; k++)
                    {
                        trial[k] = h[k] + step[k];
                    }

                    var trialCost = Cost(source, target, weights, trial);
                    if (trialCost <= cost)
                    {
                        var change = cost - trialCost;
                        trial.CopyTo(h, 0);
                        cost = trialCost;
                        damping = Math.Max(damping / 10, 1e-12);
                        improved = change > 1e-15 * (1 + cost);
                        break;
                    }

                    damping *= 10;
                }

                if (!improved)
                {
                    break;
                }
            }

            return true;
        }

        public double[,] Map(double[] h) => new double[,] { { h[0], h[1], h[2] }, { h[3], h[4], h[5] }, { h[6], h[7], 1 } };

        private static void Accumulate(double[] normal, double[] gradient, ReadOnlySpan<double> jacobian, double residual, double weight)
        {
            for (var r = 0; r < 8; r++)
            {
                if (jacobian[r] == 0)
                {
                    continue;
                }

                var weighted = weight * jacobian[r];
                gradient[r] += weighted * residual;
                for (var c = 0; c < 8; c++)
                {
                    normal[(r * 8) + c] += weighted * jacobian[c];
                }
            }
        }

        private double Cost(double[] source, double[] target, double[] weights, double[] h)
        {
            var cost = 0.0;
            for (var i = 0; i < weights.Length; i++)
            {
                if (weights[i] != 0)
                {
                    var (u, v) = Apply(h, source[2 * i], source[(2 * i) + 1]);
                    cost += weights[i] * (((u - target[2 * i]) * (u - target[2 * i])) + ((v - target[(2 * i) + 1]) * (v - target[(2 * i) + 1])));
                }
            }

            return cost;
        }
    }

    /// <summary>Six parameters, two rows of three; the least squares of its distances is linear, so solved at once.</summary>
    private sealed class AffineModel : IModel
    {
        public int SampleSize => 3;

        public int Parameters => 6;

        public bool Consistent(double[] source, double[] target, int[] sample) =>
            Math.Abs(Cross(source, sample[0], sample[1], sample[2])) >= 1e-6 && Math.Abs(Cross(target, sample[0], sample[1], sample[2])) >= 1e-6;

        public bool Solve(double[] source, double[] target, int[] sample, double[] parameters)
        {
            var normal = new double[9];
            var right = new double[6];
            for (var k = 0; k < 3; k++)
            {
                Add(normal, right, source, target, sample[k], 1);
            }

            return SolveRows(normal, right, parameters);
        }

        public (double U, double V) Apply(double[] p, double x, double y) => ((p[0] * x) + (p[1] * y) + p[2], (p[3] * x) + (p[4] * y) + p[5]);

        public bool Polish(double[] source, double[] target, double[] weights, double[] parameters)
        {
            var normal = new double[9];
            var right = new double[6];
            for (var i = 0; i < weights.Length; i++)
            {
                if (weights[i] != 0)
                {
                    Add(normal, right, source, target, i, weights[i]);
                }
            }

            return SolveRows(normal, right, parameters);
        }

        public double[,] Map(double[] p) => new double[,] { { p[0], p[1], p[2] }, { p[3], p[4], p[5] }, { 0, 0, 1 } };

        private static void Add(double[] normal, double[] right, double[] source, double[] target, int i, double weight)
        {
            ReadOnlySpan<double> row = [source[2 * i], source[(2 * i) + 1], 1];
            for (var r = 0; r < 3; r++)
            {
                for (var c = 0; c < 3; c++)
                {
                    normal[(r * 3) + c] += weight * row[r] * row[c];
                }

                right[r] += weight * row[r] * target[2 * i];
                right[3 + r] += weight * row[r] * target[(2 * i) + 1];
            }
        }

        // both rows of the map share the one normal matrix
        private static bool SolveRows(double[] normal, double[] right, double[] parameters)
        {
            var first = right[..3];
            var second = right[3..];
            if (!RobustFit.Solve((double[])normal.Clone(), first, 3) || !RobustFit.Solve((double[])normal.Clone(), second, 3))
            {
                return false;
            }

            first.CopyTo(parameters, 0);
            second.CopyTo(parameters, 3);
            return true;
        }
    }
}
