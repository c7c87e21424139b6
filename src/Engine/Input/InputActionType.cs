namespace QEX.Engine.Input;

public enum InputActionType
{
    /// <summary>Follows the most actuated control: started and performed on actuation, performed on every change, canceled at rest.</summary>
    Value,
    /// <summary>Started and performed once per press, canceled on release.</summary>
    Button,
    /// <summary>Performed on every change of any control, with no start or cancel.</summary>
    PassThrough,
}
