namespace QEX.DevBackend;

/// <summary>How a match ended for one side; a match closed without a result counts as a draw.</summary>
public enum MatchOutcome
{
    Win,
    Draw,
    Loss,
}
