/*
 * Decides whether client and server content match, and supplies the player-facing message for the
 * result.
 */
namespace Code.HotUpdate;

/// <summary>Compares client and server content versions by protocol and sequence (kinds are not compared).</summary>
public static class ContentVersionGate
{
    public static ContentVersionStatus Evaluate(ContentVersion client, ContentVersion server)
    {
        // Protocol comes first because sequences are only comparable within one protocol. With
        // equal protocols, client 6 against server 7 gives ClientOutdated.
        if (client.Protocol != server.Protocol) return ContentVersionStatus.ProtocolMismatch;
        if (client.Sequence < server.Sequence) return ContentVersionStatus.ClientOutdated;
        return client.Sequence > server.Sequence ? ContentVersionStatus.ServerOutdated : ContentVersionStatus.Compatible;
    }

    /// <summary>
    /// Compatible reaches the default arm and yields an empty text.
    /// </summary>
    public static string Describe(ContentVersionStatus status) => status switch
    {
        ContentVersionStatus.ClientOutdated => "客户端内容不是最新版本，请更新后进入对局",
        ContentVersionStatus.ServerOutdated => "服务器内容版本较旧，请稍后再试",
        ContentVersionStatus.ProtocolMismatch => "客户端与服务器版本不匹配，请更新客户端",
        _ => "",
    };
}
