using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Tests.Scene;

/// <summary>Records each step it receives, with the frame, into a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>Where probes without a journal of their own write, such as copies made from a template.</summary>
    public static List<string>? SharedJournal;

    [NonSerialized]
    public List<string>? Journal;

    public string Label = "probe";
    public GameObject? Other;
    public Component? Peer;
    public List<GameObject> Items = [];
    public Action? Callback;
    public bool ThrowInUpdate;
    public int Updates;

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update()
    {
        Updates++;
        Note("Update");
        if (ThrowInUpdate)
        {
            throw new InvalidOperationException("update failed on " + Label);
        }
    }

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    public void Ping() => Note("Ping");

    private void Note(string step) => (Journal ?? SharedJournal)?.Add(Label + "." + step + "@" + World.Time.FrameCount);
}
