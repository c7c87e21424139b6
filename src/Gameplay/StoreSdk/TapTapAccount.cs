/*
 * Holds a login's id and token in public fields, which StoreAccountCache serialises with
 * IncludeFields.
 */
namespace StoreSdk;

public sealed class TapTapAccount
{
    public string? openId;
    public TapTapAccessToken? accessToken;
}
