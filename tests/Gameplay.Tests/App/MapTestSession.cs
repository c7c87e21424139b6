using GameLogic;
using QEX.App;
using QEX.Net;

namespace QEX.Gameplay.Tests.App;

/// <summary>
/// The map test as the app hosts it, in a window test's scene with the shipped content: started, with the
/// player's view bound to its character; disposing stops the host and puts the content start-up's state back.
/// </summary>
internal sealed class MapTestSession : IDisposable
{
    public readonly WindowTestScene Scene;
    public readonly MapTestHost Host;

    public MapTestSession(string name)
    {
        Scene = new WindowTestScene(name, System.Numerics.Vector2.Zero, cameraSize: 5f);
        Scene.StartShippedContent();
        Host = MapTestHost.Build(Scene.World, AppContext.BaseDirectory, port: 0);
        Scene.FramesUntil(() => Host.LocalGun is { Enabled: true } && PlayerBinder.InstanceIn(Scene.World)?.BoundPlayer != null, 400);
    }

    public ServerManager Server => Host.GameObject.GetComponent<NetworkManager>()!.ServerManager;

    public void Dispose()
    {
        Server.StopConnection();
        Scene.StopShippedContent();
    }
}
