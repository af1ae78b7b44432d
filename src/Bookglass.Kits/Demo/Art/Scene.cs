using SkiaSharp;

namespace Bookglass.Kits.Demo.Art;

/// <summary>
/// One illustration, drawn at any size in three layers: the backdrop and the front never move, so a clip
/// draws them once; what lies between them (and over the front) moves with the clip's phase, and looks the
/// same at phase 0 and 1, so the clip loops without a jump. A page shows the scene at phase 0.
/// </summary>
internal abstract class Scene
{
    public abstract void Backdrop(SKCanvas canvas, float width, float height);

    /// <summary>The moving parts at <paramref name="phase"/> in [0, 1).</summary>
    public virtual void Moving(SKCanvas canvas, float width, float height, double phase)
    {
    }

    public virtual void Front(SKCanvas canvas, float width, float height)
    {
    }

    /// <summary>The moving parts that hang in front of the front layer.</summary>
    public virtual void Overlay(SKCanvas canvas, float width, float height, double phase)
    {
    }

    public void Paint(SKCanvas canvas, float width, float height, double phase)
    {
        Backdrop(canvas, width, height);
        Moving(canvas, width, height, phase);
        Front(canvas, width, height);
        Overlay(canvas, width, height, phase);
    }

    /// <summary>A whole number of turns of a sine over the loop, so it ends where it began.</summary>
    protected static float Swing(double phase, int turns, double offset = 0) => (float)Math.Sin(2 * Math.PI * ((phase * turns) + offset));
}
