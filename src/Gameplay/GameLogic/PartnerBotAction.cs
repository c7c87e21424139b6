namespace GameLogic;

/// <summary>What a partner bot is about this step.</summary>
public enum PartnerBotAction
{
    Defend = 0,
    Defuse = 1,
    Plant = 2,
    FollowCarrier = 3,
    Guard = 4,
    PickUpBomb = 5,
}
