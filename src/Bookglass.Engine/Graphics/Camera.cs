using System.Numerics;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Graphics;

/// <summary>
/// A view of the world from its object's placement, looking along +z. The projection is a perspective of
/// <see cref="FieldOfView"/> unless a camera source sets <see cref="ProjectionOverride"/> from its intrinsics.
/// Cameras draw in ascending <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.01f;

    public float FarClip { get; set; } = 1000f;

    public float Depth { get; set; }

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>
    /// A picture drawn behind everything, covering the view with its aspect kept (the camera feed), as an
    /// opaque picture (its alpha is not blended); the part that shows is <see cref="BackgroundCrop"/>.
    /// </summary>
    public Texture? BackgroundTexture { get; set; }

    /// <summary>
    /// Shows the whole background picture at its aspect, with bars of <see cref="BackgroundColor"/> beside or
    /// above it, instead of covering the view and cropping it; the scene shrinks with the picture.
    /// </summary>
    public bool BackgroundWhole { get; set; }

    /// <summary>
    /// A projection given from outside, or null to use the field of view. It takes a point of the camera's
    /// left-handed view space (x right, y up, z forward) to clip space, row-vector convention
    /// (<c>Vector4.Transform(new Vector4(p, 1), projection)</c>), with w = z in front of the camera and x/w,
    /// y/w in [-1, 1] across the view, y up; z/w from -1 at the near plane to 1 at the far one (0 to 1 draws too).
    /// With a <see cref="BackgroundTexture"/>, [-1, 1] spans the whole picture (a camera source's intrinsics),
    /// and <see cref="GetProjectionMatrix"/> crops the scene as the picture is cropped, so that objects stay
    /// where the picture shows them.
    /// </summary>
    public Matrix4x4? ProjectionOverride { get; set; }

    /// <summary>From world space to the camera's view space; the object's scale plays no part.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var placement = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(placement, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>The projection in force for a view of the given width ÷ height.</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        if (ProjectionOverride is not { } given)
        {
            return Perspective(FieldOfView, aspect, NearClip, FarClip);
        }

        if (BackgroundTexture is not { Width: > 0, Height: > 0 } picture || !(aspect > 0f))
        {
            return given;
        }

        // the picture is centred: the scene spans the view as far as the picture does
        var span = PictureSpan((float)picture.Width / picture.Height, aspect, BackgroundWhole);
        return given * Matrix4x4.CreateScale(span.X, span.Y, 1f);
    }

    /// <summary>
    /// Where this camera draws a background picture of the given size on a screen, as shares of the screen
    /// (0 to 1 from the bottom left): centred, beyond the screen's edges where it is cropped, within them
    /// where it is shown whole.
    /// </summary>
    public (Vector2 Min, Vector2 Max) BackgroundRect(int textureWidth, int textureHeight, int screenWidth, int screenHeight)
    {
        if (textureWidth <= 0 || textureHeight <= 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            return (Vector2.Zero, Vector2.One);
        }

        var span = PictureSpan((float)textureWidth / textureHeight, (float)screenWidth / screenHeight, BackgroundWhole);
        var min = (Vector2.One - span) / 2f;
        return (min, min + span);
    }

    /// <summary>
    /// The ray from the camera through a point of a screen of the given size (pixels, origin at the bottom
    /// left, y up), as the renderer draws this camera over the whole screen; null for an empty screen or a
    /// projection that cannot be undone.
    /// </summary>
    public Ray? ScreenPointToRay(Vector2 screenPoint, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return null;
        }

        var toClip = WorldToCameraMatrix * GetProjectionMatrix((float)screenWidth / screenHeight);
        if (!Matrix4x4.Invert(toClip, out var fromClip))
        {
            return null;
        }

        var (x, y) = ((2f * screenPoint.X / screenWidth) - 1f, (2f * screenPoint.Y / screenHeight) - 1f);
        var near = Vector4.Transform(new Vector4(x, y, -1f, 1f), fromClip);
        var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), fromClip);
        if (near.W == 0f || far.W == 0f)
        {
            return null;
        }

        var (from, to) = (new Vector3(near.X, near.Y, near.Z) / near.W, new Vector3(far.X, far.Y, far.Z) / far.W);
        var along = to - from;
        return along == Vector3.Zero ? null : new Ray(from, Vector3.Normalize(along));
    }

    /// <summary>A left-handed perspective in the convention of <see cref="ProjectionOverride"/>.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary>
    /// The part of a background picture that covers a screen with its aspect kept, in texture coordinates
    /// (0 to 1, v up): the whole picture along one axis, the centred middle along the other.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) BackgroundCrop(int textureWidth, int textureHeight, int screenWidth, int screenHeight)
    {
        if (textureWidth <= 0 || textureHeight <= 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            return (Vector2.Zero, Vector2.One);
        }

        var visible = Vector2.One / PictureSpan((float)textureWidth / textureHeight, (float)screenWidth / screenHeight, whole: false);
        var min = (Vector2.One - visible) / 2f;
        return (min, min + visible);
    }

    /// <summary>
    /// How many view widths and heights a centred picture spans, both aspects width ÷ height: covering the view,
    /// one side is 1 and the other at least 1; shown whole, one side is 1 and the other at most 1.
    /// </summary>
    private static Vector2 PictureSpan(float textureAspect, float screenAspect, bool whole)
    {
        var ratio = textureAspect / screenAspect;
        return new Vector2(ratio, 1f) / (whole ? MathF.Max(ratio, 1f) : MathF.Min(ratio, 1f));
    }
}
