namespace StateMachine;

/// <summary>The kind of animator parameter a state behaviour sets.</summary>
public enum ParameterType
{
    Float = 0,
    Bool = 1,
    Int = 2,
    Trigger = 3,
}
