using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Bookglass.Engine.Scene;

/// <summary>
/// Deep copies of scene objects. Every object, child and component of the template is copied; field
/// values are copied, with references that point inside the template's tree (objects, components,
/// and such references held in arrays, lists, delegates and <see cref="IDeepCopyable"/> values) redirected
/// to the copy's counterparts, and references outside it shared. Fields marked
/// <see cref="NonSerializedAttribute"/> keep the fresh component's own value.
/// </summary>
internal static class ObjectCopier
{
    /// <summary>The suffix every copy's name gets, so a copy never bears its template's name.</summary>
    public const string CopySuffix = "(Clone)";

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static GameObject Copy(World world, GameObject template, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(template);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var intoTemplate = parent?.GameObject.IsTemplate ?? false;
        var root = Shadow(world, template, intoTemplate, map);
        root.Name = template.Name + CopySuffix;

        object? Remap(object? value) => value is not null && map.TryGetValue(value, out var counterpart) ? counterpart : value;

        foreach (var (original, copy) in map.ToArray())
        {
            if (original is Component source)
            {
                CopyFields(source, (Component)copy, Remap);
            }
        }

        var placement = (template.Transform.Position, template.Transform.Rotation);
        root.Transform.AttachTo(parent);
        if (worldPositionStays)
        {
            root.Transform.Position = placement.Position;
            root.Transform.Rotation = placement.Rotation;
        }

        world.SyncTree(root);
        return root;
    }

    private static GameObject Shadow(World world, GameObject original, bool isTemplate, Dictionary<object, object> map)
    {
        var copy = GameObject.CreateDetached(original.Name, world, isTemplate, register: false);
        copy.Tag = original.Tag;
        if (!original.ActiveSelf)
        {
            copy.SetActiveSilently(false);
        }

        map[original] = copy;
        foreach (var component in original.Components)
        {
            if (component is Transform transform)
            {
                if (transform.GetType() != typeof(Transform))
                {
                    copy.ReplaceTransform((Transform)Activator.CreateInstance(transform.GetType(), nonPublic: true)!);
                }

                copy.Transform.CopyPlacementFrom(transform);
                copy.Transform.CopyEnabledFrom(transform);
                map[transform] = copy.Transform;
                continue;
            }

            if (component.IsDestroyed)
            {
                continue;
            }

            var fresh = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            fresh.CopyEnabledFrom(component);
            copy.AttachComponent(fresh);
            map[component] = fresh;
        }

        foreach (var child in original.Transform.Children)
        {
            var childCopy = Shadow(world, child.GameObject, isTemplate, map);
            childCopy.Transform.AttachTo(copy.Transform);
        }

        return copy;
    }

    private static void CopyFields(Component source, Component target, Func<object?, object?> remap)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            field.SetValue(target, CopyValue(field.GetValue(source), remap));
        }
    }

    private static object? CopyValue(object? value, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Component:
                return remap(value);
            case string:
                return value;
            case Delegate callback:
                return Rebind(callback, remap);
            case IDeepCopyable copyable:
                return copyable.CopyWith(remap);
            case Array array:
                var copiedArray = (Array)array.Clone();
                for (var i = 0; i < copiedArray.Length; i++)
                {
                    copiedArray.SetValue(CopyValue(array.GetValue(i), remap), i);
                }

                return copiedArray;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var copiedList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copiedList.Add(CopyValue(item, remap));
                }

                return copiedList;
            default:
                return value;
        }
    }

    /// <summary>
    /// Points each callback whose target lies in the copied tree at the counterpart. A lambda's captured
    /// variables that point into the tree are redirected too, in a copy of its closure.
    /// </summary>
    internal static Delegate? Rebind(Delegate callback, Func<object?, object?> remap)
    {
        Delegate? result = null;
        foreach (var single in callback.GetInvocationList())
        {
            var target = remap(single.Target);
            if (ReferenceEquals(target, single.Target) && target is not null)
            {
                target = CopyClosure(target, remap);
            }

            var rebound = ReferenceEquals(target, single.Target) || target is null
                ? single
                : Delegate.CreateDelegate(single.GetType(), target, single.Method);
            result = Delegate.Combine(result, rebound);
        }

        return result;
    }

    /// <summary>A compiler-made closure with its captured values copied, or the object itself when nothing in it changes.</summary>
    private static object CopyClosure(object target, Func<object?, object?> remap)
    {
        var type = target.GetType();
        if (!type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
        {
            return target;
        }

        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var values = fields.Select(f => f.GetValue(target)).ToArray();
        // captured scene references follow the copy; every other captured value stays shared, as a variable is
        var copied = values.Select(v => v switch
        {
            GameObject or Component => remap(v),
            Delegate inner => Rebind(inner, remap),
            null => null,
            _ => CopyClosure(v, remap),
        }).ToArray();
        if (values.Zip(copied).All(p => ReferenceEquals(p.First, p.Second)))
        {
            return target;
        }

        var clone = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        for (var i = 0; i < fields.Length; i++)
        {
            fields[i].SetValue(clone, copied[i]);
        }

        return clone;
    }

    /// <summary>The copied fields of a component type: every instance field below the engine's base classes, not marked non-serialised.</summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component) && current != typeof(Transform); current = current.BaseType)
        {
            fields.AddRange(current
                .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(NonSerializedAttribute)) && !f.IsLiteral));
        }

        return [.. fields];
    });
}
