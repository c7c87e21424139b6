using QEX.Engine;

namespace QEX.Net;

/// <summary>
/// The network session of one world: its server side, client side, tick, template registry and UDP
/// settings. Starting both sides in one world is host mode; the host's own client then talks to the
/// server through an in-process loopback.
/// </summary>
public sealed class NetworkManager : Component
{
    private readonly NetworkLoopSystem _loop;

    public NetworkManager()
    {
        ServerManager = new ServerManager(this);
        ClientManager = new ClientManager(this);
        TimeManager = new TimeManager(this);
        Prediction = new PredictionManager(this);
        TimeManager.AfterTick += ServerManager.CaptureState;
        _loop = new NetworkLoopSystem(this);
    }

    public ServerManager ServerManager { get; }
    public ClientManager ClientManager { get; }
    public TimeManager TimeManager { get; }
    public PredictionManager Prediction { get; }
    public TemplateRegistry Templates { get; } = new();
    public LiteNetTransport Transport { get; } = new();

    public bool IsServerStarted => ServerManager.Started;
    public bool IsClientStarted => ClientManager.Started;
    public bool IsHost => IsServerStarted && IsClientStarted;

    /// <summary>The network manager of a world (the first to wake there), if it has one.</summary>
    public static NetworkManager? Of(EngineWorld world) => world.GetService<NetworkManager>() is { } manager && Alive(manager) ? manager : null;

    protected override void Awake()
    {
        if (Of(World) == null) World.SetService(this);
        World.AddSystem(_loop);
    }

    protected override void OnDestroy()
    {
        ClientManager.StopConnection();
        ServerManager.StopConnection();
        World.RemoveSystem(_loop);
        World.RemoveService(this);
    }
}
