using System.Numerics;
using OpenCvSharp;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// A printed picture lying on the virtual desk. The desk keeps a pyramid of the picture so that a page seen
/// small is drawn from a smaller copy, as a lens would blur it, rather than aliased. Placement may change
/// while the desk renders; the desk reads it under its own lock.
/// </summary>
public sealed class DeskPage : IDisposable
{
    private readonly List<Mat> levels = [];

    internal DeskPage(string name, Mat image, DeskPlacement placement)
    {
        Name = name;
        Placement = placement;
        var top = image.Channels() == 3 ? image.Clone() : image.CvtColor(image.Channels() == 4 ? ColorConversionCodes.BGRA2BGR : ColorConversionCodes.GRAY2BGR);
        levels.Add(top);
        var smallest = Math.Min(top.Cols, top.Rows);
        while (smallest > 32 && levels.Count < 8)
        {
            levels.Add(levels[^1].PyrDown());
            smallest = (smallest + 1) / 2;
        }

        PixelWidth = top.Cols;
        PixelHeight = top.Rows;
    }

    public string Name { get; }

    public int PixelWidth { get; }

    public int PixelHeight { get; }

    /// <summary>Height over width of the picture.</summary>
    public float Aspect => (float)PixelHeight / PixelWidth;

    public DeskPlacement Placement { get; internal set; }

    /// <summary>Whether the page lies on top of its stack and so can be seen.</summary>
    public bool OnTop { get; internal set; } = true;

    /// <summary>The page's own space to the world: origin at its centre, x right, y up the page, z into the desk; row vectors.</summary>
    public Matrix4x4 PageToWorld
    {
        get
        {
            var p = Placement;
            var lying = new Matrix4x4(1, 0, 0, 0, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1);
            return lying * Matrix4x4.CreateRotationY(p.YawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p.CentreX, 0, p.CentreZ);
        }
    }

    /// <summary>The corners in the page's own space: top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector3[] LocalCorners()
    {
        var w = Placement.Width / 2f;
        var h = Placement.Width * Aspect / 2f;
        return [new(-w, h, 0), new(w, h, 0), new(w, -h, 0), new(-w, -h, 0)];
    }

    public void Dispose()
    {
        foreach (var level in levels)
        {
            level.Dispose();
        }

        levels.Clear();
    }

    /// <summary>
    /// The pyramid level to draw from when the page spans about <paramref name="drawnWidth"/> pixels, and how
    /// many full-size pixels one of its pixels steps over.
    /// </summary>
    internal (Mat Level, int Factor) LevelFor(double drawnWidth)
    {
        var level = 0;
        var next = (PixelWidth + 1) / 2;
        while (level + 1 < levels.Count && next >= drawnWidth)
        {
            level++;
            next = (next + 1) / 2;
        }

        return (levels[level], 1 << level);
    }
}
