/*
 * Pins how the scene tree is searched and rearranged: name and tag look-ups, component look-ups up
 * and down the tree, and parent changes with their effect on placement and component state. Each
 * test builds its own small tree in a new headless world. No test advances a frame, so the results
 * have to hold straight after the calls.
 */
using System.Numerics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Tests.Scene;

public sealed class HierarchyTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Find_takes_the_first_active_match_in_hierarchy_order()
    {
        var first = new GameObject("root1");
        var hidden = new GameObject("item", first.Transform);
        hidden.SetActive(false);
        var deep = new GameObject("item", new GameObject("mid", first.Transform).Transform);
        var later = new GameObject("item");
        later.Tag = "streaming";
        GameObject.CreateTemplate("item");

        // The hidden item comes earlier but is inactive, and the walk goes down through root1
        // before it reaches the next root, so deep wins over later.
        Assert.Same(deep, host.World.Find("item"));
        Assert.Same(later, host.World.FindWithTag("streaming"));
        // Only a whole name matches; the beginning of one finds nothing.
        Assert.Null(host.World.Find("ite"));
    }

    [Fact]
    public void Every_component_of_a_type_includes_inactive_objects_and_templates()
    {
        var inactive = new GameObject("a");
        inactive.SetActive(false);
        var onInactive = inactive.AddComponent<Probe>();
        var onTemplate = GameObject.CreateTemplate("t").AddComponent<Probe>();
        var onActive = new GameObject("b").AddComponent<Probe>();

        // Scene objects come first in hierarchy order, and the template follows them although it
        // was made before b.
        Assert.Equal([onInactive, onActive, onTemplate], host.World.FindAllComponents<Probe>());
        // Unlike the list above, the single look-up passes over the inactive object.
        Assert.Same(onActive, host.World.FindFirstComponent<Probe>());
    }

    [Fact]
    public void Component_look_ups_walk_children_and_ancestors()
    {
        var root = new GameObject("root");
        var rootProbe = root.AddComponent<Probe>();
        var child = new GameObject("child", root.Transform);
        var hidden = new GameObject("hidden", child.Transform);
        var hiddenProbe = hidden.AddComponent<Probe>();
        hidden.SetActive(false);

        Assert.Same(hiddenProbe, hidden.GetComponentInParent<Probe>(includeInactive: true));
        // The search begins at the object itself, but without includeInactive it skips the probe
        // there and goes on to the ancestor.
        Assert.Same(rootProbe, hidden.GetComponentInParent<Probe>());
        Assert.Same(rootProbe, child.GetComponentInParent<Probe>());
        Assert.Null(child.GetComponentInChildren<Probe>());
        Assert.Same(hiddenProbe, child.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Equal([rootProbe], root.GetComponentsInChildren<Probe>());
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_or_the_local_values()
    {
        var a = new GameObject("a");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        a.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var kept = new GameObject("kept");
        kept.Transform.LocalPosition = new Vector3(0, 0, 4);
        var local = new GameObject("local");
        local.Transform.LocalPosition = new Vector3(0, 0, 4);

        kept.Transform.SetParent(a.Transform, worldPositionStays: true);
        local.Transform.SetParent(a.Transform, worldPositionStays: false);

        AssertClose(new Vector3(0, 0, 4), kept.Transform.Position);
        // The parent's scale of 2 has to be undone by a local scale of 0.5 for the world scale to
        // stay 1.
        AssertClose(new Vector3(1, 1, 1), kept.Transform.LossyScale);
        Assert.Equal(new Vector3(0, 0, 4), local.Transform.LocalPosition);
        // turned 90° about y: forward z becomes x, then scaled by 2 and moved by 10
        AssertClose(new Vector3(18, 0, 0), local.Transform.Position);
        AssertClose(new Vector3(0.5f, 0.25f, -1), a.Transform.InverseTransformPoint(a.Transform.TransformPoint(new Vector3(0.5f, 0.25f, -1))));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_the_components()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var probe = new GameObject("child").AddComponent<Probe>();
        // The probe was added to an active root and is already enabled, so the parent change
        // itself has to disable it, without waiting for a frame.
        probe.Transform.SetParent(parent.Transform);
        Assert.Equal(ComponentPhase.Disabled, probe.Phase);
    }

    [Fact]
    public void An_object_cannot_be_placed_under_its_own_descendant()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        // Accepting this would close a loop in the tree, and a walk up the parents would not end.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(child.Transform));
    }

    /// <summary>
    /// The quarter turn is computed in floating point and leaves rounding errors, so vectors are
    /// compared by distance.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
}
