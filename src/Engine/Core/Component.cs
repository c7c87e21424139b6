namespace QEX.Engine;

/// <summary>
/// A part of a <see cref="GameObject"/>. Scripts override the lifecycle hooks; the world calls them in
/// the order awake, enable, start, (fixed update, update, late update)*, disable, destroy.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public EngineWorld World => GameObject.World;

    public override string Name
    {
        get => GameObject?.Name ?? "";
        set { if (GameObject != null) GameObject.Name = value; }
    }

    /// <summary>Where this component stands in its world's component list.</summary>
    internal int WorldSlot { get; set; } = -1;

    /// <summary>Where this component stands in the one <see cref="ComponentSet{T}"/> of its kind, if its kind has one.</summary>
    internal int SetSlot { get; set; } = -1;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnableCalled { get; set; }

    /// <summary>Disabled components get no updates; the transform is always enabled.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, on an active object, and not being destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Immediate-mode label pass, after late update on frames that render.</summary>
    protected virtual void OnLabelPass() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnLabelPass() => OnLabelPass();

    /// <summary>The world took the component in; kinds a frame walks join their <see cref="ComponentSet{T}"/> here.</summary>
    internal virtual void AddedToWorld() { }

    /// <summary>The world tore the component down.</summary>
    internal virtual void RemovedFromWorld() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public Coroutine StartCoroutine(IEnumerator<object?> routine) => World.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? coroutine) => World.Coroutines.Stop(coroutine);
    public void StopAllCoroutines() => World.Coroutines.StopAll(this);

    /// <summary>Runs the action after the delay in scaled seconds, while this component lives.</summary>
    public void Invoke(Action action, float delaySeconds) => World.Invokes.Schedule(this, action, delaySeconds, -1f, realtime: false);

    public void InvokeRepeating(Action action, float delaySeconds, float repeatSeconds) =>
        World.Invokes.Schedule(this, action, delaySeconds, repeatSeconds, realtime: false);

    public void CancelInvoke() => World.Invokes.Cancel(this, null);
    public void CancelInvoke(Action action) => World.Invokes.Cancel(this, action);
    public bool IsInvoking(Action action) => World.Invokes.IsScheduled(this, action);
}
