namespace QEX.Engine.Animation;

/// <summary>A state of a layer's state machine: the clip it plays and the transitions out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();
    private readonly List<StateMachineBehaviour> _behaviours = new();
    private float _speed = 1f;

    internal AnimatorState(AnimatorStateMachine owner, string name, AnimationClip? clip)
    {
        Owner = owner;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
    }

    internal AnimatorStateMachine Owner { get; }
    public string Name { get; }
    public int NameHash { get; }

    /// <summary>The clip as the controller has it; an override controller may play another in its place.</summary>
    public AnimationClip? Clip { get; set; }

    public string Tag { get; set; } = "";

    public float Speed
    {
        get => _speed;
        set => _speed = value >= 0f && !float.IsInfinity(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "A state's speed must be zero or more.");
    }

    /// <summary>A float parameter that multiplies <see cref="Speed"/> (negative values count as 0), or none.</summary>
    public string? SpeedParameter { get; set; }

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;
    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviours;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var transition = new AnimatorStateTransition(destination, isExit: false, fromAnyState: false);
        _transitions.Add(transition);
        return transition;
    }

    /// <summary>A transition to the exit: the layer goes back to its default state.</summary>
    public AnimatorStateTransition AddExitTransition()
    {
        var transition = new AnimatorStateTransition(null, isExit: true, fromAnyState: false);
        _transitions.Add(transition);
        return transition;
    }

    /// <summary>Behaviour instances are shared by every animator that runs the controller; keep them stateless.</summary>
    public T AddBehaviour<T>(T behaviour) where T : StateMachineBehaviour
    {
        _behaviours.Add(behaviour);
        return behaviour;
    }

    public override string ToString() => Name;
}
