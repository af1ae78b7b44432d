using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Tracking;

public sealed class RobustFitTests
{
    // a page of 400 × 300 seen tilted, turned and shifted
    private static readonly double[,] Perspective = { { 0.82, 0.11, 140 }, { -0.07, 0.91, 60 }, { 0.00042, -0.00021, 1 } };
    private static readonly double[,] Shear = { { 0.93, 0.18, 35 }, { -0.12, 1.04, -20 }, { 0, 0, 1 } };
    private static readonly Point2f[] PageCorners = [new(0, 0), new(400, 0), new(400, 300), new(0, 300)];

    public static TheoryData<bool, int, int> Cases => new()
    {
        // affine?, pairs, of which wrong
        { false, 60, 0 },
        { false, 90, 36 },
        { false, 120, 66 },
        { true, 60, 0 },
        { true, 90, 36 },
    };

    /// <summary>
    /// Among pairs of which up to more than half are wrong by far, the map of the right ones is found, they are the
    /// ones counted as agreeing, and the page's corners land about as well as OpenCV's least squares over the right
    /// pairs alone puts them, told which they are.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Recovers_the_map_of_the_right_pairs(bool affine, int pairs, int wrong)
    {
        var truth = affine ? Shear : Perspective;
        var (from, to) = Pairs(truth, pairs, wrong, noise: 0.25, seed: pairs + wrong);

        var fit = affine ? RobustFit.Affine(from, to, 1.5) : RobustFit.Homography(from, to, 1.5);

        Assert.NotNull(fit);
        var (map, agreeing) = fit.Value;
        Assert.InRange(agreeing, pairs - wrong - 2, pairs - wrong);
        var right = Enumerable.Range(0, pairs).Where(i => !IsWrong(from[i], to[i], truth)).ToArray();
        var best = CornerError(LeastSquares([.. right.Select(i => from[i])], [.. right.Select(i => to[i])], affine), truth);
        var ours = CornerError(map, truth);
        Assert.True(ours < (best * 1.25) + 0.02, $"corners {ours:F3} px off, least squares of the right pairs {best:F3} px");
        if (affine)
        {
            Assert.Equal(0, map[2, 0]);
            Assert.Equal(0, map[2, 1]);
        }
    }

    [Fact]
    public void Clean_pairs_give_the_exact_map()
    {
        var (from, to) = Pairs(Perspective, 40, 0, noise: 0, seed: 1);

        var (map, agreeing) = RobustFit.Homography(from, to, 1.5)!.Value;

        Assert.Equal(40, agreeing);
        // only the pairs' own rounding to single precision is left
        Assert.True(CornerError(map, Perspective) < 1e-3, $"corners {CornerError(map, Perspective):G3} px off");
    }

    /// <summary>
    /// Pairs that agree only barely, all pulled the same way (points caught on a neighbouring edge), move the map less
    /// than they move a plain least-squares fit over the same pairs.
    /// </summary>
    [Fact]
    public void Barely_agreeing_pairs_pull_less_than_in_plain_least_squares()
    {
        var (from, to) = Pairs(Perspective, 100, 0, noise: 0.1, seed: 7);
        for (var i = 0; i < 20; i++)
        {
            to[i] = new Point2f(to[i].X + 1.2f, to[i].Y);
        }

        var (map, agreeing) = RobustFit.Homography(from, to, 1.5)!.Value;

        Assert.Equal(100, agreeing);
        var ours = CornerError(map, Perspective);
        var theirs = CornerError(LeastSquares(from, to, affine: false), Perspective);
        Assert.True(ours < theirs * 0.6, $"ours {ours:F3} px, plain least squares {theirs:F3} px");
    }

    public static TheoryData<string> Hopeless => ["three pairs", "all on a line", "seen from behind"];

    [Theory]
    [MemberData(nameof(Hopeless))]
    public void Pairs_that_make_no_page_give_nothing(string kind)
    {
        var (from, to) = Pairs(Perspective, 30, 0, noise: 0, seed: 3);
        switch (kind)
        {
            case "three pairs":
                from = from[..3];
                to = to[..3];
                break;
            case "all on a line":
                from = [.. from.Select((p, i) => new Point2f(i * 10, i * 5))];
                to = [.. from.Select(p => new Point2f((p.X * 0.9f) + 4, (p.Y * 0.9f) + 2))];
                break;
            default:
                // mirrored: no camera in front of the page sees it so
                to = [.. to.Select(p => new Point2f(-p.X, p.Y))];
                break;
        }

        Assert.Null(RobustFit.Homography(from, to, 1.5));
    }

    [Fact]
    public void The_same_pairs_give_the_same_map()
    {
        var (from, to) = Pairs(Perspective, 90, 40, noise: 0.3, seed: 11);

        var first = RobustFit.Homography(from, to, 1.5)!.Value;
        var second = RobustFit.Homography(from, to, 1.5)!.Value;

        Assert.Equal(first.Agreeing, second.Agreeing);
        Assert.Equal(first.Map, second.Map);
    }

    private static (Point2f[] From, Point2f[] To) Pairs(double[,] map, int count, int wrong, double noise, int seed)
    {
        var random = new Random(seed);
        var from = new Point2f[count];
        var to = new Point2f[count];
        for (var i = 0; i < count; i++)
        {
            var x = random.NextDouble() * 400;
            var y = random.NextDouble() * 300;
            var w = (map[2, 0] * x) + (map[2, 1] * y) + map[2, 2];
            var u = ((map[0, 0] * x) + (map[0, 1] * y) + map[0, 2]) / w;
            var v = ((map[1, 0] * x) + (map[1, 1] * y) + map[1, 2]) / w;
            from[i] = new Point2f((float)x, (float)y);
            to[i] = new Point2f((float)(u + (Gaussian(random) * noise)), (float)(v + (Gaussian(random) * noise)));
        }

        // the wrong pairs are scattered among the right ones, each far from where its source maps
        foreach (var i in Enumerable.Range(0, count).OrderBy(_ => random.Next()).Take(wrong))
        {
            var angle = random.NextDouble() * Math.PI * 2;
            var off = 15 + (random.NextDouble() * 120);
            to[i] = new Point2f(to[i].X + (float)(Math.Cos(angle) * off), to[i].Y + (float)(Math.Sin(angle) * off));
        }

        return (from, to);
    }

    private static bool IsWrong(Point2f from, Point2f to, double[,] map)
    {
        var mapped = Homography.Apply(map, from.X, from.Y);
        return Math.Abs(mapped.X - to.X) + Math.Abs(mapped.Y - to.Y) > 10;
    }

    private static double[,] LeastSquares(Point2f[] from, Point2f[] to, bool affine)
    {
        using var fromPoints = InputArray.Create(from);
        using var toPoints = InputArray.Create(to);
        if (affine)
        {
            // a threshold no pair exceeds: every pair is kept and the map refined over all of them
            using var fitted = Cv2.EstimateAffine2D(fromPoints, toPoints, null, RobustEstimationAlgorithms.RANSAC, 1e6);
            return Homography.FromAffine(fitted!);
        }

        using var plain = Cv2.FindHomography(fromPoints, toPoints);
        return Homography.FromMat(plain);
    }

    private static double Gaussian(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());

    private static double CornerError(double[,] map, double[,] truth)
    {
        var found = Homography.Apply(map, PageCorners);
        var expected = Homography.Apply(truth, PageCorners);
        return found.Zip(expected, System.Numerics.Vector2.Distance).Max();
    }
}
