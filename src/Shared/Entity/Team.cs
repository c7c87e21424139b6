namespace Code.Entity;

/// <summary>The side a player fights on; the game mode decides which group plays which side.</summary>
public enum Team
{
    CounterTerrorists = 0,
    Terrorist = 1,
    None = 2,
}
