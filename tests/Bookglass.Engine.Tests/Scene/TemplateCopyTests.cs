/*
 * Checks what a template does while it is stored and what Instantiate makes of it: which steps run
 * during the call, how references in component fields carry over, and how copies are named.
 * MakeTemplate builds the two-level tree the tests start from, with fields that point both into
 * the tree and out of it. Copies can run steps before Instantiate returns, too early to be handed
 * a journal, so the constructor sets the static one and Dispose clears it.
 */
using System.Numerics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Tests.Scene;

public sealed class TemplateCopyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    public TemplateCopyTests()
    {
        Probe.SharedJournal = journal;
    }

    public void Dispose()
    {
        Probe.SharedJournal = null;
        host.Dispose();
    }

    private (GameObject Template, Probe RootProbe, Probe ChildProbe, GameObject Outside) MakeTemplate(bool active)
    {
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("Marker");
        var child = new GameObject("Video", template.Transform);
        var rootProbe = template.AddComponent<Probe>();
        var childProbe = child.AddComponent<Probe>();
        rootProbe.Label = "root";
        childProbe.Label = "child";
        rootProbe.Other = child;
        rootProbe.Peer = childProbe;
        // One entry lies inside the tree and one outside, so a copy has to treat the entries of a
        // single list differently.
        rootProbe.Items = [child, outside];
        // A delegate bound to a component is a reference too, and in a copy it has to call the
        // copied child.
        rootProbe.Callback = childProbe.Ping;
        childProbe.Other = outside;
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        // A template runs no steps either way; the stored flag decides whether its copies start
        // out active.
        template.SetActive(active);
        return (template, rootProbe, childProbe, outside);
    }

    [Fact]
    public void Templates_run_no_steps()
    {
        var (_, rootProbe, childProbe, _) = MakeTemplate(active: true);
        host.Tick(2);
        Assert.Equal(ComponentPhase.New, rootProbe.Phase);
        Assert.Equal(ComponentPhase.New, childProbe.Phase);
        Assert.Null(host.World.Find("Marker"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Copy_runs_creation_and_enable_during_the_call_only_when_the_template_is_stored_active(bool active)
    {
        var (template, _, _, _) = MakeTemplate(active);
        var parent = new GameObject("factory");
        string[] steps = ["root.Awake@0", "root.OnEnable@0", "child.Awake@0", "child.OnEnable@0"];

        var copy = host.World.Instantiate(template, parent.Transform);

        // The root gets both its steps before the child gets any, and an inactive copy gets none
        // yet.
        Assert.Equal(active ? steps : [], journal);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        if (!active)
        {
            copy.SetActive(true);
            // Activating the copy later gives the same steps in the same order as an active
            // template gives during the call.
            Assert.Equal(steps, journal);
        }
    }

    [Fact]
    public void References_inside_the_tree_are_redirected_and_outside_ones_shared()
    {
        var (template, rootProbe, _, outside) = MakeTemplate(active: true);

        var copy = host.World.Instantiate(template);
        var copyProbe = copy.GetComponent<Probe>()!;
        var copyChild = copy.Transform.GetChild(0).GameObject;
        var copyChildProbe = copyChild.GetComponent<Probe>()!;

        Assert.Equal("Marker(Clone)", copy.Name);
        Assert.Equal("Video", copyChild.Name);
        Assert.Same(copyChild, copyProbe.Other);
        Assert.Same(copyChildProbe, copyProbe.Peer);
        Assert.Equal([copyChild, outside], copyProbe.Items);
        // The list itself is a new one, so changing a copy's items leaves the template's list
        // alone.
        Assert.NotSame(rootProbe.Items, copyProbe.Items);
        Assert.Same(outside, copyChildProbe.Other);
        Assert.Same(copyChildProbe, copyProbe.Callback!.Target);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.Transform.LocalPosition);
        Assert.False(copy.IsTemplate);
        Assert.Same(copy, host.World.Find("Marker(Clone)"));
    }

    [Fact]
    public void Every_copy_gets_the_same_suffix()
    {
        var (template, _, _, _) = MakeTemplate(active: true);
        var first = host.World.Instantiate(template);
        var second = host.World.Instantiate(template);
        // The suffix carries no counter, so a name cannot tell two copies apart.
        Assert.Equal(first.Name, second.Name);
        Assert.NotEqual(template.Name, first.Name);
    }
}
