namespace Replay;

/// <summary>The replay viewer's driver entry, looked up by name once the client assembly is loaded.</summary>
public static class ReplayBootstrap
{
    public const string EntryTypeName = "Replay.ReplayBootstrap, QEX.HotUpdate.Client";
}
