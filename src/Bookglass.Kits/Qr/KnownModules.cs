using QrVersion = ZXing.QrCode.Internal.Version;

namespace Bookglass.Kits.Qr;

/// <summary>
/// The modules every code of a size shares, whatever its text: the finder patterns with their light
/// separators, the timing rows between them and the alignment patterns. A grid that lands on them the
/// right way is registered to the whole module, which the sharpness of a random pattern cannot tell.
/// </summary>
internal sealed class KnownModules
{
    private readonly sbyte[] expected;

    public KnownModules(int dimension)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(dimension, 21);
        Dimension = dimension;
        expected = new sbyte[dimension * dimension];

        // timing first: the finders and alignment patterns drawn over it keep their own modules
        for (var i = 8; i < dimension - 8; i++)
        {
            var value = (sbyte)(i % 2 == 0 ? -1 : 1);
            Set(i, 6, value);
            Set(6, i, value);
        }

        foreach (var (left, top) in new[] { (0, 0), (dimension - 7, 0), (0, dimension - 7) })
        {
            Finder(left, top);
        }

        var centres = QrVersion.getProvisionalVersionForDimension(dimension).AlignmentPatternCenters;
        foreach (var row in centres)
        {
            foreach (var column in centres)
            {
                // none sits on a finder's corner
                if ((row < 9 && column < 9) || (row < 9 && column > dimension - 10) || (row > dimension - 10 && column < 9))
                {
                    continue;
                }

                Alignment(column, row);
            }
        }

        // the lone dark module beside the lower finder
        Set(8, dimension - 8, -1);
    }

    public int Dimension { get; }

    /// <summary>-1 where the module is dark in every code of this size, +1 where light, 0 where it holds data.</summary>
    public int At(int column, int row) => expected[(row * Dimension) + column];

    private void Finder(int left, int top)
    {
        // the separator around it is light; outside the code it falls away
        for (var dy = -1; dy <= 7; dy++)
        {
            for (var dx = -1; dx <= 7; dx++)
            {
                var ring = Math.Max(Math.Abs(dx - 3), Math.Abs(dy - 3));
                Set(left + dx, top + dy, (sbyte)(ring is 3 or <= 1 ? -1 : 1));
            }
        }
    }

    private void Alignment(int column, int row)
    {
        for (var dy = -2; dy <= 2; dy++)
        {
            for (var dx = -2; dx <= 2; dx++)
            {
                var ring = Math.Max(Math.Abs(dx), Math.Abs(dy));
                Set(column + dx, row + dy, (sbyte)(ring == 1 ? 1 : -1));
            }
        }
    }

    private void Set(int column, int row, sbyte value)
    {
        if (column >= 0 && row >= 0 && column < Dimension && row < Dimension)
        {
            expected[(row * Dimension) + column] = value;
        }
    }
}
