using OpenCvSharp;
using ZXing.Common;

namespace Bookglass.Kits.Qr;

/// <summary>
/// Where each module of a code lies in the picture when the paper is not flat: one perspective map from
/// the finder patterns, bent by offsets kept on a coarse net of nodes a few modules apart. Each node's
/// offset is fitted on the modules around it, so that their centres land where the picture is most
/// clearly dark or light, in order of distance from the finders: what bends far from them is reached step
/// by step from what was found nearer.
/// </summary>
internal sealed class ModuleGrid
{
    private const int NodeStep = 3;

    // a large code gets nodes further apart, so that its fit costs no more than a mid-sized one's
    private const int MaxNodesPerSide = 14;
    private const int PatchRadius = 3;

    // fitting: small steps, many times over, each pass starting from where the last one left the nodes
    private const int MaxPasses = 4;
    private static readonly double[] Steps = [0.2, 0.1];

    // a module is read at four points around its centre: they agree only when all four lie inside it
    private const double Spread = 0.2;

    // a node moves only for a clearly better reading: blank or even patches read alike at any shift
    private const float Gain = 1.01f;

    // among shifts that read as clearly, the smallest
    private const float Modesty = 0.05f;

    // a module every code shares counts as much as one read clearly: it says which module the grid is on
    private const float KnownWeight = 4f;

    // how much of the bend's change from node to node a neighbour not yet fitted is lent
    private const double Carry = 0.5;

    private readonly double[] perspective;
    private readonly int nodesPerSide;
    private readonly double spacing;
    private readonly Point2d[] offsets;
    private readonly KnownModules known;

    /// <summary>
    /// A grid of <paramref name="dimension"/> modules on the code whose finders are given: its perspective
    /// fitted to their centres and, where their outlines were found, their outer corners.
    /// </summary>
    public ModuleGrid(int dimension, CodeCorners finders)
    {
        Dimension = dimension;
        var far = dimension - 3.5;
        var (topLeft, topRight, bottomLeft) = (finders.TopLeft.Centre, finders.TopRight.Centre, finders.BottomLeft.Centre);
        var modules = new List<Point2d> { new(3.5, 3.5), new(far, 3.5), new(3.5, far) };
        var picture = new List<Point2d> { topLeft, topRight, bottomLeft };
        var alongTop = topRight - topLeft;
        var downLeft = bottomLeft - topLeft;
        foreach (var (finder, centre) in new[] { (finders.TopLeft, modules[0]), (finders.TopRight, modules[1]), (finders.BottomLeft, modules[2]) })
        {
            foreach (var corner in finder.Corners)
            {
                // which of the finder's corners this is, from where it lies along the code's two sides
                var (a, b) = Along(corner - finder.Centre, alongTop, downLeft);
                modules.Add(new Point2d(centre.X + (a < 0 ? -3.5 : 3.5), centre.Y + (b < 0 ? -3.5 : 3.5)));
                picture.Add(corner);
            }
        }

        if (modules.Count < 4)
        {
            modules.Add(new Point2d(far, far));
            picture.Add(topRight + bottomLeft - topLeft);
        }

        using var map = Cv2.FindHomography(modules, picture);
        perspective = new double[9];
        for (var i = 0; i < 9; i++)
        {
            perspective[i] = map.Empty() ? 0 : map.At<double>(i / 3, i % 3);
        }

        // the nodes span the code; its quiet zone, blank, would hold them nowhere
        var nodeStep = Math.Max(NodeStep, (dimension + MaxNodesPerSide - 2) / (MaxNodesPerSide - 1));
        nodesPerSide = ((dimension + nodeStep - 1) / nodeStep) + 1;
        spacing = dimension / (double)(nodesPerSide - 1);
        offsets = new Point2d[nodesPerSide * nodesPerSide];
        known = new KnownModules(dimension);
    }

    public int Dimension { get; }

    /// <summary>The picture point of module coordinates (u, v): column and row, the module's centre at +0.5.</summary>
    public Point2d At(double u, double v)
    {
        var w = (perspective[6] * u) + (perspective[7] * v) + perspective[8];
        var x = ((perspective[0] * u) + (perspective[1] * v) + perspective[2]) / w;
        var y = ((perspective[3] * u) + (perspective[4] * v) + perspective[5]) / w;

        // the offset between the four nodes around the point
        var gu = Math.Clamp(u / spacing, 0, nodesPerSide - 1.001);
        var gv = Math.Clamp(v / spacing, 0, nodesPerSide - 1.001);
        int iu = (int)gu, iv = (int)gv;
        double fu = gu - iu, fv = gv - iv;
        var at = (iv * nodesPerSide) + iu;
        var top = Mix(offsets[at], offsets[at + 1], fu);
        var bottom = Mix(offsets[at + nodesPerSide], offsets[at + nodesPerSide + 1], fu);
        var offset = Mix(top, bottom, fv);
        return new Point2d(x + offset.X, y + offset.Y);
    }

    /// <summary>Fits the nodes' offsets to the picture, nearest the finders first.</summary>
    public void Fit(GrayPlane plane)
    {
        ArgumentNullException.ThrowIfNull(plane);
        var order = Enumerable.Range(0, offsets.Length).OrderBy(DistanceToFinders).ToArray();
        var fitted = new bool[offsets.Length];
        var patch = new List<(Point2d Centre, int Known)>((2 * PatchRadius) * (2 * PatchRadius));
        for (var pass = 0; pass < MaxPasses; pass++)
        {
            var moved = false;
            foreach (var node in order)
            {
                var (u, v) = NodeModules(node);
                var axisU = At(u + 0.5, v) - At(u - 0.5, v);
                var axisV = At(u, v + 0.5) - At(u, v - 0.5);
                var corner = (axisU + axisV) * Spread;
                var across = (axisU - axisV) * Spread;
                patch.Clear();
                for (var mv = (int)v - PatchRadius; mv < (int)v + PatchRadius; mv++)
                {
                    for (var mu = (int)u - PatchRadius; mu < (int)u + PatchRadius; mu++)
                    {
                        if (mu >= 0 && mv >= 0 && mu < Dimension && mv < Dimension)
                        {
                            patch.Add((At(mu + 0.5, mv + 0.5), known.At(mu, mv)));
                        }
                    }
                }

                // a coarse look first, then a fine one around the best: a third of the cost of every shift in reach
                var still = Clearness(plane, patch, corner, across, default);
                var margin = Math.Abs(still);
                var best = still + ((Gain - 1) * margin);
                var (bestA, bestB) = (0.0, 0.0);
                var shift = default(Point2d);
                foreach (var step in Steps)
                {
                    var (fromA, fromB) = (bestA, bestB);
                    for (var i = -1; i <= 1; i++)
                    {
                        for (var j = -1; j <= 1; j++)
                        {
                            var (a, b) = (fromA + (i * step), fromB + (j * step));
                            if (i == 0 && j == 0)
                            {
                                continue;
                            }

                            var candidate = (axisU * a) + (axisV * b);
                            var score = Clearness(plane, patch, corner, across, candidate) - (Modesty * margin * (float)((a * a) + (b * b)));
                            if (score > best)
                            {
                                (best, bestA, bestB, shift) = (score, a, b, candidate);
                            }
                        }
                    }
                }

                offsets[node] += shift;
                moved |= shift != default;
                if (!fitted[node])
                {
                    fitted[node] = true;
                    Lend(node, fitted);
                }
            }

            if (!moved)
            {
                break;
            }
        }
    }

    /// <summary>The modules as the decoder takes them: set where the picture is darker than around it.</summary>
    public BitMatrix Sample(GrayPlane plane)
    {
        ArgumentNullException.ThrowIfNull(plane);
        var bits = new BitMatrix(Dimension);
        for (var v = 0; v < Dimension; v++)
        {
            for (var u = 0; u < Dimension; u++)
            {
                var point = At(u + 0.5, v + 0.5);
                if (plane.Contrast(point.X, point.Y) < 0)
                {
                    bits[u, v] = true;
                }
            }
        }

        return bits;
    }

    private static float Clearness(GrayPlane plane, List<(Point2d Centre, int Known)> patch, Point2d corner, Point2d across, Point2d shift)
    {
        var sum = 0f;
        foreach (var (centre, expected) in patch)
        {
            var (x, y) = (centre.X + shift.X, centre.Y + shift.Y);
            var reading = plane.Contrast(x + corner.X, y + corner.Y) + plane.Contrast(x - corner.X, y - corner.Y)
                + plane.Contrast(x + across.X, y + across.Y) + plane.Contrast(x - across.X, y - across.Y);
            sum += expected == 0 ? Math.Abs(reading) : KnownWeight * expected * reading;
        }

        return sum;
    }

    /// <summary>Hands a fitted node's offset to its neighbours not yet fitted, as their start.</summary>
    private void Lend(int node, bool[] fitted)
    {
        var (column, row) = (node % nodesPerSide, node / nodesPerSide);
        for (var dv = -1; dv <= 1; dv++)
        {
            for (var du = -1; du <= 1; du++)
            {
                var (c, r) = (column + du, row + dv);
                if (c < 0 || r < 0 || c >= nodesPerSide || r >= nodesPerSide || fitted[(r * nodesPerSide) + c])
                {
                    continue;
                }

                // the bend carried on as it runs through the node, where the node behind it was fitted too
                var lent = offsets[node];
                var (bc, br) = (column - du, row - dv);
                if (bc >= 0 && br >= 0 && bc < nodesPerSide && br < nodesPerSide && fitted[(br * nodesPerSide) + bc])
                {
                    lent += (offsets[node] - offsets[(br * nodesPerSide) + bc]) * Carry;
                }

                var neighbour = (r * nodesPerSide) + c;
                offsets[neighbour] = offsets[neighbour] == default ? lent : Mix(offsets[neighbour], lent, 0.5);
            }
        }
    }

    private (double U, double V) NodeModules(int node) =>
        ((node % nodesPerSide) * spacing, (node / nodesPerSide) * spacing);

    private double DistanceToFinders(int node)
    {
        var (u, v) = NodeModules(node);
        var far = Dimension - 3.5;
        return Math.Min(Math.Min(Math.Abs(u - 3.5) + Math.Abs(v - 3.5), Math.Abs(u - far) + Math.Abs(v - 3.5)), Math.Abs(u - 3.5) + Math.Abs(v - far));
    }

    private static Point2d Mix(Point2d a, Point2d b, double t) => new(a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t));

    /// <summary>The amounts of the two axes that add up to the vector.</summary>
    private static (double A, double B) Along(Point2d vector, Point2d axisA, Point2d axisB)
    {
        var determinant = (axisA.X * axisB.Y) - (axisA.Y * axisB.X);
        return determinant == 0
            ? (0, 0)
            : (((vector.X * axisB.Y) - (vector.Y * axisB.X)) / determinant, ((axisA.X * vector.Y) - (axisA.Y * vector.X)) / determinant);
    }
}
