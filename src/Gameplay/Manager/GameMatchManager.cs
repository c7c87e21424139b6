using Code.ApiEntity;
using Code.Framework.Singleton;

namespace Manager;

/// <summary>
/// The lobby's match state. Partial: so far only the match assignment the client joins, which the match
/// scene reads for the mode and the observers.
/// </summary>
public sealed partial class GameMatchManager : MonoSingleton<GameMatchManager>
{
    /// <summary>Display names of the modes; other modes show their own name.</summary>
    public static readonly IReadOnlyDictionary<string, string> GameModeShowNameDictionary = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Solo"] = "1v1",
        ["Retake"] = "回防",
        ["Blasting"] = "爆破",
        ["DeathMatch"] = "死斗",
        ["Partner"] = "搭档",
    };

    /// <summary>The match this client was assigned to, or null.</summary>
    public GameMatchInfo? GameMatchInfo { get; set; }

    public static string GetGameModeShowName(string mode) => GameModeShowNameDictionary.TryGetValue(mode, out var name) ? name : mode;
}
