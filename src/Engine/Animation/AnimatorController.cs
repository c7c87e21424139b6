/*
 * Holds the graph that playback reads: parameters, and layers that each own a state machine. The
 * constructor adds one layer and nothing here removes any, so index 0 is a valid base layer from
 * the start. The controller is its own Graph and resolves a clip to itself, which ends the lookup
 * when override controllers are stacked on it.
 */
namespace QEX.Engine.Animation;

/// <summary>A controller graph as data: parameters and layers of states and transitions.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorControllerLayer> _layers = new();

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        _layers.Add(new AnimatorControllerLayer("Base Layer"));
    }

    public override string Name { get; }
    public override AnimatorController Graph => this;
    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    /// <summary>The base layer's state machine.</summary>
    public AnimatorStateMachine StateMachine => _layers[0].StateMachine;

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        // Names match exactly, case included, and a duplicate throws before the list changes.
        if (_parameters.Exists(p => p.Name == name)) throw new ArgumentException($"Parameter '{name}' already exists.", nameof(name));
        var parameter = new AnimatorControllerParameter(name, type);
        _parameters.Add(parameter);
        return parameter;
    }

    public AnimatorControllerLayer AddLayer(string name)
    {
        if (_layers.Exists(l => l.Name == name)) throw new ArgumentException($"Layer '{name}' already exists.", nameof(name));
        var layer = new AnimatorControllerLayer(name);
        _layers.Add(layer);
        return layer;
    }

    public override AnimationClip ResolveClip(AnimationClip original) => original;

    /// <summary>
    /// Builds a new list per call, without repeats, in layer then state order. Name lookup takes
    /// the first match, so that order decides between clips sharing a name.
    /// </summary>
    internal List<AnimationClip> OriginalClips()
    {
        var clips = new List<AnimationClip>();
        foreach (var layer in _layers)
            foreach (var state in layer.StateMachine.States)
                if (state.Clip != null && !clips.Contains(state.Clip)) clips.Add(state.Clip);
        return clips;
    }
}
