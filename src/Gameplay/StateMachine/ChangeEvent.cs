namespace StateMachine;

/// <summary>The animation-state event on which a parameter is set.</summary>
public enum ChangeEvent
{
    StateEnter = 0,
    StateExit = 1,
    StateMachineEnter = 2,
    StateMachineExit = 3,
}
