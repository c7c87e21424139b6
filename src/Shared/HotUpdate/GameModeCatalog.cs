namespace Code.HotUpdate;

/// <summary>The game modes of the server package; each names the template "GameMode/" + name.</summary>
public static class GameModeCatalog
{
    public static readonly string[] Names =
    {
        "AimBots", "Blasting", "BotDeathMatch", "DeathMatch", "Partner", "PartnerBot", "PropPractice", "Retake", "Solo",
    };
}
