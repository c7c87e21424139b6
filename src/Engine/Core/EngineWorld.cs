namespace QEX.Engine;

/// <summary>
/// One independent simulation: its scenes, objects, clocks, coroutines, physics and services. A process
/// normally has one; tests and in-process multiplayer runs give every peer its own so they never share
/// state. Whatever a world keeps beyond its objects (managers, registries, pools) is one of its services.
/// </summary>
public sealed partial class EngineWorld
{
    private static readonly Lazy<EngineWorld> DefaultWorld = new(() => new EngineWorld("Default"));
    [ThreadStatic] private static EngineWorld? _current;

    private readonly SlotList<Component> _components = new(c => c.WorldSlot, (c, slot) => c.WorldSlot = slot);
    private readonly List<Component?> _pendingStarts = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<ILoopSystem> _systems = new();
    private Component[] _snapshot = Array.Empty<Component>();
    private ILoopSystem[] _systemSnapshot = Array.Empty<ILoopSystem>();

    public EngineWorld(string name = "World")
    {
        Name = name;
        Time = new GameTime();
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Errors = new RepeatedErrorLog(Time);
        InitializeModules();
    }

    /// <summary>The world being stepped on this thread, else the process's default world.</summary>
    public static EngineWorld Current => _current ?? DefaultWorld.Value;

    /// <summary>The world being stepped or made current on this thread, or null when there is none.</summary>
    internal static EngineWorld? CurrentOnThread => _current;

    public string Name { get; }
    public GameTime Time { get; }
    public SceneManager Scenes { get; }
    internal CoroutineScheduler Coroutines { get; }
    internal InvokeScheduler Invokes { get; }

    /// <summary>Where errors that may repeat every frame are logged.</summary>
    internal RepeatedErrorLog Errors { get; }

    public IReadOnlyList<ILoopSystem> Systems => _systems;

    partial void InitializeModules();

    /// <summary>Makes this the current world until the returned scope is disposed.</summary>
    public CurrentWorldScope MakeCurrent()
    {
        var previous = _current;
        _current = this;
        return new CurrentWorldScope(previous);
    }

    internal static void RestoreCurrent(EngineWorld? previous) => _current = previous;

    public void AddSystem(ILoopSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveSystem(ILoopSystem system) => _systems.Remove(system);

    public GameObject? FindObject(string name)
    {
        foreach (var c in _components)
            if (c.IsAlive && c.GameObject.Name == name && c.GameObject.ActiveInHierarchy) return c.GameObject;
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene })
            foreach (var root in scene.RootObjects)
                if (FindInTree(root, name) is { } found) return found;
        return null;
    }

    private static GameObject? FindInTree(GameObject obj, string name)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
            if (FindInTree(child.GameObject, name) is { } found) return found;
        return null;
    }

    /// <summary>Every live component of the given type or interface, in creation order.</summary>
    public T[] FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive && (includeInactive || c.GameObject.ActiveInHierarchy)) list.Add(t);
        return list.ToArray();
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive && c.GameObject.ActiveInHierarchy) return t;
        return null;
    }

    // ----- lifecycle -----

    internal void ComponentAdded(Component component)
    {
        _components.Add(component);
        component.AddedToWorld();
        _pendingStarts.Add(component);
        if (component.GameObject.ActiveInHierarchy) Wake(component);
    }

    internal void ActivationChanged(GameObject obj)
    {
        var active = obj.ActiveInHierarchy;
        // Hooks may add or remove components and children: walk copies, rented so that switching allocates nothing.
        var components = Snapshot(obj.Components, out var componentCount);
        try
        {
            for (var i = 0; i < componentCount; i++)
            {
                var c = components[i];
                // A hook may switch the object back; that switch has brought every component in line already,
                // and the rest of this one would undo it.
                if (obj.ActiveInHierarchy != active) return;
                if (c is Transform || !c.IsAlive) continue;
                if (active) Wake(c);
                else if (c.EnableCalled) { c.EnableCalled = false; Call(c, OnDisableHook); }
            }
        }
        finally { Release(components, componentCount); }
        if (obj.ActiveInHierarchy != active) return;
        if (!active) Coroutines.StopOwnedBy(obj);
        var children = Snapshot(obj.Transform.Children, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                if (obj.ActiveInHierarchy != active) return;
                if (children[i].GameObject.ActiveSelf) ActivationChanged(children[i].GameObject);
            }
        }
        finally { Release(children, childCount); }
    }

    private static T[] Snapshot<T>(IReadOnlyList<T> items, out int count)
    {
        count = items.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(count, 1));
        for (var i = 0; i < count; i++) copy[i] = items[i];
        return copy;
    }

    private static void Release<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    /// <summary>Ends construction of a template-built object: every component wakes now.</summary>
    internal void FinishConstruction(GameObject obj)
    {
        obj.Constructing = false;
        if (obj.ActiveInHierarchy) ActivationChanged(obj);
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.Awoken || !c.IsAlive) return;
        if (c.IsActiveAndEnabled && !c.EnableCalled) { c.EnableCalled = true; Call(c, OnEnableHook); }
        else if (!c.IsActiveAndEnabled && c.EnableCalled) { c.EnableCalled = false; Call(c, OnDisableHook); }
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, AwakeHook);
            if (!c.IsAlive || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnableCalled && c.IsAlive) { c.EnableCalled = true; Call(c, OnEnableHook); }
    }

    internal void RequestDestroy(EngineObject obj)
    {
        MarkDestroyed(obj);
        _destroyQueue.Add(obj);
    }

    private static void MarkDestroyed(EngineObject obj)
    {
        obj.IsDestroyRequested = true;
        if (obj is GameObject go)
        {
            foreach (var c in go.Components) c.IsDestroyRequested = true;
            foreach (var child in go.Transform.Children) MarkDestroyed(child.GameObject);
        }
    }

    internal void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go, detach: true);
                break;
            case Transform t:
                DestroyGameObject(t.GameObject, detach: true);
                break;
            case Component c:
                if (!_components.Contains(c)) return;
                c.IsDestroyRequested = true;
                TearDown(c);
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go, bool detach)
    {
        if (go.TornDown) return;
        go.TornDown = true;
        MarkDestroyed(go);
        foreach (var c in go.Components.ToArray())
            if (c is not Transform && _components.Contains(c)) TearDown(c);
        foreach (var child in go.Transform.Children.ToArray()) DestroyGameObject(child.GameObject, detach: false);
        if (detach)
        {
            if (go.Transform.Parent == null) go.Scene.RemoveRoot(go);
            else go.Transform.DetachFromParentForDestroy();
        }
    }

    private void TearDown(Component c)
    {
        if (c.EnableCalled) { c.EnableCalled = false; Call(c, OnDisableHook); }
        if (c.Awoken) Call(c, OnDestroyHook);
        Coroutines.StopAll(c);
        Invokes.Cancel(c, null);
        _components.Remove(c);
        c.RemovedFromWorld();
    }

    // ----- frame phases, driven by EngineLoop -----

    /// <summary>
    /// Starts every awake, active and enabled component that has not started, in creation order; those a
    /// start adds or enables start in the same frame. Only components never started are looked at.
    /// </summary>
    internal void RunStarts()
    {
        bool any;
        do
        {
            any = false;
            var count = _pendingStarts.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _pendingStarts[i];
                if (c == null) continue;
                if (!c.IsAlive || c.Started)
                {
                    _pendingStarts[i] = null;
                    continue;
                }
                if (!c.Awoken || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                _pendingStarts[i] = null;
                any = true;
                Call(c, StartHook);
            }
        } while (any);
        _pendingStarts.RemoveAll(c => c == null);
        ProcessDestroyQueue();
    }

    internal void RunUpdates(UpdateKind kind)
    {
        var count = TakeSnapshot();
        for (var i = 0; i < count; i++)
        {
            var c = _snapshot[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case UpdateKind.Fixed: c.CallFixedUpdate(); break;
                    case UpdateKind.Normal: c.CallUpdate(); break;
                    case UpdateKind.Late: c.CallLateUpdate(); break;
                    case UpdateKind.Label: c.CallOnLabelPass(); break;
                }
            }
            catch (Exception e) { Errors.Report(c, $"{UpdateNames[(int)kind]} of {c}", e); }
        }
        Array.Clear(_snapshot, 0, count);
        ProcessDestroyQueue();
    }

    /// <summary>Copies the component list into a reused buffer, so a frame allocates nothing.</summary>
    private int TakeSnapshot() => _components.CopyTo(ref _snapshot);

    internal void RunSystems(LoopPhase phase)
    {
        // A reused copy: systems may add or remove systems while they run, and a frame allocates nothing.
        var count = _systems.Count;
        if (_systemSnapshot.Length < count) _systemSnapshot = new ILoopSystem[count];
        _systems.CopyTo(_systemSnapshot);
        for (var i = 0; i < count; i++)
        {
            var s = _systemSnapshot[i];
            try { s.Run(this, phase); }
            catch (Exception e) { Errors.Report(s, $"Loop system {s.GetType().Name}", e); }
        }
        Array.Clear(_systemSnapshot, 0, count);
        ProcessDestroyQueue();
    }

    /// <summary>Runs a lifecycle hook with its world current, also when called outside a loop step.</summary>
    // Kept delegates: a hook call allocates nothing.
    private static readonly Action<Component> AwakeHook = c => c.CallAwake();
    private static readonly Action<Component> OnEnableHook = c => c.CallOnEnable();
    private static readonly Action<Component> OnDisableHook = c => c.CallOnDisable();
    private static readonly Action<Component> StartHook = c => c.CallStart();
    private static readonly Action<Component> OnDestroyHook = c => c.CallOnDestroy();

    private void Call(Component c, Action<Component> hook)
    {
        var previous = _current;
        _current = this;
        try { hook(c); }
        catch (Exception e) { EngineLog.Exception(e); }
        finally { _current = previous; }
    }

    internal enum UpdateKind { Fixed, Normal, Late, Label }

    private static readonly string[] UpdateNames = ["FixedUpdate", "Update", "LateUpdate", "Label pass"];
}
