namespace QEX.DevBackend;

/// <summary>One stage of a title: reached once the condition's value comes to its threshold.</summary>
public sealed record TitleStage(int Level, string Name, string Rarity, long Threshold);
