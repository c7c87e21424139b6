/*
 * Turns a client and a server version string into a status, and a status into player-facing text.
 * Evaluate settles blank versions first, then requires both to parse as gameplay versions of one
 * protocol, and only then compares sequence numbers.
 */
namespace Code.HotUpdate;

/// <summary>Decides whether a joining client's gameplay content version fits the match server's.</summary>
public static class GameplayVersionGate
{
    public static GameplayVersionStatus Evaluate(string? clientVersion, string? serverVersion)
    {
        var clientBlank = string.IsNullOrWhiteSpace(clientVersion);
        var serverBlank = string.IsNullOrWhiteSpace(serverVersion);
        if (clientBlank && serverBlank) return GameplayVersionStatus.Compatible;
        if (clientBlank) return GameplayVersionStatus.ClientOutdated;
        if (serverBlank) return GameplayVersionStatus.ServerOutdated;

        if (!ContentVersion.TryParse(clientVersion, out var client) || !ContentVersion.TryParse(serverVersion, out var server)) return GameplayVersionStatus.Unknown;
        if (client.Kind != ContentVersionKind.Gameplay || server.Kind != ContentVersionKind.Gameplay) return GameplayVersionStatus.Unknown;
        // Sequences are ranked only within one protocol; across protocols even equal sequences
        // give Unknown.
        if (client.Protocol != server.Protocol) return GameplayVersionStatus.Unknown;
        // Client sequence 3 against server 4 gives ClientOutdated, 5 against 4 gives
        // ServerOutdated.
        if (client.Sequence < server.Sequence) return GameplayVersionStatus.ClientOutdated;
        return client.Sequence > server.Sequence ? GameplayVersionStatus.ServerOutdated : GameplayVersionStatus.Compatible;
    }

    /// <summary>
    /// Compatible gives an empty text.
    /// </summary>
    public static string Describe(GameplayVersionStatus status) => status switch
    {
        GameplayVersionStatus.ClientOutdated => "客户端游戏内容不是最新版本，请更新后进入对局",
        GameplayVersionStatus.ServerOutdated => "服务器游戏内容版本较旧，请稍后再试",
        GameplayVersionStatus.Unknown => "客户端与服务器游戏内容版本不一致，请更新客户端",
        _ => "",
    };
}
