namespace Code.Replay.Bridge;

/// <summary>The parts of a viewer's upgrade request that the server uses.</summary>
public sealed record ReplayWebSocketRequest(string Path, string SecWebSocketKey, string? Origin);
