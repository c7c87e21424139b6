namespace QEX.Engine.Animation;

/// <summary>One test of a parameter that a transition needs to pass.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, float Threshold, string Parameter)
{
    public int ParameterHash { get; } = Animator.StringToHash(Parameter);
}
