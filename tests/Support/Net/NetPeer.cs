using QEX.Engine;
using QEX.Net;

namespace QEX.TestSupport;

/// <summary>One peer of an in-process test session: its own world, loop and network manager.</summary>
public sealed class NetPeer
{
    public NetPeer(string name, IEnumerable<Prefab> templates)
    {
        World = new EngineWorld(name);
        Loop = new EngineLoop(World);
        using (World.MakeCurrent())
        {
            Manager = new GameObject("NetworkManager", World).AddComponent<NetworkManager>();
        }
        Manager.Transport.ManualTime = true;
        Manager.Transport.ServerBindAddress = "127.0.0.1";
        Manager.Transport.Port = 0;
        foreach (var t in templates) Manager.Templates.Register(t);
    }

    public EngineWorld World { get; }
    public EngineLoop Loop { get; }
    public NetworkManager Manager { get; }
    public ServerManager Server => Manager.ServerManager;
    public ClientManager Client => Manager.ClientManager;

    public void Step(float dt) => Loop.Step(dt);

    /// <summary>Objects of a type on this peer's client side, by object id.</summary>
    public T ClientObject<T>(int objectId) where T : class =>
        Client.Objects[objectId].GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on object {objectId}.");

    public GameObject Instantiate(Prefab template)
    {
        using (World.MakeCurrent()) return template.Instantiate();
    }
}
