namespace GameLogic;

/// <summary>A mode with bots as the host menu lists it: its name, the name players see and its maps.</summary>
public sealed record BotModeInfo(string modeName, string displayName, string[] maps);
