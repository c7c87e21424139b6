/*
 * Stages in the order WebSocketClient passes them, from Disconnected up to Certified.
 */
namespace Code.WebSocket;

public enum WebSocketConnectionState
{
    Disconnected = 0,
    Connecting = 1,
    Connected = 2,
    Certified = 3,
}
