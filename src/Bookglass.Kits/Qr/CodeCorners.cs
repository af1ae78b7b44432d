namespace Bookglass.Kits.Qr;

/// <summary>
/// Three finder patterns that may be one code's: the corner one first, then the one along the code's top
/// and the one down its left side (so the code reads the right way round, whatever its turn), and the width
/// of a module there.
/// </summary>
internal readonly record struct CodeCorners(FinderShape TopLeft, FinderShape TopRight, FinderShape BottomLeft, double Module)
{
    // a finder is seven modules across; bends and tilt keep the corner's angle between 65 and 115 degrees
    private const double FinderModules = 7;
    private const double MaxCosine = 0.42;
    private const double MaxSideRatio = 2;
    private const double MaxArmRatio = 1.8;
    private const int MaxShapes = 10;

    /// <summary>The likeliest triples first.</summary>
    public static IEnumerable<CodeCorners> Find(IReadOnlyList<FinderShape> shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);

        // a ring found twice (its outer and inner edge) is one finder
        var distinct = new List<FinderShape>();
        foreach (var shape in shapes.OrderByDescending(s => s.Side))
        {
            if (distinct.Count < MaxShapes && !distinct.Any(d => d.Centre.DistanceTo(shape.Centre) < d.Side / 2 && d.Side < 2 * shape.Side))
            {
                distinct.Add(shape);
            }
        }

        var found = new List<(CodeCorners Corners, double Score)>();
        for (var i = 0; i < distinct.Count; i++)
        {
            for (var j = i + 1; j < distinct.Count; j++)
            {
                for (var k = j + 1; k < distinct.Count; k++)
                {
                    if (Arrange(distinct[i], distinct[j], distinct[k]) is { } triple)
                    {
                        found.Add(triple);
                    }
                }
            }
        }

        return found.OrderBy(f => f.Score).Select(f => f.Corners);
    }

    private static (CodeCorners, double)? Arrange(FinderShape a, FinderShape b, FinderShape c)
    {
        var sides = new[] { a.Side, b.Side, c.Side };
        if (sides.Max() > MaxSideRatio * sides.Min())
        {
            return null;
        }

        (CodeCorners, double)? best = null;
        foreach (var (corner, one, other) in new[] { (a, b, c), (b, a, c), (c, a, b) })
        {
            var toOne = one.Centre - corner.Centre;
            var toOther = other.Centre - corner.Centre;
            double lengthOne = toOne.DistanceTo(default), lengthOther = toOther.DistanceTo(default);
            var module = sides.Average() / FinderModules;

            // the finders of the smallest code are fourteen modules apart
            if (Math.Min(lengthOne, lengthOther) < 12 * module || Math.Max(lengthOne, lengthOther) > MaxArmRatio * Math.Min(lengthOne, lengthOther))
            {
                continue;
            }

            var cosine = ((toOne.X * toOther.X) + (toOne.Y * toOther.Y)) / (lengthOne * lengthOther);
            if (Math.Abs(cosine) > MaxCosine)
            {
                continue;
            }

            // with y down, the top's finder is a quarter turn anticlockwise from the left side's
            var cross = (toOne.X * toOther.Y) - (toOne.Y * toOther.X);
            var (right, down) = cross > 0 ? (one, other) : (other, one);
            var score = Math.Abs(cosine) + Math.Abs(Math.Log(lengthOne / lengthOther));
            if (best is null || score < best.Value.Item2)
            {
                best = (new CodeCorners(corner, right, down, module), score);
            }
        }

        return best;
    }
}
