namespace Code.Replay.Bridge;

/// <summary>One decoded client message: a whole (reassembled) data message or a control frame.</summary>
public readonly record struct ReplayWebSocketMessage(ReplayWebSocketOpcode Opcode, byte[] Payload);
