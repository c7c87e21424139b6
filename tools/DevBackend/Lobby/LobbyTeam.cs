namespace QEX.DevBackend;

/// <summary>Where a room member sits; the numbers are those "MoveToTeam" takes.</summary>
public enum LobbyTeam
{
    Alpha = 0,
    Beta = 1,
    Observers = 2,
}
