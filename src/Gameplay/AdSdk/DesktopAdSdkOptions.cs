using System.Globalization;
using Code.CommonUtil;

namespace AdSdk;

/// <summary>
/// How the desktop stand-in SDK behaves: how long a load takes, which loads fail (QEX_AD_LOAD_SCRIPT, such as
/// "fail,ok": one entry per load, every load after the list succeeds), how long each kind of ad plays before
/// it may be closed, and the ad network's report of watched reward videos.
/// </summary>
public sealed record DesktopAdSdkOptions
{
    public const string LoadDelayVariable = "QEX_AD_LOAD_DELAY_MS";
    public const string LoadScriptVariable = "QEX_AD_LOAD_SCRIPT";
    public const string PictureLocation = "textures/lobby/ad_keycoin.png";

    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromMilliseconds(800);

    /// <summary>Outcomes of the first loads in order, true for a load that fills.</summary>
    public IReadOnlyList<bool> LoadScript { get; init; } = [];

    public float RewardVideoSeconds { get; init; } = 15f;

    public float InterstitialSeconds { get; init; } = 5f;

    public string Picture { get; init; } = PictureLocation;

    /// <summary>The ad network's report to the backend; without it no view is ever valid.</summary>
    public AdRewardReport? Network { get; init; }

    public static DesktopAdSdkOptions FromSettings(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var options = new DesktopAdSdkOptions { Network = AdRewardReport.FromSettings(read) };
        if (read(LoadDelayVariable) is { Length: > 0 } delay)
        {
            if (int.TryParse(delay, NumberStyles.None, CultureInfo.InvariantCulture, out var ms)) options = options with { LoadDelay = TimeSpan.FromMilliseconds(ms) };
            else SDebug.LogError("[MgMobi] " + LoadDelayVariable + " 应为毫秒数：" + delay);
        }
        if (read(LoadScriptVariable) is { Length: > 0 } script)
        {
            if (TryParseScript(script, out var outcomes)) options = options with { LoadScript = outcomes };
            else SDebug.LogError("[MgMobi] " + LoadScriptVariable + " 只能由 ok 和 fail 组成：" + script);
        }
        return options;
    }

    /// <summary>"ok" and "fail" separated by commas, any case; anything else refuses the whole script.</summary>
    public static bool TryParseScript(string script, out IReadOnlyList<bool> outcomes)
    {
        var list = new List<bool>();
        outcomes = list;
        foreach (var entry in script.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (entry.Equals("ok", StringComparison.OrdinalIgnoreCase)) list.Add(true);
            else if (entry.Equals("fail", StringComparison.OrdinalIgnoreCase)) list.Add(false);
            else return false;
        }
        return true;
    }
}
