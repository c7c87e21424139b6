namespace GameLogic;

/// <summary>What a bot does this step.</summary>
public enum BotState
{
    Wander = 0,
    Engage = 1,
    Reload = 2,
}
