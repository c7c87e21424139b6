namespace QEX.Engine.Animation;

/// <summary>A snapshot of a playing state of one layer.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _name;
    private readonly string _fullPath;
    private readonly string _tag;

    internal AnimatorStateInfo(string layerName, AnimatorState state, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        _name = state.Name;
        _fullPath = layerName + "." + state.Name;
        _tag = state.Tag;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        SpeedMultiplier = speedMultiplier;
        Loop = loop;
    }

    public int ShortNameHash => Animator.StringToHash(_name ?? "");
    public int FullPathHash => Animator.StringToHash(_fullPath ?? "");
    public int TagHash => Animator.StringToHash(_tag ?? "");

    /// <summary>Loops done plus the fraction of the current one (keeps growing past 1).</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds one loop of the state lasts at its current speed.</summary>
    public float Length { get; }

    public float Speed { get; }
    public float SpeedMultiplier { get; }
    public bool Loop { get; }

    /// <summary>True for the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name) => _name != null && (name == _name || name == _fullPath);

    public bool IsTag(string tag) => _tag != null && tag == _tag;
}
