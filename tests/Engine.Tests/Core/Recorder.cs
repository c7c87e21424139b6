/*
 * Turns lifecycle calls into "label.hook" lines that tests compare in order. AddTo hands the
 * journal and label to Awake through a thread-static field, since AddComponent wakes a component
 * on an active object before the caller could set them.
 */
namespace QEX.Engine.Tests.Core;

/// <summary>A component that writes every lifecycle call to a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Kept per thread so that tests running in parallel do not pick up each other's journal.
    /// </summary>
    [ThreadStatic] private static (List<string> journal, string label)? _next;

    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";

    /// <summary>Adds a recorder whose journal and label are set before its awake runs.</summary>
    public static Recorder AddTo(GameObject obj, List<string> journal, string label)
    {
        _next = (journal, label);
        // Cleared even on failure, so a recorder added later without AddTo keeps its own journal.
        // On an inactive object Awake comes after the clearing, so journal and label must be set
        // by hand there.
        try { return obj.AddComponent<Recorder>(); }
        finally { _next = null; }
    }
    public Action<Recorder>? OnStart { get; set; }
    public Action<Recorder>? OnUpdate { get; set; }

    private void Log(string what) => Journal.Add($"{Label}.{what}");

    protected override void Awake()
    {
        if (_next is { } next) (Journal, Label) = next;
        Log("Awake");
    }
    protected override void OnEnable() => Log("OnEnable");
    /// <summary>
    /// Logs before the callback, so whatever the callback causes is listed after this line; Update
    /// does the same.
    /// </summary>
    protected override void Start() { Log("Start"); OnStart?.Invoke(this); }
    protected override void FixedUpdate() => Log("FixedUpdate");
    protected override void Update() { Log("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Log("LateUpdate");
    protected override void OnDisable() => Log("OnDisable");
    protected override void OnDestroy() => Log("OnDestroy");
}
