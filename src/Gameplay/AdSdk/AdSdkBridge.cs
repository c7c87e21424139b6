using QEX.Engine;

namespace AdSdk;

/// <summary>
/// The ad SDK installed in a world, if any: the desktop client installs its stand-in unless run with
/// -batchmode or with the setting QEX_ADS off; a dedicated server never has one.
/// </summary>
public static class AdSdkBridge
{
    public const string AdsVariable = "QEX_ADS";

    public static IAdSdkBridge? Of(EngineWorld world) => world.GetService<IAdSdkBridge>();

    public static void Use(EngineWorld world, IAdSdkBridge sdk) => world.SetService(sdk);

    /// <summary>Whether this process shows ads: a window, and QEX_ADS not "off", "0" or "false".</summary>
    public static bool IsSupported => !Application.IsBatchMode && !IsSwitchedOff(Environment.GetEnvironmentVariable(AdsVariable));

    public static bool IsSwitchedOff(string? setting) =>
        setting?.Trim().ToLowerInvariant() is "off" or "0" or "false" or "no";

    /// <summary>Installs the desktop stand-in in a client's world when ads are supported and none is installed; call on the main thread.</summary>
    public static void InstallDesktop(EngineWorld world)
    {
        if (!IsSupported || Of(world) != null) return;
        Use(world, new DesktopAdSdk(world, DesktopAdSdkOptions.FromSettings()));
    }
}
