namespace UI.Lobby;

/// <summary>A title's progress bar: how full (0 to 1), its text, and whether the top stage is reached.</summary>
public readonly record struct TitleProgressInfo(double Ratio, string Text, bool IsMax);
