/*
 * Names the store region held in TapTapSdkOptions, where China is the default.
 */
namespace StoreSdk;

public enum TapTapRegion
{
    China = 0,
    Global = 1,
}
