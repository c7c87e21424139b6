using Code.CommonUtil;
using QEX.Engine;
using QEX.Net;

namespace Manager;

/// <summary>
/// The process role of a scene: exactly one per scene decides whether it is the dedicated server, a host
/// or a joining client, prepares what that role needs and starts and ends its network session. A second
/// starter destroys itself at wake-up without touching the first one's session.
/// </summary>
public abstract class NetworkStarter : Component
{
    /// <summary>The starter of the current world's scene, or null.</summary>
    public static NetworkStarter? Instance => InstanceIn(EngineWorld.Current);

    public static NetworkStarter? InstanceIn(EngineWorld world) => world.GetService<NetworkStarter>() is { } starter && Alive(starter) ? starter : null;

    /// <summary>The network manager of the starter's world.</summary>
    protected NetworkManager? Manager => NetworkManager.Of(World);

    protected override void Awake()
    {
        if (InstanceIn(World) is { } existing && existing != this)
        {
            SDebug.LogWarning("[NetworkStarter] Another instance (" + existing.GetType().Name + ") exists. Destroying " + GetType().Name + ".");
            Destroy(GameObject);
            return;
        }
        World.SetService<NetworkStarter>(this);
        Init();
    }

    /// <summary>
    /// Installs the first authenticator on the starter's object unless the server side already has a live one
    /// (a network manager that outlives scenes keeps the last scene's, destroyed with it).
    /// </summary>
    protected virtual void Init()
    {
        if (Manager is not { } manager || Alive(manager.ServerManager.Authenticator)) return;
        if (GetComponent<Authenticator>() is { } authenticator) manager.ServerManager.SetAuthenticator(authenticator);
    }

    /// <summary>Ends this role's session.</summary>
    public abstract void Shutdown();

    /// <summary>Whether the role's session runs, so that going away has something to end.</summary>
    protected virtual bool IsRunning => true;

    /// <summary>Only the registered starter shuts down: a duplicate being destroyed would stop the survivor's session.</summary>
    protected override void OnDestroy()
    {
        if (!World.RemoveService<NetworkStarter>(this) || !IsRunning) return;
        Shutdown();
    }
}
