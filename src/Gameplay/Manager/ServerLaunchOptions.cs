using System.Globalization;

namespace Manager;

/// <summary>
/// The dedicated server's command line: its port range ("-bport", default 5555, and "-eport", default 6000,
/// end excluded) and its match id ("-matchid"). A port is a whole number from 1 to 65535: port 0 would bind
/// a port the backend never learns. An option given without its value fails like a bad value.
/// </summary>
public sealed record ServerLaunchOptions(ushort BeginPort, ushort EndPort, string? MatchId, string? Error)
{
    public const ushort DefaultBeginPort = 5555;
    public const ushort DefaultEndPort = 6000;

    public bool IsValid => Error == null;

    /// <summary>Reads the options through the lookups of the process's command line (keys without "-", any case).</summary>
    public static ServerLaunchOptions Read(Func<string, bool> hasArg, Func<string, string?> getArg)
    {
        ArgumentNullException.ThrowIfNull(hasArg);
        ArgumentNullException.ThrowIfNull(getArg);
        if (!TryPort(hasArg, getArg, "bPort", DefaultBeginPort, out var begin, out var error)
            || !TryPort(hasArg, getArg, "ePort", DefaultEndPort, out var end, out error))
            return new ServerLaunchOptions(DefaultBeginPort, DefaultEndPort, null, error);
        if (!hasArg("matchId")) return new ServerLaunchOptions(begin, end, null, null);
        var matchId = getArg("matchId");
        return string.IsNullOrWhiteSpace(matchId)
            ? new ServerLaunchOptions(begin, end, null, "命令行参数 -matchid 缺少比赛 ID")
            : new ServerLaunchOptions(begin, end, matchId.ToLowerInvariant(), null);
    }

    private static bool TryPort(Func<string, bool> hasArg, Func<string, string?> getArg, string option, ushort fallback, out ushort port, out string? error)
    {
        port = fallback;
        error = null;
        if (!hasArg(option)) return true;
        var text = getArg(option);
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value is >= 1 and <= ushort.MaxValue)
        {
            port = (ushort)value;
            return true;
        }
        error = "命令行参数 -" + option.ToLowerInvariant() + " 不是 1 到 65535 之间的端口: " + (text ?? "（缺少值）");
        return false;
    }
}
