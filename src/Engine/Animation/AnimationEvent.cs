namespace QEX.Engine.Animation;

/// <summary>A point in a clip at which the animator sets a parameter, calls a method by name or runs a callback.</summary>
public sealed class AnimationEvent
{
    private AnimationEvent(float time, AnimationEventAction action)
    {
        if (!(time >= 0f) || float.IsInfinity(time)) throw new ArgumentOutOfRangeException(nameof(time), "An event's time must be zero or more seconds.");
        Time = time;
        Action = action;
    }

    public float Time { get; }
    public AnimationEventAction Action { get; }

    /// <summary>The parameter a Set/Reset event writes.</summary>
    public string? ParameterName { get; private init; }
    public bool BoolValue { get; private init; }
    public float FloatValue { get; private init; }
    public int IntValue { get; private init; }

    /// <summary>The method a <see cref="AnimationEventAction.SendMessage"/> event calls.</summary>
    public string? FunctionName { get; private init; }

    /// <summary>The argument passed to a called method that takes one (string, float, int, bool or the event).</summary>
    public object? Argument { get; private init; }

    public Action<Animator>? Callback { get; private init; }

    public static AnimationEvent SetBool(float time, string parameter, bool value) =>
        new(time, AnimationEventAction.SetBool) { ParameterName = RequireName(parameter), BoolValue = value };

    public static AnimationEvent SetFloat(float time, string parameter, float value) =>
        new(time, AnimationEventAction.SetFloat) { ParameterName = RequireName(parameter), FloatValue = value };

    public static AnimationEvent SetInteger(float time, string parameter, int value) =>
        new(time, AnimationEventAction.SetInteger) { ParameterName = RequireName(parameter), IntValue = value };

    public static AnimationEvent SetTrigger(float time, string parameter) =>
        new(time, AnimationEventAction.SetTrigger) { ParameterName = RequireName(parameter) };

    public static AnimationEvent ResetTrigger(float time, string parameter) =>
        new(time, AnimationEventAction.ResetTrigger) { ParameterName = RequireName(parameter) };

    public static AnimationEvent SendMessage(float time, string functionName, object? argument = null) =>
        new(time, AnimationEventAction.SendMessage) { FunctionName = RequireName(functionName), Argument = argument };

    public static AnimationEvent Invoke(float time, Action<Animator> callback) =>
        new(time, AnimationEventAction.Callback) { Callback = callback ?? throw new ArgumentNullException(nameof(callback)) };

    private static string RequireName(string name) =>
        string.IsNullOrEmpty(name) ? throw new ArgumentException("An event needs a parameter or function name.", nameof(name)) : name;
}
