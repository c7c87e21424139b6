using QEX.Engine;

namespace UI.Lobby;

/// <summary>The ticket count is not shown: its display hides itself as soon as it is made.</summary>
public sealed class TicketCountShow : Component
{
    protected override void Awake() => GameObject.SetActive(false);
}
