/// <summary>
/// Lists the outcomes TapTapComplianceCallbackCore.Resolve chooses from; unrecognised codes give
/// None.
/// </summary>
public enum TapTapComplianceAction
{
    None = 0,
    EnterGame = 1,
    Logout = 2,
    LogoutWithNetworkError = 3,
    RestartCompliance = 4,
}
