namespace Code.Replay;

/// <summary>The replay entry as the lobby shows it: its mode, the text for the player, and whether to ask again.</summary>
public sealed record ReplayEntryState(ReplayEntryMode Mode, string Message, bool ShouldPoll);
