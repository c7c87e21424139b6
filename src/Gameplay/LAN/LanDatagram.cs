using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LAN;

/// <summary>
/// The discovery datagram: "QEX_LAN|" and the JSON of a <see cref="LanServerInfo"/> with every field in
/// order, a null text written as "", invariant numbers. Reading ignores unknown members, leaves missing
/// ones at their defaults and refuses what no host could have meant (a port outside 1-65535, negative
/// counts, members of the wrong kind); long texts are cut to what a list row shows.
/// </summary>
public static class LanDatagram
{
    public const string MagicHeader = "QEX_LAN";
    public const string Prefix = MagicHeader + "|";

    /// <summary>Larger datagrams are no announcement and are dropped unread.</summary>
    public const int MaxBytes = 4096;

    /// <summary>Longest name, mode or map kept, in text elements.</summary>
    public const int MaxTextLength = 32;

    public static string Write(LanServerInfo info)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("serverName", info.serverName ?? "");
            json.WriteString("hostIp", info.hostIp ?? "");
            json.WriteNumber("port", info.port);
            json.WriteNumber("currentPlayers", info.currentPlayers);
            json.WriteNumber("maxPlayers", info.maxPlayers);
            json.WriteString("gameMode", info.gameMode ?? "");
            json.WriteString("mapName", info.mapName ?? "");
            json.WriteBoolean("isGameStarted", info.isGameStarted);
            json.WriteNumber("lastUpdateTime", double.IsFinite(info.lastUpdateTime) ? info.lastUpdateTime : 0d);
            json.WriteEndObject();
        }
        return Prefix + Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The announcement in the text; null with no error for a text that is no announcement (no prefix),
    /// null with the reason for one that cannot be read.
    /// </summary>
    public static LanServerInfo? Read(string text, out string? error)
    {
        error = null;
        if (!text.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        try
        {
            using var document = JsonDocument.Parse(text.AsMemory(Prefix.Length));
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("不是 JSON 对象");
            var info = new LanServerInfo();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "serverName": info.serverName = Text(member); break;
                    case "hostIp": info.hostIp = Text(member); break;
                    case "port": info.port = Integer(member); break;
                    case "currentPlayers": info.currentPlayers = Integer(member); break;
                    case "maxPlayers": info.maxPlayers = Integer(member); break;
                    case "gameMode": info.gameMode = Text(member); break;
                    case "mapName": info.mapName = Text(member); break;
                    case "isGameStarted": info.isGameStarted = member.Value.GetBoolean(); break;
                    case "lastUpdateTime": info.lastUpdateTime = member.Value.GetDouble(); break;
                }
            }
            if (info.port is < 1 or > ushort.MaxValue) throw new FormatException(string.Format(CultureInfo.InvariantCulture, "端口无效: {0}", info.port));
            if (info.currentPlayers < 0 || info.maxPlayers < 0) throw new FormatException("人数为负");
            return info;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    private static int Integer(JsonProperty member) => member.Value.TryGetInt32(out var value)
        ? value
        : throw new FormatException(member.Name + " 不是整数");

    private static string? Text(JsonProperty member) => Cut(member.Value.GetString());

    private static string? Cut(string? text)
    {
        // No more characters than the limit is no more text elements either.
        if (text == null || text.Length <= MaxTextLength) return text;
        var elements = StringInfo.GetTextElementEnumerator(text);
        var count = 0;
        while (elements.MoveNext())
            if (++count > MaxTextLength) return text[..elements.ElementIndex];
        return text;
    }
}
