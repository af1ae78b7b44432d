using System.Collections;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Routines;

namespace Bookglass.Engine.Scene;

/// <summary>
/// A piece of behaviour or data on a scene object. Every step below is called by the world on the main
/// thread; an exception thrown from one is logged as an error line and ends that step only.
/// </summary>
public abstract class Component
{
    [NonSerialized]
    private GameObject? owner;

    [NonSerialized]
    private ComponentPhase phase;

    [NonSerialized]
    private bool started;

    private bool enabled = true;

    public GameObject GameObject => owner ?? throw new InvalidOperationException("The component is not on a scene object.");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public string Name => GameObject.Name;

    public ComponentPhase Phase => phase;

    /// <summary>Whether the first-frame step has run.</summary>
    public bool Started => started;

    public bool IsDestroyed => phase == ComponentPhase.Destroyed;

    /// <summary>Whether the component has been put on a scene object yet.</summary>
    internal bool IsAttached => owner is not null;

    /// <summary>Enabling runs the enable step at once when the object is active in the hierarchy; disabling the disable step.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            owner?.World.Sync(this);
        }
    }

    /// <summary>Marks for author tools (hidden from the inspector, not saved); the running scene ignores them.</summary>
    public HideFlags HideFlags { get; set; }

    public bool IsActiveAndEnabled => enabled && phase != ComponentPhase.Destroyed && owner is { ActiveInHierarchy: true };

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Starts a routine on this component and runs its body up to its first wait before returning. It is
    /// stopped when the object is deactivated or destroyed, but not when the component is only disabled.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner is null || !owner.ActiveInHierarchy || owner.IsTemplate || IsDestroyed)
        {
            Log.Error("A routine could not be started on " + GetType().Name + " because its object is not active");
            var refused = new Routine(this, body) { IsDone = true };
            return refused;
        }

        return owner.World.Routines.Start(this, body);
    }

    public void StopRoutine(Routine routine) => World.Routines.Stop(routine);

    public void StopAllRoutines() => owner?.World.Routines.StopAll(this);

    /// <summary>Creation step: once, as soon as the object is active in the hierarchy, even when disabled.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Enable step: each time the component becomes active and enabled.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>First-frame step: once, at the start of the first frame in which the component is active and enabled.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Per-frame step.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Late per-frame step: after every per-frame step and routine resumption of the frame.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Disable step: each time the component stops being active and enabled, destruction included.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Destroy step: at the end of the frame of the destroy call, after the disable step; only if the creation step ran.</summary>
    protected virtual void OnDestroy()
    {
    }

    internal void Attach(GameObject gameObject) => owner = gameObject;

    internal void CopyEnabledFrom(Component template) => enabled = template.enabled;

    internal void RunAwake()
    {
        MoveTo(ComponentPhase.Created);
        Contain(Awake);
    }

    internal void RunEnable()
    {
        MoveTo(ComponentPhase.Enabled);
        Contain(OnEnable);
    }

    internal void RunDisable()
    {
        MoveTo(ComponentPhase.Disabled);
        Contain(OnDisable);
    }

    internal void RunStart()
    {
        started = true;
        Contain(Start);
    }

    internal void RunUpdate() => Contain(Update);

    internal void RunLateUpdate() => Contain(LateUpdate);

    internal void RunDestroy()
    {
        var wasCreated = phase != ComponentPhase.New;
        MoveTo(ComponentPhase.Destroyed);
        if (wasCreated)
        {
            Contain(OnDestroy);
        }
    }

    private void MoveTo(ComponentPhase next)
    {
        var allowed = (phase, next) switch
        {
            (ComponentPhase.New, ComponentPhase.Created) => true,
            (ComponentPhase.Created or ComponentPhase.Disabled, ComponentPhase.Enabled) => true,
            (ComponentPhase.Enabled, ComponentPhase.Disabled) => true,
            (ComponentPhase.New or ComponentPhase.Created or ComponentPhase.Disabled, ComponentPhase.Destroyed) => true,
            _ => false,
        };
        if (!allowed)
        {
            throw new InvalidOperationException(GetType().Name + " cannot move from " + phase + " to " + next + ".");
        }

        phase = next;
    }

    private static void Contain(Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }
}
