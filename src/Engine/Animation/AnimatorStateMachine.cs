namespace QEX.Engine.Animation;

/// <summary>The states of one layer, its default state and its any-state transitions.</summary>
public sealed class AnimatorStateMachine
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyStateTransitions = new();
    private readonly List<StateMachineBehaviour> _behaviours = new();

    internal AnimatorStateMachine(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyStateTransitions;

    /// <summary>Behaviours that hear every state of this machine, and its enter and exit.</summary>
    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviours;

    /// <summary>Where the layer starts and where exit transitions lead; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (FindState(name) != null) throw new ArgumentException($"State '{name}' already exists in '{Name}'.", nameof(name));
        var state = new AnimatorState(this, name, clip);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name) => _states.Find(s => s.Name == name);

    internal AnimatorState? FindState(int nameHash, int fullPathHash) =>
        _states.Find(s => s.NameHash == nameHash || Animator.StringToHash(Name + "." + s.Name) == fullPathHash);

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var transition = new AnimatorStateTransition(destination, isExit: false, fromAnyState: true);
        _anyStateTransitions.Add(transition);
        return transition;
    }

    public T AddBehaviour<T>(T behaviour) where T : StateMachineBehaviour
    {
        _behaviours.Add(behaviour);
        return behaviour;
    }
}
