namespace QEX.DevBackend;

/// <summary>A title with its condition and its stages, lowest first; a "MANUAL" one has one stage and is granted by hand.</summary>
public sealed record TitleDefinition(long Id, string Code, string Name, string Description, string ConditionType, IReadOnlyList<TitleStage> Stages);
