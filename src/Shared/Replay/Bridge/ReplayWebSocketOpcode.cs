/*
 * Names the opcodes found in the low four bits of a frame's first byte.
 */
namespace Code.Replay.Bridge;

public enum ReplayWebSocketOpcode : byte
{
    Continuation = 0,
    Text = 1,
    Binary = 2,
    Close = 8,
    Ping = 9,
    Pong = 10,
}
