using System.Text.RegularExpressions;
using Code.CommonUtil;

namespace AdSdk;

/// <summary>
/// The app's registration at the ad network: its app id and the three placements, each 16 lower-case hex
/// digits. The settings override the registration's values; a value of another form is refused with an error
/// and the registration's value kept, since a malformed id would only fail later at the network.
/// </summary>
public sealed partial record AdPlacements(string AppId, string KeyCoinAdId, string DoubleExpAdId, string InterstitialAdId)
{
    public const string AppIdVariable = "QEX_AD_APP_ID";
    public const string KeyCoinVariable = "QEX_AD_KEY_COIN_PLACEMENT";
    public const string DoubleExpVariable = "QEX_AD_DOUBLE_EXP_PLACEMENT";
    public const string InterstitialVariable = "QEX_AD_INTERSTITIAL_PLACEMENT";

    // The backend grants by placement, so it reads the same two reward settings with the same defaults.
    public static readonly AdPlacements Registered = new("5e1f0c2a9b7d4e00", "5e1f0c2a9b7d4e01", "5e1f0c2a9b7d4e02", "5e1f0c2a9b7d4e03");

    /// <summary>The placements of the settings read by <paramref name="read"/> (the environment when null).</summary>
    public static AdPlacements FromSettings(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        return new AdPlacements(
            Setting(read, AppIdVariable, Registered.AppId),
            Setting(read, KeyCoinVariable, Registered.KeyCoinAdId),
            Setting(read, DoubleExpVariable, Registered.DoubleExpAdId),
            Setting(read, InterstitialVariable, Registered.InterstitialAdId));
    }

    public static bool IsValidId(string? id) => id != null && IdPattern().IsMatch(id);

    private static string Setting(Func<string, string?> read, string variable, string registered)
    {
        var value = read(variable);
        if (string.IsNullOrEmpty(value)) return registered;
        if (IsValidId(value)) return value;
        SDebug.LogError("[MgMobi] " + variable + " 应为16位小写十六进制数字，沿用 " + registered);
        return registered;
    }

    [GeneratedRegex("^[0-9a-f]{16}$", RegexOptions.CultureInvariant)]
    private static partial Regex IdPattern();
}
