/*
 * Each property method pairs a getter and setter for one value with a matching lerp and passes
 * them through Start to the TweenRunner of the target's world, which first advances the tween in
 * the next frame. The returned tween can take its delay, ease and callback in the same chained
 * call. A second tween on the same property does not stop the first: both write each frame, and
 * the later one wins.
 */
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.Engine.Tweens;

/// <summary>Tweens of UI values, started on the target's world; each moves from the value it finds when it begins moving.</summary>
public static class TweenExtensions
{
    public static Tween TweenAnchorPos(this RectTransform target, Vector2 end, float duration) =>
        Start(target, () => target.AnchoredPosition, v => target.AnchoredPosition = v, Vector2.Lerp, end, duration);

    /// <summary>
    /// The setter re-reads the position at each write and replaces only X, so an X tween and a Y
    /// tween can run together.
    /// </summary>
    public static Tween TweenAnchorPosX(this RectTransform target, float end, float duration) =>
        Start(target, () => target.AnchoredPosition.X, x => target.AnchoredPosition = target.AnchoredPosition with { X = x }, float.Lerp, end, duration);

    public static Tween TweenAnchorPosY(this RectTransform target, float end, float duration) =>
        Start(target, () => target.AnchoredPosition.Y, y => target.AnchoredPosition = target.AnchoredPosition with { Y = y }, float.Lerp, end, duration);

    public static Tween TweenSizeDelta(this RectTransform target, Vector2 end, float duration) =>
        Start(target, () => target.SizeDelta, v => target.SizeDelta = v, Vector2.Lerp, end, duration);

    public static Tween TweenScale(this Transform target, Vector3 end, float duration) =>
        Start(target, () => target.LocalScale, v => target.LocalScale = v, Vector3.Lerp, end, duration);

    /// <summary>
    /// Registered under this Graphic: killing the tweens of another component on the same object
    /// leaves it running, since targets match by reference.
    /// </summary>
    public static Tween TweenColor(this Graphic target, Color end, float duration) =>
        Start(target, () => target.Color, c => target.Color = c, Color.Lerp, end, duration);

    public static Tween TweenAlpha(this CanvasGroup target, float end, float duration) =>
        Start(target, () => target.Alpha, a => target.Alpha = a, float.Lerp, end, duration);

    /// <summary>Kills the target's live tweens; with <paramref name="complete"/> they jump to their ends and complete. Returns how many.</summary>
    public static int KillTweens(this Component target, bool complete = false) => TweenRunner.Of(target.World).Kill(target, complete);

    /// <summary>
    /// The interpolator only sees fractions below 1, because the end value is written as given; a
    /// zero duration therefore skips it and lands on the end at the first advance.
    /// </summary>
    private static ValueTween<T> Start<T>(Component target, Func<T> read, Action<T> write, Func<T, T, float, T> interpolate, T end, float duration) =>
        TweenRunner.Of(target.World).Add(new ValueTween<T>(target, read, write, interpolate, end, duration));
}
