/*
 * Gives the session tests a component that logs incoming RPCs and health changes as text.
 * OnNetworkInitializeEarly registers the handlers and keeps the returned delegates in the Action
 * fields, which are null until then. A test invokes a field such as Hit, and the handler adds its
 * line to Calls on the peer where it runs.
 */
using QEX.Engine;

namespace QEX.Net.Tests;

/// <summary>A networked test component with one of every synchronised kind and RPC kind; it records what it sees.</summary>
public sealed class Probe : NetworkBehaviour
{
    public static readonly Prefab Template = new("Probe", o => o.AddComponent<NetworkObject>().GameObject.AddComponent<Probe>());

    public readonly SyncVar<int> Health = new(100);
    public readonly SyncList<string> Tags = new();
    public readonly SyncDictionary<int, string> Names = new();

    public readonly List<string> Calls = new();
    public readonly List<string> Changes = new();
    /// <summary>
    /// Minus one means OnStartClient has not run, which a count of zero could not show for the
    /// tags.
    /// </summary>
    public int HealthAtStartClient = -1;
    public int TagsAtStartClient = -1;

    public Action<int> Hit = null!;
    public Action<string> Ping = null!;
    public Action<int> SayNumber = null!;
    public Action<string> SayText = null!;
    public Action ToOthers = null!;
    public Action NotToHost = null!;
    public Action Everywhere = null!;
    public Action<NetworkConnection, string> Whisper = null!;

    protected override void OnNetworkInitializeEarly()
    {
        // Must stay the first registration: SessionTests expects Hit to be server RPC #0 and
        // builds a message by hand on that basis.
        Hit = RegisterServerRpc<int>((damage, sender) => Calls.Add($"Hit {damage} from {sender.ClientId}"));
        Ping = RegisterServerRpc<string>((text, sender) => Calls.Add($"Ping {text} from {sender.ClientId}"), requireOwnership: false);
        // The type argument selects the overload of Say, so two methods of the same name become
        // two separate RPCs.
        SayNumber = RegisterObserversRpc<int>(Say);
        SayText = RegisterObserversRpc<string>(Say);
        ToOthers = RegisterObserversRpc(() => Calls.Add("ToOthers"), ObserversRpcOptions.ExcludeOwner);
        NotToHost = RegisterObserversRpc(() => Calls.Add("NotToHost"), ObserversRpcOptions.ExcludeServer);
        Everywhere = RegisterObserversRpc(() => Calls.Add("Everywhere"), ObserversRpcOptions.RunLocally);
        Whisper = RegisterTargetRpc<string>((conn, text) => Calls.Add($"Whisper {text} to {conn.ClientId}"));
        Health.OnChange += (before, after, asServer) => Changes.Add($"{before}->{after} {(asServer ? "server" : "client")}");
    }

    private void Say(int number) => Calls.Add($"Say int {number}");
    private void Say(string text) => Calls.Add($"Say string {text}");

    protected override void OnStartClient()
    {
        // Copies the values at this moment, since later updates would hide what the client knew
        // when it started.
        HealthAtStartClient = Health.Value;
        TagsAtStartClient = Tags.Count;
    }
}
