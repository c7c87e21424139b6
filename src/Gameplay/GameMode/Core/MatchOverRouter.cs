namespace GameMode.Core;

/// <summary>How a finished match ends: a match hosted in local host mode is shut down directly.</summary>
public static class MatchOverRouter
{
    public static bool ShouldShutdownDirectly(bool isLocalHostMode) => isLocalHostMode;
}
