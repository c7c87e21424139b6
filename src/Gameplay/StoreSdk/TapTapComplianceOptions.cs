/*
 * Carries the compliance switches that TapTapSdkInit passes to ITapTapSdk.Init.
 */
namespace StoreSdk;

public sealed class TapTapComplianceOptions
{
    public bool showSwitchAccount;
    public bool useAgeRange = true;
}
