using System.Numerics;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// What a real camera does to a picture, applied by the virtual desk in this order: uneven light, exposure,
/// lens blur, motion blur, sensor noise, compression. Pixel values are on the 0–255 scale.
/// </summary>
public sealed record CameraEffects
{
    /// <summary>A clean camera: no blur, no noise, even light.</summary>
    public static readonly CameraEffects None = new() { NoiseSigma = 0, BlurSigma = 0, Vignette = 0, ExposureSwing = 0 };

    /// <summary>Standard deviation of the per-pixel sensor noise.</summary>
    public double NoiseSigma { get; init; } = 3.0;

    /// <summary>Standard deviation in pixels of the Gaussian lens blur; 0 keeps the picture sharp.</summary>
    public double BlurSigma { get; init; } = 0.6;

    /// <summary>Brightness gain; 1 is the picture as printed.</summary>
    public double Exposure { get; init; } = 1.0;

    /// <summary>How far the automatic exposure swings around <see cref="Exposure"/> over time (0.1 = ±10 %).</summary>
    public double ExposureSwing { get; init; } = 0.05;

    /// <summary>Seconds of one exposure swing.</summary>
    public double ExposurePeriod { get; init; } = 7.0;

    /// <summary>Darkening towards the corners (0.3 = the corners get 30 % less light).</summary>
    public double Vignette { get; init; } = 0.25;

    /// <summary>How far the light falls off across the frame, from one side to the other (0.3 = 30 % darker); the side comes from the seed.</summary>
    public double LightGradient { get; init; }

    /// <summary>The smear of a moving camera during the exposure, in pixels across the frame; zero keeps the picture still.</summary>
    public Vector2 MotionBlur { get; init; }

    /// <summary>JPEG quality the frame passes through, as a webcam's compressed stream does (1–100); 0 leaves it uncompressed.</summary>
    public int JpegQuality { get; init; }

    /// <summary>Seed of the noise, so that a run can be repeated.</summary>
    public int Seed { get; init; } = 1;
}
