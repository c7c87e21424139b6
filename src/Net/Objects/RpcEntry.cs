namespace QEX.Net;

/// <summary>One registered RPC of a behaviour: its kind, checks and the reader that runs its handler.</summary>
internal sealed class RpcEntry(RpcKind kind, string name, bool requireOwnership, ObserversRpcOptions options, Action<NetReader, NetworkConnection> invoke)
{
    public RpcKind Kind { get; } = kind;
    public string Name { get; } = name;
    public bool RequireOwnership { get; } = requireOwnership;
    public ObserversRpcOptions Options { get; } = options;
    public Action<NetReader, NetworkConnection> Invoke { get; } = invoke;
}
