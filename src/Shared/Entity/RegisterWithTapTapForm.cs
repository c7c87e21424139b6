/*
 * Carries a store access token together with the real-name details for registration.
 */
namespace Code.Entity;

public sealed class RegisterWithTapTapForm
{
    public AccessTokenForm? accessToken;
    public AuthInfo? authInfo;
}
