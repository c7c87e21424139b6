/// <summary>What a compliance code means for the client.</summary>
public static class TapTapComplianceCallbackCore
{
    public static TapTapComplianceAction Resolve(int code, bool loggingOut, bool hasPlayer) => code switch
    {
        // The store reports its own exit while a logout runs; that is no reason to log out again.
        1000 or 1001 when loggingOut => TapTapComplianceAction.None,
        1000 or 1001 or 1030 => TapTapComplianceAction.Logout,
        500 => TapTapComplianceAction.EnterGame,
        1050 or 1100 => TapTapComplianceAction.Logout,
        1200 => TapTapComplianceAction.LogoutWithNetworkError,
        9002 when hasPlayer => TapTapComplianceAction.RestartCompliance,
        _ => TapTapComplianceAction.None,
    };
}
