using System.Numerics;
using Bookglass.Kits.Cameras;
using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// How the frame is blurred over a page: the smear of the camera's motion, in pixels, and the radius of a lens out
/// of focus; <paramref name="Seen"/> when told from the picture itself rather than guessed from the motion.
/// </summary>
internal readonly record struct PageBlur(Vector2 Smear, float Defocus = 0, bool Seen = false)
{
    /// <summary>A smear shorter than this, or a disc narrower, leaves the drawing as it is.</summary>
    private const float Noticeable = 2;

    /// <summary>A smear alone, as the camera's measured motion gives it.</summary>
    public static implicit operator PageBlur(Vector2 smear) => new(smear);

    public bool IsSharp => Smear.Length() < Noticeable && Defocus < 1;

    /// <summary>The same blur on a picture shrunk or grown by <paramref name="factor"/>.</summary>
    public PageBlur Scaled(float factor) => new(Smear * factor, Defocus * factor, Seen);

    /// <summary>Blurs the picture alike, in place.</summary>
    public void Apply(Mat picture, BorderTypes border = BorderTypes.Reflect101)
    {
        if (Smear.Length() >= Noticeable)
        {
            using var kernel = MotionSmear.Kernel(Smear);
            Cv2.Filter2D(picture, picture, -1, kernel, borderType: border);
        }

        if (Defocus >= 1)
        {
            using var kernel = DefocusDisc.Kernel(Defocus);
            Cv2.Filter2D(picture, picture, -1, kernel, borderType: border);
        }
    }
}
