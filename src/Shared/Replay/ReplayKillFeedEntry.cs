namespace Code.Replay;

/// <summary>One line of the replayed kill feed.</summary>
public sealed record ReplayKillFeedEntry(uint Tick, string KillerName, string VictimName, string ItemTypeId, int Flags);
