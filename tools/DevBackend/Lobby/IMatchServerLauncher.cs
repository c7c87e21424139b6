namespace QEX.DevBackend;

/// <summary>Starts a dedicated server for a formed match and watches it until it says it is ready.</summary>
public interface IMatchServerLauncher
{
    /// <summary>Starts the server; <paramref name="failed"/> runs once when it exits or hangs before it is ready.</summary>
    void Launch(string matchId, Action failed);

    /// <summary>The match's server said "ServerReady".</summary>
    void MarkReady(BackendSession session, string matchId);

    /// <summary>The match's server was told "ShutDown": it is killed if it has not exited within the time limit.</summary>
    void ExpectExit(string matchId);
}
