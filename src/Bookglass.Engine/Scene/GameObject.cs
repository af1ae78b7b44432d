using System.Collections.Concurrent;

namespace Bookglass.Engine.Scene;

/// <summary>
/// A scene object: a name, a tag, an own active flag, a transform, components and children. An object is
/// either in its world's scene or a template, which no step ever runs on and which is only copied.
/// Main thread only.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private static readonly ConcurrentDictionary<Type, RequireComponentAttribute[]> Requirements = new();

    private readonly List<Component> components = [];
    private bool activeSelf = true;

    /// <summary>Makes an active object at the root of the current world's scene, or under <paramref name="parent"/>.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, parent?.GameObject.World ?? World.Current ?? throw new InvalidOperationException("No world is current."), parent?.GameObject.IsTemplate ?? false)
    {
        Transform.AttachTo(parent);
        World.SyncTree(this);
    }

    private GameObject(string name, World world, bool isTemplate)
    {
        Name = name;
        World = world;
        IsTemplate = isTemplate;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public World World { get; }

    /// <summary>True for a template and everything under it: no step runs on its components.</summary>
    public bool IsTemplate { get; }

    public bool IsDestroyed { get; private set; }

    public Transform Transform { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and under active ancestors, and in the scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsTemplate || IsDestroyed)
            {
                return false;
            }

            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Makes a template root: an object outside the scene that is only ever copied.</summary>
    public static GameObject CreateTemplate(string name, World? world = null) =>
        CreateDetached(name, world ?? World.Current ?? throw new InvalidOperationException("No world is current."), isTemplate: true, register: true);

    internal static GameObject CreateDetached(string name, World world, bool isTemplate, bool register)
    {
        var made = new GameObject(name, world, isTemplate);
        if (register)
        {
            made.Transform.AttachTo(null);
        }

        return made;
    }

    /// <summary>Sets the own active flag; objects that become active or inactive in the hierarchy run their steps at once.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        World.SyncTree(this);
    }

    /// <summary>
    /// Adds a component. On an object active in the hierarchy its creation step, and its enable step when
    /// enabled, run before this call returns. A transform type replaces the object's transform. Types named by
    /// <see cref="RequireComponentAttribute"/> are added first when missing.
    /// </summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException(type.Name + " is not a component type.", nameof(type));
        }

        foreach (var requirement in RequirementsOf(type))
        {
            if (!components.Any(c => requirement.Required.IsInstanceOfType(c) && !c.IsDestroyed))
            {
                AddComponent(requirement.Required);
            }
        }

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        if (component is Transform transform)
        {
            if (Transform.GetType() != typeof(Transform))
            {
                throw new InvalidOperationException(Name + " already has a " + Transform.GetType().Name + ".");
            }

            var old = Transform;
            ReplaceTransform(transform);
            transform.TakeOver(old);
            return transform;
        }

        AttachComponent(component);
        World.Sync(component);
        return component;
    }

    /// <summary>The type's <see cref="RequireComponentAttribute"/>s, read by reflection once per type: loaders add components by the thousand.</summary>
    private static RequireComponentAttribute[] RequirementsOf(Type type) =>
        Requirements.GetOrAdd(type, t => [.. t.GetCustomAttributes(typeof(RequireComponentAttribute), inherit: true).Cast<RequireComponentAttribute>()]);

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        World.Register(component);
    }

    internal void ReplaceTransform(Transform transform)
    {
        transform.Attach(this);
        components[components.IndexOf(Transform)] = transform;
        Transform = transform;
    }

    /// <summary>Sets the own flag on an object not yet in the scene, where no step can follow.</summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void MarkDestroyed() => IsDestroyed = true;

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IReadOnlyList<T> GetComponents<T>()
        where T : class => [.. components.Where(c => !c.IsDestroyed).OfType<T>()];

    /// <summary>The first match on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var item in Descendants(includeInactive))
        {
            if (item.GetComponent<T>() is { } match)
            {
                return match;
            }
        }

        return null;
    }

    public IReadOnlyList<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => [.. Descendants(includeInactive).SelectMany(o => o.GetComponents<T>())];

    /// <summary>The first match on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if ((includeInactive || t.GameObject.ActiveInHierarchy || IsTemplate) && t.GameObject.GetComponent<T>() is { } match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>This object and everything below it, depth first in child order.</summary>
    public IEnumerable<GameObject> Descendants(bool includeInactive = true)
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            yield break;
        }

        yield return this;
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var item in child.GameObject.Descendants(includeInactive))
            {
                yield return item;
            }
        }
    }

    public override string ToString() => Name;
}
