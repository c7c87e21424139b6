/*
 * Holds one connection state and tells listeners about each change. TransitionTo and Reset both
 * end in Set, which stores the state and then raises the event. The table in IsValidTransition
 * only decides whether a warning is logged; it blocks nothing.
 */
using QEX.Engine;

namespace Code.WebSocket;

/// <summary>The connection state; unexpected transitions are applied all the same, with a warning.</summary>
public sealed class WebSocketStateMachine
{
    public WebSocketConnectionState CurrentState { get; private set; } = WebSocketConnectionState.Disconnected;

    /// <summary>(from, to).</summary>
    public event Action<WebSocketConnectionState, WebSocketConnectionState>? OnStateChanged;

    /// <summary>Informational: no send path consults it.</summary>
    public bool CanSend => CurrentState == WebSocketConnectionState.Certified;

    /// <summary>Informational: no receive path consults it.</summary>
    public bool CanReceive => CurrentState is WebSocketConnectionState.Connected or WebSocketConnectionState.Certified;

    /// <summary>
    /// Pairs not listed are unexpected, including a state paired with itself. Certified is expected
    /// only after Connected, so Disconnected to Certified gives false, as does Certified back to
    /// Connected.
    /// </summary>
    public static bool IsValidTransition(WebSocketConnectionState from, WebSocketConnectionState to) => (from, to) switch
    {
        (WebSocketConnectionState.Disconnected, WebSocketConnectionState.Connecting) => true,
        (WebSocketConnectionState.Connecting, WebSocketConnectionState.Disconnected) => true,
        (WebSocketConnectionState.Connecting, WebSocketConnectionState.Connected) => true,
        (WebSocketConnectionState.Connected, WebSocketConnectionState.Disconnected) => true,
        (WebSocketConnectionState.Connected, WebSocketConnectionState.Certified) => true,
        (WebSocketConnectionState.Certified, WebSocketConnectionState.Disconnected) => true,
        _ => false,
    };

    public void TransitionTo(WebSocketConnectionState newState)
    {
        var old = CurrentState;
        // Repeating the current state raises no event and logs no warning.
        if (old == newState) return;
        if (!IsValidTransition(old, newState))
            EngineLog.Warning($"[WebSocketStateMachine] 非预期的状态转换: {old} → {newState}");
        Set(old, newState);
    }

    /// <summary>Straight to <see cref="WebSocketConnectionState.Disconnected"/>, without the transition check.</summary>
    public void Reset()
    {
        var old = CurrentState;
        if (old == WebSocketConnectionState.Disconnected) return;
        Set(old, WebSocketConnectionState.Disconnected);
    }

    private void Set(WebSocketConnectionState old, WebSocketConnectionState newState)
    {
        // The state is stored before the event, so a handler that reads CurrentState sees the new
        // value. A handler that changes the state again starts a nested event before later
        // handlers have received this one.
        CurrentState = newState;
        OnStateChanged?.Invoke(old, newState);
    }
}
