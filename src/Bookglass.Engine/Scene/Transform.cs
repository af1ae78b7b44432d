using System.Numerics;

namespace Bookglass.Engine.Scene;

/// <summary>
/// Placement of a scene object relative to its parent: local position, rotation and scale, in the
/// left-handed world (x right, y up, z forward). Matrices follow System.Numerics' row-vector convention:
/// a point p in local space is at <c>Vector3.Transform(p, LocalToWorldMatrix)</c> in the world.
/// </summary>
public class Transform : Component
{
    [NonSerialized]
    private readonly List<Transform> children = [];

    [NonSerialized]
    private Transform? parent;

    /// <summary>The position relative to the parent; a rectangle derives it from its anchors.</summary>
    public virtual Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public IReadOnlyList<Transform> Children => children;

    public Transform GetChild(int index) => children[index];

    /// <summary>The child with this name, or null; a path "a/b" walks down.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.children.FirstOrDefault(c => c.GameObject.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    public int SiblingIndex => parent?.children.IndexOf(this) ?? GameObject.World.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            return;
        }

        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => parent is null ? LocalPosition : Vector3.Transform(LocalPosition, parent.LocalToWorldMatrix);
        set => LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => parent is null ? LocalRotation : Quaternion.Normalize(parent.Rotation * LocalRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    /// <summary>The scale in the world, ignoring any shear from rotated parents.</summary>
    public Vector3 LossyScale => parent is null ? LocalScale : parent.LossyScale * LocalScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns the object about an axis given in world space, in degrees.</summary>
    public void RotateAroundWorldAxis(Vector3 axis, float degrees) =>
        Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f) * Rotation);

    /// <summary>
    /// Moves the object under a new parent (null: a root of the scene). With <paramref name="worldPositionStays"/>
    /// the world placement is kept; otherwise the local values are kept. Activation steps follow the change.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent))
        {
            return;
        }

        for (var t = newParent; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, this))
            {
                throw new InvalidOperationException("An object cannot be placed under itself or its own descendant.");
            }
        }

        if (newParent is not null && newParent.GameObject.IsTemplate != GameObject.IsTemplate)
        {
            throw new InvalidOperationException("A template and a scene object cannot be parented to each other; copy the template instead.");
        }

        var world = worldPositionStays ? (Position, Rotation, LossyScale) : default;
        var wasActive = GameObject.ActiveInHierarchy;
        Detach();
        AttachTo(newParent);
        if (worldPositionStays)
        {
            Position = world.Position;
            Rotation = world.Rotation;
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            LocalScale = world.LossyScale / parentScale;
        }

        if (wasActive != GameObject.ActiveInHierarchy)
        {
            GameObject.World.SyncTree(GameObject);
        }
    }

    /// <summary>Takes the placement values of another transform; used when a template is copied.</summary>
    internal virtual void CopyPlacementFrom(Transform template)
    {
        LocalPosition = template.LocalPosition;
        LocalRotation = template.LocalRotation;
        LocalScale = template.LocalScale;
    }

    /// <summary>Takes another transform's place in the hierarchy; used when a rectangle replaces a plain transform.</summary>
    internal void TakeOver(Transform old)
    {
        // the parent comes first: a rectangle places itself relative to its parent's rectangle
        parent = old.parent;
        if (parent is not null)
        {
            parent.children[parent.children.IndexOf(old)] = this;
        }

        CopyPlacementFrom(old);

        foreach (var child in old.children)
        {
            child.parent = this;
            children.Add(child);
        }

        old.children.Clear();
        old.parent = null;
    }

    internal void Detach()
    {
        if (parent is null)
        {
            GameObject.World.RemoveRoot(GameObject);
        }
        else
        {
            parent.children.Remove(this);
            parent = null;
        }
    }

    internal void AttachTo(Transform? newParent)
    {
        parent = newParent;
        if (newParent is null)
        {
            GameObject.World.AddRoot(GameObject);
        }
        else
        {
            newParent.children.Add(this);
        }
    }
}
