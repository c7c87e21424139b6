/*
 * Keeps the running state of an animation controller: parameter values by name hash, and one
 * AnimatorLayerPlayback for each layer of the graph. Assigning RuntimeAnimatorController rebuilds
 * both unless the graph stays the same; each Update then advances the layers in order. Transition
 * conditions read the parameters through ConditionHolds, and clip events write them through
 * DispatchEvent. Events can run outside code that assigns another controller in the middle of a
 * step, so Update and Rebuild compare _graph after each layer and stop once it has changed.
 */
using System.Reflection;

namespace QEX.Engine.Animation;

/// <summary>
/// Runs a controller headless: parameters, states, transitions and clip events. It advances with the frame
/// (<see cref="UpdateMode"/>) or by explicit <see cref="Update(float)"/> calls, so a server can step it on
/// its network ticks; game rules read the parameters that clip events and state behaviours set.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Shared by all animators, so reflection runs once for each pair of component type and method
    /// name. Access only under the lock in Receivers.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo[]> ReceiverCache = new();

    /// <summary>
    /// Keyed by the parameter's NameHash; the string overloads get here through StringToHash.
    /// </summary>
    private readonly Dictionary<int, ParameterSlot> _parameters = new();
    /// <summary>
    /// One set serves missing and mistyped parameters alike, so an id logs at most once until
    /// Rebuild clears it.
    /// </summary>
    private readonly HashSet<int> _warnedParameters = new();
    /// <summary>
    /// Same order and indices as _graph.Layers; Play finds a state in one list and starts it in the
    /// other.
    /// </summary>
    private readonly List<AnimatorLayerPlayback> _layers = new();
    private RuntimeAnimatorController? _controller;
    /// <summary>
    /// The graph that _layers and _parameters were built from, kept apart from _controller so that
    /// a change of clips can be told from a change of graph.
    /// </summary>
    private AnimatorController? _graph;
    private float _speed = 1f;
    /// <summary>
    /// True while Update steps the layers; it turns nested Update calls into no-ops.
    /// </summary>
    private bool _updating;

    /// <summary>Raised after every clip event has been applied.</summary>
    public event Action<Animator, AnimationEvent>? EventFired;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    public float Speed
    {
        get => _speed;
        // NaN fails value >= 0f, so it is rejected along with negatives. Zero is allowed and
        // freezes time while transitions are still judged.
        set => _speed = value >= 0f && !float.IsInfinity(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The animator's speed must be zero or more.");
    }

    /// <summary>
    /// The controller played. Assigning one with another graph starts over from its defaults; assigning an
    /// override of the graph already running only changes the clips, keeping states and parameters.
    /// </summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            _controller = value;
            // Layers and parameters can stay because ResolveClip asks _controller afresh on each
            // call, so the new clips show without a rebuild. A null graph does not count as "the
            // same" and goes to Rebuild.
            if (value?.Graph == _graph && _graph != null) return;
            Rebuild();
        }
    }

    public bool HasController => _controller != null;
    public int LayerCount => _layers.Count;
    public int ParameterCount => _graph?.Parameters.Count ?? 0;
    public IReadOnlyList<AnimatorControllerParameter> Parameters => _graph?.Parameters ?? Array.Empty<AnimatorControllerParameter>();

    /// <summary>The id of a parameter or state name, stable across runs.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a steps over UTF-16 units, relying on 32-bit wraparound. string.GetHashCode would
        // not do here, as it differs between processes.
        unchecked
        {
            var hash = 2166136261u;
            foreach (var c in name)
            {
                hash = (hash ^ c) * 16777619u;
            }
            return (int)hash;
        }
    }

    // ----- parameters -----

    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    /// <summary>
    /// The id overloads pass a null name; the name only serves the warning text, which falls back
    /// to the number.
    /// </summary>
    public bool GetBool(int id) => GetBool(id, null);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), name, value);
    public void SetBool(int id, bool value) => SetBool(id, null, value);
    public float GetFloat(string name) => GetFloat(StringToHash(name), name);
    public float GetFloat(int id) => GetFloat(id, null);
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), name, value);
    public void SetFloat(int id, float value) => SetFloat(id, null, value);
    public int GetInteger(string name) => GetInteger(StringToHash(name), name);
    public int GetInteger(int id) => GetInteger(id, null);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), name, value);
    public void SetInteger(int id, int value) => SetInteger(id, null, value);
    /// <summary>
    /// A trigger is stored as a bool that stays true until ConsumeTrigger or a reset clears it.
    /// </summary>
    public void SetTrigger(string name) => SetBool(StringToHash(name), name, true);
    public void SetTrigger(int id) => SetBool(id, null, true);
    public void ResetTrigger(string name) => SetBool(StringToHash(name), name, false);
    public void ResetTrigger(int id) => SetBool(id, null, false);

    public bool HasParameter(string name) => _parameters.ContainsKey(StringToHash(name));

    /// <summary>
    /// A missing or mistyped parameter reads as false, and a write to one is dropped; the Float and
    /// Integer pairs below behave alike, reading 0.
    /// </summary>
    private bool GetBool(int id, string? name) => Slot(id, name, isBool: true)?.Bool ?? false;

    private void SetBool(int id, string? name, bool value)
    {
        if (Slot(id, name, isBool: true) is { } slot) slot.Bool = value;
    }

    private float GetFloat(int id, string? name) => Slot(id, name, AnimatorControllerParameterType.Float)?.Float ?? 0f;

    private void SetFloat(int id, string? name, float value)
    {
        if (Slot(id, name, AnimatorControllerParameterType.Float) is { } slot) slot.Float = value;
    }

    private int GetInteger(int id, string? name) => Slot(id, name, AnimatorControllerParameterType.Int)?.Int ?? 0;

    private void SetInteger(int id, string? name, int value)
    {
        if (Slot(id, name, AnimatorControllerParameterType.Int) is { } slot) slot.Int = value;
    }

    private ParameterSlot? Slot(int id, string? name, AnimatorControllerParameterType type) => Slot(id, name, type, isBool: false);

    /// <summary>
    /// The Bool passed here is not compared: with isBool set, Slot accepts both Bool and Trigger.
    /// </summary>
    private ParameterSlot? Slot(int id, string? name, bool isBool) => Slot(id, name, AnimatorControllerParameterType.Bool, isBool);

    /// <summary>Bools and triggers read and write each other; any other mismatch or a missing name warns once.</summary>
    private ParameterSlot? Slot(int id, string? name, AnimatorControllerParameterType type, bool isBool)
    {
        if (!_parameters.TryGetValue(id, out var slot))
        {
            WarnOnce(id, $"Animator on '{Name}': parameter '{name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}' does not exist.");
            return null;
        }
        var matches = isBool
            ? slot.Type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger
            : slot.Type == type;
        if (matches) return slot;
        WarnOnce(id, $"Animator on '{Name}': parameter '{slot.Name}' is a {slot.Type}, not a {(isBool ? "Bool" : type.ToString())}.");
        return null;
    }

    private void WarnOnce(int id, string message)
    {
        if (_warnedParameters.Add(id)) EngineLog.Warning(message);
    }

    /// <summary>
    /// A missing parameter makes the condition false, whatever its mode, even IfNot.
    /// </summary>
    internal bool ConditionHolds(AnimatorCondition condition)
    {
        if (!_parameters.TryGetValue(condition.ParameterHash, out var slot))
        {
            WarnOnce(condition.ParameterHash, $"Animator on '{Name}': a transition tests the missing parameter '{condition.Parameter}'.");
            return false;
        }
        // A mode that does not suit the type is false, such as Greater on a Bool. For ints, Equals
        // and NotEqual truncate the threshold, so 2.7 equals 2, while Greater and Less compare
        // against 2.7 itself.
        return slot.Type switch
        {
            AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger => condition.Mode switch
            {
                AnimatorConditionMode.If => slot.Bool,
                AnimatorConditionMode.IfNot => !slot.Bool,
                _ => false,
            },
            AnimatorControllerParameterType.Float => condition.Mode switch
            {
                AnimatorConditionMode.Greater => slot.Float > condition.Threshold,
                AnimatorConditionMode.Less => slot.Float < condition.Threshold,
                AnimatorConditionMode.Equals => slot.Float == condition.Threshold,
                AnimatorConditionMode.NotEqual => slot.Float != condition.Threshold,
                _ => false,
            },
            _ => condition.Mode switch
            {
                AnimatorConditionMode.Greater => slot.Int > condition.Threshold,
                AnimatorConditionMode.Less => slot.Int < condition.Threshold,
                AnimatorConditionMode.Equals => slot.Int == (int)condition.Threshold,
                AnimatorConditionMode.NotEqual => slot.Int != (int)condition.Threshold,
                _ => false,
            },
        };
    }

    /// <summary>
    /// Clears triggers only; a Bool tested by the same kind of condition keeps its value.
    /// </summary>
    internal void ConsumeTrigger(AnimatorCondition condition)
    {
        if (_parameters.TryGetValue(condition.ParameterHash, out var slot) && slot.Type == AnimatorControllerParameterType.Trigger)
            slot.Bool = false;
    }

    // ----- states -----

    public bool IsInTransition(int layerIndex) => Layer(layerIndex)?.Next != null;

    /// <summary>
    /// Gives default both for an index out of range and for a layer with no current state.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        Layer(layerIndex) is { Current: { } current } layer ? layer.StateInfo(current) : default;

    /// <summary>The state being blended in; default when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        Layer(layerIndex) is { Next: { } next } layer ? layer.StateInfo(next) : default;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        // All three parts must be present, otherwise the result is default. The name reads like
        // "Idle -> Run", or "AnyState -> Run" when the transition starts from any state.
        if (Layer(layerIndex) is not { Transition: { } t, Current: { } current, Next: { } next } layer) return default;
        var name = (t.FromAnyState ? "AnyState" : current.State.Name) + " -> " + next.State.Name;
        return new AnimatorTransitionInfo(name, layer.TransitionNormalizedTime, layer.TransitionDuration, t.FromAnyState);
    }

    /// <summary>
    /// A state plays at most one clip, so the count is 0 or 1.
    /// </summary>
    public int GetCurrentAnimatorClipInfoCount(int layerIndex) => ClipOf(Layer(layerIndex)?.Current) == null ? 0 : 1;
    public int GetNextAnimatorClipInfoCount(int layerIndex) => ClipOf(Layer(layerIndex)?.Next) == null ? 0 : 1;

    /// <summary>Fills <paramref name="clips"/> (cleared first) with the clip the current state plays.</summary>
    public void GetCurrentAnimatorClipInfo(int layerIndex, List<AnimatorClipInfo> clips) => FillClipInfo(layerIndex, clips, next: false);

    public void GetNextAnimatorClipInfo(int layerIndex, List<AnimatorClipInfo> clips) => FillClipInfo(layerIndex, clips, next: true);

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex)
    {
        var list = new List<AnimatorClipInfo>(1);
        FillClipInfo(layerIndex, list, next: false);
        return list.ToArray();
    }

    public AnimatorClipInfo[] GetNextAnimatorClipInfo(int layerIndex)
    {
        var list = new List<AnimatorClipInfo>(1);
        FillClipInfo(layerIndex, list, next: true);
        return list.ToArray();
    }

    private void FillClipInfo(int layerIndex, List<AnimatorClipInfo> clips, bool next)
    {
        // Cleared before any check, so a bad layer index or a state without a clip leaves an empty
        // list, not the previous call's entries.
        clips.Clear();
        var layer = Layer(layerIndex);
        if (layer == null) return;
        var clip = ClipOf(next ? layer.Next : layer.Current);
        if (clip == null) return;
        // The two weights add up to 1: a quarter of the way through a transition, next gets 0.25
        // and current 0.75. Outside a transition the current clip has 1.
        var blend = layer.Next == null ? 1f : layer.TransitionNormalizedTime;
        clips.Add(new AnimatorClipInfo(clip, next ? blend : layer.Next == null ? 1f : 1f - blend));
    }

    /// <summary>
    /// Goes through ResolveClip, so callers see the override's clip and not the graph's own.
    /// </summary>
    private AnimationClip? ClipOf(StatePlayback? playback) =>
        playback?.State.Clip is { } clip ? ResolveClip(clip) : null;

    public string GetLayerName(int layerIndex) => Layer(layerIndex)?.Name ?? "";

    /// <summary>
    /// An unknown name gives -1. The state queries answer that with defaults, but Play takes it as
    /// "search all layers".
    /// </summary>
    public int GetLayerIndex(string layerName) => _layers.FindIndex(l => l.Name == layerName);

    public bool HasState(int layerIndex, int stateId) =>
        _graph != null && layerIndex >= 0 && layerIndex < _graph.Layers.Count && _graph.Layers[layerIndex].StateMachine.FindState(stateId, stateId) != null;

    /// <summary>Jumps to a state at once (no blend). Layer -1 is the first layer that has the state.</summary>
    public void Play(string stateName, int layerIndex = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layerIndex, normalizedTime, stateName);

    public void Play(int stateNameHash, int layerIndex = -1, float normalizedTime = 0f) => Play(stateNameHash, layerIndex, normalizedTime, null);

    private void Play(int hash, int layerIndex, float normalizedTime, string? name)
    {
        // Without a controller Play does nothing and does not warn.
        if (_graph == null) return;
        for (var i = 0; i < _graph.Layers.Count; i++)
        {
            // A negative index searches all layers. One past the end skips them all and ends in
            // the warning.
            if (layerIndex >= 0 && i != layerIndex) continue;
            if (_graph.Layers[i].StateMachine.FindState(hash, hash) is { } state)
            {
                _layers[i].Play(state, normalizedTime);
                // Stops at the first match, so one call starts the state on one layer only.
                return;
            }
        }
        EngineLog.Warning($"Animator on '{Name}': state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' could not be found.");
    }

    // ----- stepping -----

    protected override void Update()
    {
        // Under any other mode the frame does not advance the animator; only explicit
        // Update(float) calls do.
        switch (UpdateMode)
        {
            case AnimatorUpdateMode.Normal: Update(World.Time.DeltaTime); break;
            case AnimatorUpdateMode.UnscaledTime: Update(World.Time.UnscaledDeltaTime); break;
        }
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds times <see cref="Speed"/>; 0 only re-judges transitions.</summary>
    public void Update(float deltaTime)
    {
        // Comes before the range check, so a nested call, a dead animator or one without a graph
        // returns quietly even for a bad deltaTime.
        if (_updating || !IsAlive || _graph == null) return;
        if (!(deltaTime >= 0f) || float.IsInfinity(deltaTime)) throw new ArgumentOutOfRangeException(nameof(deltaTime), "An animator step must be zero or more seconds.");
        _updating = true;
        try
        {
            var graph = _graph;
            for (var i = 0; i < _layers.Count; i++)
            {
                // A step of 0.02 s at speed 1.5 advances the layer by 0.03 s.
                _layers[i].Advance((double)deltaTime * _speed);
                // After a swap _layers already holds the new graph's layers; going on would
                // advance some of them by a step that began before they existed.
                if (_graph != graph || !IsAlive) break;
            }
        }
        finally { _updating = false; }
    }

    private void Rebuild()
    {
        // A dropped layer may still be running further up the call stack when one of its callbacks
        // swaps the controller; the mark lets it be told from a live one.
        foreach (var layer in _layers) layer.IsDetached = true;
        _layers.Clear();
        _parameters.Clear();
        _warnedParameters.Clear();
        _graph = _controller?.Graph;
        if (_graph == null) return;
        // Triggers start false whatever their DefaultBool says. If two parameters share a hash,
        // the later one replaces the earlier.
        foreach (var p in _graph.Parameters)
            _parameters[p.NameHash] = new ParameterSlot(p.Name, p.Type) { Float = p.DefaultFloat, Int = p.DefaultInt, Bool = p.Type == AnimatorControllerParameterType.Bool && p.DefaultBool };
        for (var i = 0; i < _graph.Layers.Count; i++) _layers.Add(new AnimatorLayerPlayback(this, _graph.Layers[i], i));
        var graph = _graph;
        // Starts come after the loop above so that every layer exists before the first one runs.
        // Starting a layer may lead to a nested Rebuild that clears _layers, so this walks a copy;
        // the graph check then leaves the rest to the nested call.
        foreach (var layer in _layers.ToArray())
        {
            layer.Start();
            if (_graph != graph) return;
        }
    }

    /// <summary>
    /// Turns an index out of range into null, so the public queries return defaults instead of
    /// throwing.
    /// </summary>
    private AnimatorLayerPlayback? Layer(int index) => index >= 0 && index < _layers.Count ? _layers[index] : null;

    /// <summary>
    /// Falls back to the clip itself when there is no controller or it resolves to null.
    /// </summary>
    internal AnimationClip ResolveClip(AnimationClip original) => _controller?.ResolveClip(original) ?? original;

    internal void RunBehaviour(Action call)
    {
        // An exception is logged and goes no further, so one failing behaviour does not abort the
        // layer's step.
        try { call(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void DispatchEvent(AnimationEvent e)
    {
        // One try covers the action and EventFired: if the action throws, listeners are not told
        // of that event. A missing parameter only warns, so they still are.
        try
        {
            switch (e.Action)
            {
                case AnimationEventAction.SetBool: SetBool(e.ParameterName!, e.BoolValue); break;
                case AnimationEventAction.SetFloat: SetFloat(e.ParameterName!, e.FloatValue); break;
                case AnimationEventAction.SetInteger: SetInteger(e.ParameterName!, e.IntValue); break;
                case AnimationEventAction.SetTrigger: SetTrigger(e.ParameterName!); break;
                case AnimationEventAction.ResetTrigger: ResetTrigger(e.ParameterName!); break;
                case AnimationEventAction.SendMessage: SendToComponents(e); break;
                case AnimationEventAction.Callback: e.Callback!(this); break;
            }
            EventFired?.Invoke(this, e);
        }
        catch (Exception ex) { EngineLog.Exception(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex); }
    }

    /// <summary>Calls the named method on every component of this object that has one, as clip events in content do.</summary>
    private void SendToComponents(AnimationEvent e)
    {
        var received = false;
        foreach (var component in GameObject.GetComponents<Component>())
        {
            foreach (var method in Receivers(component.GetType(), e.FunctionName!))
            {
                var parameters = method.GetParameters();
                object?[] args;
                // Picks what to pass: nothing, the event itself, or Argument if its type fits.
                // There is no numeric conversion: an int argument does not fit a float parameter.
                // A null Argument reaches only methods without a parameter or with an
                // AnimationEvent one.
                if (parameters.Length == 0) args = Array.Empty<object?>();
                else if (parameters[0].ParameterType == typeof(AnimationEvent)) args = new object?[] { e };
                else if (e.Argument != null && parameters[0].ParameterType.IsInstanceOfType(e.Argument)) args = new[] { e.Argument };
                else continue;
                // An exception thrown by the method leaves both loops, so later components are not
                // called; DispatchEvent logs the inner exception without reflection's wrapper.
                method.Invoke(component, args);
                received = true;
                // At most one method for each component; the remaining components still get their
                // turn.
                break;
            }
        }
        // A method of the right name whose parameter did not fit does not count as a receiver.
        if (!received) EngineLog.Warning($"AnimationEvent '{e.FunctionName}' on '{Name}' has no receiver.");
    }

    private static MethodInfo[] Receivers(Type type, string name)
    {
        lock (ReceiverCache)
        {
            if (ReceiverCache.TryGetValue((type, name), out var cached)) return cached;
            var found = new List<MethodInfo>();
            // Climbs level by level with DeclaredOnly because reflection on a derived type leaves
            // out private methods of its bases. Stops before Component, so the engine's own
            // methods there cannot be called by name.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) found.Add(m);
            // The -1 puts one-parameter methods first, so a parameterless overload is used only
            // when the argument does not fit.
            found.Sort((a, b) => a.GetParameters().Length.CompareTo(b.GetParameters().Length) * -1);
            var result = found.ToArray();
            // An empty result is stored too, so components without the method are not searched
            // again.
            ReceiverCache[(type, name)] = result;
            return result;
        }
    }

    /// <summary>
    /// Has room for each kind of value, but Slot checks Type first, so only the matching one is
    /// used. Triggers share Bool.
    /// </summary>
    private sealed class ParameterSlot(string name, AnimatorControllerParameterType type)
    {
        public string Name { get; } = name;
        public AnimatorControllerParameterType Type { get; } = type;
        public bool Bool { get; set; }
        public float Float { get; set; }
        public int Int { get; set; }
    }
}
