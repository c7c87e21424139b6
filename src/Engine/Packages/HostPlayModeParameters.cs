namespace QEX.Engine.Packages;

/// <summary>A package served from a content server into the local cache.</summary>
public sealed class HostPlayModeParameters(IRemoteServices remoteServices)
{
    public IRemoteServices RemoteServices { get; } = remoteServices;
}
