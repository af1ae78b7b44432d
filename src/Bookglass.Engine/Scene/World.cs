using Bookglass.Engine.Input;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Routines;
using Bookglass.Engine.Storage;
using Bookglass.Engine.Threading;
using Bookglass.Engine.Timing;

namespace Bookglass.Engine.Scene;

/// <summary>
/// One running scene with everything its components reach: time, input, screen, application, stored
/// settings, paths and the main-thread queue. <see cref="Tick"/> runs one frame:
/// time advances, the main-thread queue drains, first-frame steps run, then the per-frame steps, routine
/// resumptions, late per-frame steps, and at the end the removal of destroyed objects.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> roots = [];
    private readonly List<GameObject> templates = [];
    private readonly List<Component> live = [];
    private readonly List<Component> frameBuffer = [];
    private readonly List<object> pendingDestroy = [];
    private readonly Dictionary<FramePhase, List<Action>> systems = [];

    public World(AppPaths paths, IClock? clock = null, StoredSettings? settings = null, AppControl? application = null)
    {
        Paths = paths;
        Clock = clock ?? new SystemClock();
        Time = new GameTime(Clock);
        Settings = settings ?? new StoredSettings(paths.SettingsFile);
        Application = application ?? new AppControl();
        Routines = new RoutineScheduler(Time);
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The world that new scene objects go into; set by the host, or by a test's headless host.</summary>
    public static World? Current { get; set; }

    public AppPaths Paths { get; }

    public IClock Clock { get; }

    public GameTime Time { get; }

    public InputState Input { get; } = new();

    public ScreenState Screen { get; } = new();

    public AppControl Application { get; }

    public StoredSettings Settings { get; }

    public MainThreadQueue MainThread { get; } = new();

    public int MainThreadId { get; }

    public IReadOnlyList<GameObject> Roots => roots;

    internal RoutineScheduler Routines { get; }

    /// <summary>Runs an engine system at a fixed point of every frame, on the main thread.</summary>
    public void AddSystem(FramePhase phase, Action system)
    {
        if (!systems.TryGetValue(phase, out var list))
        {
            systems[phase] = list = [];
        }

        list.Add(system);
    }

    /// <summary>Runs one frame of the given duration in seconds; main thread only.</summary>
    public void Tick(float deltaTime)
    {
        Time.BeginFrame(deltaTime);
        MainThread.Drain();
        RunStarts();
        RunSystems(FramePhase.BeforeUpdate);
        ForEachStarted(static c => c.RunUpdate());
        RunSystems(FramePhase.AfterUpdate);
        Routines.ResumeReady();
        ForEachStarted(static c => c.RunLateUpdate());
        RunSystems(FramePhase.AfterLateUpdate);
        RemoveDestroyed();
        Input.EndFrame();
    }

    /// <summary>The first active object with exactly this name, in hierarchy order.</summary>
    public GameObject? Find(string name) => ActiveObjects().FirstOrDefault(o => o.Name == name);

    /// <summary>An active object with the tag, the first in hierarchy order.</summary>
    public GameObject? FindWithTag(string tag) => ActiveObjects().FirstOrDefault(o => o.Tag == tag);

    public IReadOnlyList<GameObject> FindAllWithTag(string tag) => [.. ActiveObjects().Where(o => o.Tag == tag)];

    /// <summary>The first component of the type on an active object, in hierarchy order.</summary>
    public T? FindFirstComponent<T>()
        where T : class => ActiveObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null);

    /// <summary>Every component of the type held in memory: on inactive objects and templates too.</summary>
    public IReadOnlyList<T> FindAllComponents<T>()
        where T : class => [.. roots.Concat(templates).SelectMany(o => o.Descendants()).SelectMany(o => o.GetComponents<T>())];

    /// <summary>Copies a template (or a scene object) under a parent; see <see cref="ObjectCopier"/>.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCopier.Copy(this, template, parent, worldPositionStays);

    /// <summary>Copies the object that carries the component and returns the copy's counterpart component.</summary>
    public T Instantiate<T>(T component, Transform? parent = null)
        where T : Component
    {
        var copy = Instantiate(component.GameObject, parent);
        var index = component.GameObject.Components.ToList().IndexOf(component);
        return (T)copy.Components[index];
    }

    /// <summary>Removes an object with everything under it at the end of the frame.</summary>
    public void Destroy(GameObject target) => pendingDestroy.Add(target);

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component target)
    {
        if (target is Transform)
        {
            throw new InvalidOperationException("A transform goes only with its object.");
        }

        pendingDestroy.Add(target);
    }

    /// <summary>Whether the caller is on the main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    internal int RootIndex(GameObject root) => root.IsTemplate ? templates.IndexOf(root) : roots.IndexOf(root);

    internal void AddRoot(GameObject root) => (root.IsTemplate ? templates : roots).Add(root);

    internal void RemoveRoot(GameObject root) => (root.IsTemplate ? templates : roots).Remove(root);

    internal void Register(Component component)
    {
        if (!component.GameObject.IsTemplate)
        {
            live.Add(component);
        }
    }

    /// <summary>Runs the creation, enable or disable step that the component's state now calls for.</summary>
    internal void Sync(Component component)
    {
        var gameObject = component.GameObject;
        if (gameObject.IsTemplate || component.IsDestroyed)
        {
            return;
        }

        var activeInHierarchy = gameObject.ActiveInHierarchy;
        if (activeInHierarchy && component.Phase == ComponentPhase.New)
        {
            component.RunAwake();
        }

        if (component.IsActiveAndEnabled && component.Phase is ComponentPhase.Created or ComponentPhase.Disabled)
        {
            component.RunEnable();
        }
        else if (!component.IsActiveAndEnabled && component.Phase == ComponentPhase.Enabled)
        {
            component.RunDisable();
        }
    }

    /// <summary>Brings every component on and under the object in line with its activation, parents first.</summary>
    internal void SyncTree(GameObject top)
    {
        if (top.IsTemplate)
        {
            return;
        }

        foreach (var item in top.Descendants())
        {
            foreach (var component in item.Components.ToArray())
            {
                if (!ReferenceEquals(component.GameObject, item))
                {
                    continue;
                }

                Sync(component);
                if (!item.ActiveInHierarchy)
                {
                    Routines.StopAll(component);
                }
            }
        }
    }

    private IEnumerable<GameObject> ActiveObjects() => roots.ToArray().SelectMany(r => r.Descendants(includeInactive: false));

    private void RunStarts()
    {
        // a first-frame step may add components that start in this same frame
        var progressed = true;
        while (progressed)
        {
            progressed = false;
            frameBuffer.Clear();
            frameBuffer.AddRange(live);
            foreach (var component in frameBuffer)
            {
                if (!component.Started && component.Phase == ComponentPhase.Enabled && component.IsActiveAndEnabled)
                {
                    component.RunStart();
                    progressed = true;
                }
            }
        }
    }

    private void ForEachStarted(Action<Component> step)
    {
        frameBuffer.Clear();
        frameBuffer.AddRange(live);
        foreach (var component in frameBuffer)
        {
            if (component.Started && component.IsActiveAndEnabled)
            {
                step(component);
            }
        }
    }

    private void RunSystems(FramePhase phase)
    {
        if (!systems.TryGetValue(phase, out var list))
        {
            return;
        }

        foreach (var system in list.ToArray())
        {
            try
            {
                system();
            }
            catch (Exception ex)
            {
                Log.Error(ex.Message);
            }
        }
    }

    private void RemoveDestroyed()
    {
        // a destroy step may destroy more; those go in this same pass
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            switch (pendingDestroy[i])
            {
                case GameObject target when !target.IsDestroyed:
                    RemoveObject(target);
                    break;
                case Component target when !target.IsDestroyed:
                    RemoveComponent(target);
                    break;
                default:
                    break;
            }
        }

        pendingDestroy.Clear();
    }

    private void RemoveObject(GameObject target)
    {
        var doomed = target.Descendants().ToList();
        foreach (var item in doomed)
        {
            foreach (var component in item.Components.ToArray())
            {
                if (component.Phase == ComponentPhase.Enabled)
                {
                    component.RunDisable();
                }
            }
        }

        foreach (var item in doomed)
        {
            foreach (var component in item.Components.ToArray())
            {
                Routines.StopAll(component);
                if (!component.IsDestroyed)
                {
                    component.RunDestroy();
                }

                live.Remove(component);
            }

            item.MarkDestroyed();
        }

        target.Transform.Detach();
    }

    private void RemoveComponent(Component target)
    {
        if (target.Phase == ComponentPhase.Enabled)
        {
            target.RunDisable();
        }

        Routines.StopAll(target);
        target.RunDestroy();
        live.Remove(target);
        target.GameObject.RemoveComponent(target);
    }
}
