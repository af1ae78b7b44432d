using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// What the tracker precomputes for a picture: a gray template no larger than
/// <see cref="FeatureExtractor.TemplateSide"/> on its longer side, the positions of its feature points in
/// template pixels and their 32-byte binary descriptors, one row per point. Immutable once built.
/// </summary>
internal sealed class TargetFeatures : IDisposable
{
    public TargetFeatures(Mat template, Point2f[] points, Mat descriptors, int sourceWidth, int sourceHeight)
    {
        if (descriptors.Rows != points.Length || (points.Length > 0 && (descriptors.Cols != FeatureExtractor.DescriptorBytes || descriptors.Type() != MatType.CV_8UC1)))
        {
            throw new ArgumentException("Every point needs one " + FeatureExtractor.DescriptorBytes + "-byte descriptor.", nameof(descriptors));
        }

        Template = template;
        Points = points;
        Descriptors = descriptors;
        SourceWidth = sourceWidth;
        SourceHeight = sourceHeight;
    }

    /// <summary>Gray, 8 bits.</summary>
    public Mat Template { get; }

    public Point2f[] Points { get; }

    public Mat Descriptors { get; }

    /// <summary>The size of the picture the features were taken from.</summary>
    public int SourceWidth { get; }

    public int SourceHeight { get; }

    public void Dispose()
    {
        Template.Dispose();
        Descriptors.Dispose();
    }
}
