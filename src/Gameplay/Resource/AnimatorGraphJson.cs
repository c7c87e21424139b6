/*
 * Turns the JSON bytes of an animator graph into a ready AnimatorController. Read deserializes
 * them into the private nested classes, which only mirror the JSON, and hands the result to Build,
 * which creates parameters, clips, states, default state and transitions in that order, because
 * the later parts look up the earlier ones by name. Bad JSON and bad references both reach the
 * caller as InvalidDataException naming the location. Nothing is kept between calls except the
 * serializer options.
 */
using System.Text.Json;
using QEX.Engine.Animation;

namespace Code.Resource;

/// <summary>
/// A hand-object animator graph as content: parameters, clips whose events set parameters, states and
/// transitions of the base layer ("Any" as the source means any state).
/// </summary>
public static class AnimatorGraphJson
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    public static AnimatorController Read(string location, byte[] bytes)
    {
        Graph graph;
        try
        {
            // Deserialize returns null for the JSON literal null. The exception thrown here is not
            // a JsonException, so it passes the catch below unchanged.
            graph = JsonSerializer.Deserialize<Graph>(bytes, Options) ?? throw new InvalidDataException($"Animator graph {location} is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Animator graph {location} is not valid JSON: {e.Message}", e);
        }
        try
        {
            return Build(graph);
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException)
        {
            // Build signals bad content through these two types: ArgumentException for an unknown
            // enum name or a repeated clip name, KeyNotFoundException for a clip or state that is
            // not there. Any new check in Build must throw one of them to get the location added.
            throw new InvalidDataException($"Animator graph {location} is not valid: {e.Message}", e);
        }
    }

    private static AnimatorController Build(Graph graph)
    {
        var controller = new AnimatorController(graph.name ?? "Controller");
        foreach (var p in Entries(graph.parameters))
        {
            // Enum.Parse is case-sensitive here, although property names are not: "Bool" is
            // accepted, "bool" throws. A parameter without a type becomes a Bool.
            var parameter = controller.AddParameter(p.name ?? "", Enum.Parse<AnimatorControllerParameterType>(p.type ?? "Bool"));
            parameter.DefaultBool = p.defaultBool;
            parameter.DefaultFloat = p.defaultFloat;
        }
        var clips = new Dictionary<string, AnimationClip>();
        foreach (var c in Entries(graph.clips))
        {
            var clip = new AnimationClip(c.name ?? "", c.length, c.loop);
            foreach (var e in Entries(c.events))
            {
                // A trigger name wins: when it is present, the event's parameter and value are
                // ignored.
                if (e.trigger != null) clip.AddEvent(AnimationEvent.SetTrigger(e.time, e.trigger));
                else clip.AddEvent(AnimationEvent.SetBool(e.time, e.parameter ?? "", e.value));
            }
            // Add, not the indexer, so a second clip of the same name throws instead of replacing
            // the first.
            clips.Add(clip.Name, clip);
        }
        var machine = controller.StateMachine;
        foreach (var s in Entries(graph.states))
        {
            // A state may have no clip, but a clip name that was not declared above throws.
            var state = machine.AddState(s.name ?? "", s.clip == null ? null : clips[s.clip]);
            state.SpeedParameter = s.speedParameter;
        }
        // Has to follow the state loop, since FindState sees only states already added. Without a
        // defaultState the machine's own choice stays.
        if (graph.defaultState != null) machine.DefaultState = machine.FindState(graph.defaultState) ?? throw new KeyNotFoundException("No state " + graph.defaultState);
        foreach (var t in Entries(graph.transitions))
        {
            // A missing "to" means exit, while a name that matches no state is an error. So from
            // "Idle" with no "to" gives an exit transition, and from "Any" with no "to" throws.
            var to = t.to == null ? null : machine.FindState(t.to) ?? throw new KeyNotFoundException("No state " + t.to);
            AnimatorStateTransition transition;
            if (t.from == "Any") transition = machine.AddAnyStateTransition(to ?? throw new ArgumentException("An any-state transition needs a destination."));
            else
            {
                var from = machine.FindState(t.from ?? "") ?? throw new KeyNotFoundException("No state " + t.from);
                transition = to == null ? from.AddExitTransition() : from.AddTransition(to);
            }
            // Without an exitTime in the content WithExitTime is not called at all, so an absent
            // value differs from 0.
            if (t.exitTime is { } exitTime) transition.WithExitTime(exitTime);
            transition.WithDuration(t.duration);
            transition.CanTransitionToSelf = t.canTransitionToSelf;
            foreach (var c in Entries(t.conditions))
                transition.AddCondition(Enum.Parse<AnimatorConditionMode>(c.mode ?? "If"), c.threshold, c.parameter ?? "");
        }
        return controller;
    }

    // Content may leave a list, or an entry of one, out (JSON null): both count as nothing.
    private static IEnumerable<T> Entries<T>(List<T?>? list) where T : class => list?.OfType<T>() ?? [];

    /// <summary>
    /// Lists start empty for a property the JSON leaves out; an explicit null overwrites that and
    /// is handled by Entries.
    /// </summary>
    private sealed class Graph
    {
        public string? name { get; set; }
        public List<Parameter?>? parameters { get; set; } = new();
        public List<Clip?>? clips { get; set; } = new();
        public List<State?>? states { get; set; } = new();
        public string? defaultState { get; set; }
        public List<Transition?>? transitions { get; set; } = new();
    }

    private sealed class Parameter
    {
        public string? name { get; set; }
        public string? type { get; set; }
        public bool defaultBool { get; set; }
        public float defaultFloat { get; set; }
    }

    private sealed class Clip
    {
        public string? name { get; set; }
        public float length { get; set; }
        public bool loop { get; set; }
        public List<ClipEvent?>? events { get; set; } = new();
    }

    private sealed class ClipEvent
    {
        public float time { get; set; }
        public string? parameter { get; set; }
        public bool value { get; set; }
        public string? trigger { get; set; }
    }

    private sealed class State
    {
        public string? name { get; set; }
        public string? clip { get; set; }
        public string? speedParameter { get; set; }
    }

    private sealed class Transition
    {
        public string? from { get; set; }
        public string? to { get; set; }
        public float? exitTime { get; set; }
        public float duration { get; set; }
        public bool canTransitionToSelf { get; set; }
        public List<Condition?>? conditions { get; set; } = new();
    }

    private sealed class Condition
    {
        public string? mode { get; set; }
        public string? parameter { get; set; }
        public float threshold { get; set; }
    }
}
