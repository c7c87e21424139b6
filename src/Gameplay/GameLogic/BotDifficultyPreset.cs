namespace GameLogic;

/// <summary>What a difficulty level sets in a bot's brain: its reaction time in seconds and aim error in degrees.</summary>
public readonly record struct BotDifficultyPreset(float reactionTime, float aimErrorDeg);
