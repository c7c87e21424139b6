namespace QEX.Engine.Input;

public enum PlayerNotifications
{
    /// <summary>Calls "On" + action name on the components of the player's object.</summary>
    SendMessages,
    /// <summary>Only <see cref="PlayerInput.ActionTriggered"/>.</summary>
    CSharpEvents,
}
