using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;

namespace Bookglass.App.desktop;

/// <summary>
/// One model as the reader has turned it, in its page's space (the marker's: x across the page, y up it, z
/// into the paper): a turn about the page's normal, a tip about an axis on the page, a size, all about
/// the model's base (the middle of its box, down on its lowest point), over the placement it had when first
/// touched, which <see cref="PutBack"/> gives back. Main thread.
/// </summary>
public sealed class TurnedModel
{
    /// <summary>The most the model's up may lean from the page's normal, in degrees.</summary>
    public const float MaxTipDegrees = 60f;

    /// <summary>The smallest and largest size, as shares of the model's own.</summary>
    public const float MinScale = 0.5f;

    public const float MaxScale = 3f;

    private readonly Vector3 position;
    private readonly Quaternion rotation;
    private readonly Vector3 scale;
    private readonly Vector3 pivot;
    private float turn;

    // a rotation vector on the page (axis times angle in radians): its length is the lean
    private Vector2 tip;
    private float size = 1f;

    public TurnedModel(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
        (position, rotation, scale) = (root.LocalPosition, root.LocalRotation, root.LocalScale);
        pivot = Base(root) ?? position;
    }

    public Transform Root { get; }

    /// <summary>The turn about the page's normal so far, in degrees.</summary>
    public float TurnDegrees => turn * 180f / MathF.PI;

    /// <summary>How far the model leans from the page's normal, in degrees.</summary>
    public float TipDegrees => tip.Length() * 180f / MathF.PI;

    /// <summary>The size as a share of the model's own.</summary>
    public float Size => size;

    /// <summary>Whether the model stands as it was placed.</summary>
    public bool AsPlaced => turn == 0f && tip == Vector2.Zero && size == 1f;

    /// <summary>
    /// Turns and tips the model by a drag seen through a camera (its right and up, world directions):
    /// across turns it about the page's normal so that its near side follows the pointer, up and down tips
    /// its top the way the pointer goes, both <paramref name="radiansPerPixel"/>.
    /// </summary>
    public void Drag(Vector2 pixels, Vector3 cameraRight, Vector3 cameraUp, float radiansPerPixel)
    {
        var toPage = Root.Parent?.WorldToLocalMatrix ?? Matrix4x4.Identity;
        var right = OnPage(Vector3.TransformNormal(cameraRight, toPage));
        var up = OnPage(Vector3.TransformNormal(cameraUp, toPage));
        // seen along the page, its up is the normal: the page's direction away from the reader stands in
        up ??= right is { } across ? Vector3.Cross(across, Vector3.UnitZ) : null;
        if (right is not { } r || up is not { } u)
        {
            return;
        }

        // the normal out of the paper, towards the reader
        var normal = -Vector3.UnitZ;
        var nearSideGoes = Vector3.Cross(Vector3.UnitZ, -u);
        turn += MathF.Sign(Vector3.Dot(nearSideGoes, r)) * pixels.X * radiansPerPixel;
        var axis = Vector3.Cross(normal, u);
        tip += new Vector2(axis.X, axis.Y) * (pixels.Y * radiansPerPixel);
        var limit = MaxTipDegrees * MathF.PI / 180f;
        if (tip.Length() > limit)
        {
            tip = Vector2.Normalize(tip) * limit;
        }

        Apply();
    }

    /// <summary>Scales the model by the factor, within <see cref="MinScale"/> and <see cref="MaxScale"/> of its own size.</summary>
    public void ScaleBy(float factor)
    {
        if (!float.IsFinite(factor) || factor <= 0f)
        {
            return;
        }

        size = Math.Clamp(size * factor, MinScale, MaxScale);
        Apply();
    }

    /// <summary>Gives the model back the placement it had when first touched.</summary>
    public void PutBack()
    {
        (turn, tip, size) = (0f, Vector2.Zero, 1f);
        (Root.LocalPosition, Root.LocalRotation, Root.LocalScale) = (position, rotation, scale);
    }

    private void Apply()
    {
        var lean = tip.Length();
        var tipping = lean > 0f ? Quaternion.CreateFromAxisAngle(new Vector3(tip / lean, 0f), lean) : Quaternion.Identity;
        var change = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn), tipping);
        Root.LocalScale = scale * size;
        Root.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, change));
        Root.LocalPosition = pivot + (size * Vector3.Transform(position - pivot, change));
    }

    // a direction laid flat on the page, or null when it stands along the normal
    private static Vector3? OnPage(Vector3 direction)
    {
        var flat = direction with { Z = 0f };
        return flat.Length() < 1e-4f * MathF.Max(direction.Length(), 1e-12f) ? null : Vector3.Normalize(flat);
    }

    // the middle of the model's box on the page, at its lowest point (the greatest z, nearest the paper)
    private static Vector3? Base(Transform root)
    {
        var toPage = root.Parent?.WorldToLocalMatrix ?? Matrix4x4.Identity;
        var (low, high) = (new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));
        foreach (var filter in root.GameObject.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (filter.Mesh is not { VertexCount: > 0 } mesh)
            {
                continue;
            }

            var matrix = filter.Transform.LocalToWorldMatrix * toPage;
            var box = MeshHit.Box(mesh);
            var (min, max) = (box.Min, box.Max);
            for (var corner = 0; corner < 8; corner++)
            {
                var point = Vector3.Transform(new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z), matrix);
                (low, high) = (Vector3.Min(low, point), Vector3.Max(high, point));
            }
        }

        return float.IsFinite(low.X) && float.IsFinite(high.X) ? new Vector3((low.X + high.X) / 2f, (low.Y + high.Y) / 2f, high.Z) : null;
    }
}
