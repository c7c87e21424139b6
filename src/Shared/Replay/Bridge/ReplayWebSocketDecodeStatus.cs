/*
 * Tells the reader whether to handle a message, wait or end the connection.
 */
namespace Code.Replay.Bridge;

public enum ReplayWebSocketDecodeStatus
{
    Message = 0,
    NeedMoreData = 1,
    ProtocolError = 2,
    TooLarge = 3,
}
