/*
 * Pins the order and the frame in which component steps run as objects and components are added,
 * switched on and off, and destroyed. A Probe writes each step as label, step and frame to the
 * journal. Where a test compares the whole list, an extra or missing step fails just as a late one
 * does. Routines are followed through a counter instead, to show which changes stop them.
 */
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// On an active object Awake and OnEnable run inside the add, before the journal is attached,
    /// so they go unrecorded; on an inactive object they come later and are recorded.
    /// </summary>
    private Probe AddProbe(GameObject target, string label = "p")
    {
        var probe = target.AddComponent<Probe>();
        probe.Journal = journal;
        probe.Label = label;
        return probe;
    }

    [Fact]
    public void Add_to_active_object_runs_creation_and_enable_inside_the_add_then_start_before_the_first_update()
    {
        var target = new GameObject("a");
        // The probe has no journal of its own until the add returns, so only the static one can
        // catch the steps run inside it.
        Probe.SharedJournal = journal;
        try
        {
            var probe = target.AddComponent<Probe>();
            Assert.Equal(["probe.Awake@0", "probe.OnEnable@0"], journal);
            // The static journal is cleared before the ticks below, so the probe needs its own
            // reference to keep recording.
            probe.Journal = journal;
        }
        finally
        {
            Probe.SharedJournal = null;
        }

        host.Tick(2);

        Assert.Equal(["probe.Awake@0", "probe.OnEnable@0", "probe.Start@1", "probe.Update@1", "probe.LateUpdate@1", "probe.Update@2", "probe.LateUpdate@2"], journal);
    }

    [Fact]
    public void Add_to_inactive_object_waits_for_activation()
    {
        var target = new GameObject("a");
        target.SetActive(false);
        var probe = AddProbe(target);
        Assert.Equal(ComponentPhase.New, probe.Phase);
        host.Tick();
        Assert.Empty(journal);

        target.SetActive(true);
        // Activation runs both steps inside the call, still in frame 1, while Start waits for the
        // next tick.
        Assert.Equal(["p.Awake@1", "p.OnEnable@1"], journal);
        host.Tick();
        Assert.Equal(["p.Awake@1", "p.OnEnable@1", "p.Start@2", "p.Update@2", "p.LateUpdate@2"], journal);
    }

    [Fact]
    public void Added_and_disabled_in_one_frame_starts_only_once_enabled()
    {
        var target = new GameObject("a");
        var probe = AddProbe(target);
        probe.Enabled = false;
        host.Tick(2);
        // Start is held back rather than lost: two frames pass without it, and it runs in the
        // first frame after the component is enabled.
        Assert.Equal(["p.OnDisable@0"], journal);

        probe.Enabled = true;
        host.Tick();

        Assert.Equal(["p.OnDisable@0", "p.OnEnable@2", "p.Start@3", "p.Update@3", "p.LateUpdate@3"], journal);
    }

    [Fact]
    public void Disabled_component_still_runs_its_creation_step_when_the_object_activates()
    {
        var target = new GameObject("a");
        target.SetActive(false);
        var probe = AddProbe(target);
        probe.Enabled = false;
        target.SetActive(true);
        host.Tick();
        // Awake needs only an active object, whereas OnEnable, Start and the frame steps also need
        // the component to be enabled.
        Assert.Equal(["p.Awake@0"], journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_every_descendant_and_stops_their_routines()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var grandchild = new GameObject("grandchild", child.Transform);
        var childProbe = AddProbe(child, "c");
        var grandProbe = AddProbe(grandchild, "g");
        var resumed = 0;
        grandProbe.StartRoutine(Forever(() => resumed++));
        host.Tick();
        journal.Clear();
        var before = resumed;

        parent.SetActive(false);
        host.Tick(3);

        Assert.Equal(["c.OnDisable@1", "g.OnDisable@1"], journal);
        Assert.False(grandchild.ActiveInHierarchy);
        // A parent's deactivation leaves the descendant's own flag alone, so reactivating the
        // parent is enough to bring it back.
        Assert.True(grandchild.ActiveSelf);
        Assert.Equal(before, resumed);

        parent.SetActive(true);
        host.Tick();
        // Reactivation enables the components again but does not revive the routines that the
        // deactivation stopped.
        Assert.Equal(before, resumed);
        // Four ticks have passed when the parent is switched on, and enabling happens inside that
        // call, hence frame 4 and not 5.
        Assert.Contains("g.OnEnable@4", journal);
    }

    [Fact]
    public void Disabling_the_component_alone_keeps_its_routines_running()
    {
        var probe = AddProbe(new GameObject("a"));
        var resumed = 0;
        probe.StartRoutine(Forever(() => resumed++));
        probe.Enabled = false;
        host.Tick(3);
        // One run inside the start call plus one for each of the three ticks.
        Assert.Equal(4, resumed);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_disable_then_destroy()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        var probe = AddProbe(child, "c");
        host.Tick();
        journal.Clear();

        root.World.Destroy(root);
        // The object is only marked so far: it can still be found, and its components get one more
        // full frame of steps.
        Assert.NotNull(host.World.Find("child"));
        Assert.Empty(journal);
        host.Tick();

        Assert.Equal(["c.Update@2", "c.LateUpdate@2", "c.OnDisable@2", "c.OnDestroy@2"], journal);
        Assert.Null(host.World.Find("child"));
        Assert.True(probe.IsDestroyed);
        Assert.DoesNotContain(root, host.World.Roots);
    }

    [Fact]
    public void Destroying_a_component_that_never_woke_runs_no_destroy_step()
    {
        var target = new GameObject("a");
        target.SetActive(false);
        var probe = AddProbe(target);
        // The inactive object held back Awake, and OnDestroy runs only for a component that has
        // had it.
        host.World.Destroy(probe);
        host.Tick();
        Assert.Empty(journal);
        Assert.Null(target.GetComponent<Probe>());
    }

    [Fact]
    public void Exception_in_a_per_frame_step_is_logged_and_the_step_runs_again_next_frame()
    {
        var failing = AddProbe(new GameObject("a"), "bad");
        failing.ThrowInUpdate = true;
        var healthy = AddProbe(new GameObject("b"), "good");

        host.Tick(2);

        Assert.Equal(2, failing.Updates);
        Assert.Equal(2, healthy.Updates);
        Assert.Equal(["update failed on bad", "update failed on bad"], host.Log.Errors);
        // The failed Update neither disables the component nor costs it the LateUpdate of the same
        // frame.
        Assert.Contains("bad.LateUpdate@2", journal);
    }

    private static System.Collections.IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
