using Character;
using Code.Entity;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Net;

namespace QEX.App;

/// <summary>
/// The movement test: hosts a session (server and its own client in this process) on a shipped map, spawns
/// the local character in the counter-terrorists' spawn area once its client is in and the map stands, and
/// lets the keyboard and mouse drive it.
/// </summary>
public sealed class MoveTestHost : Component
{
    public const string CharacterFile = "movetest/Player.prefab";

    /// <summary>Practice sessions admit every client unchecked, so by default only this machine can reach them.</summary>
    public const string LoopbackAddress = "127.0.0.1";

    private NetworkManager _manager = null!;
    private Prefab _character = null!;
    private PracticeMap _map = null!;
    private FollowCamera2D? _camera;

    /// <summary>The character this process controls, once spawned.</summary>
    public MovementControl? LocalCharacter { get; private set; }

    /// <summary>What the camera follows: the smoothed graphics of the local character (its root moves on ticks).</summary>
    public Transform? LocalGraphics => LocalCharacter?.Transform.Find(PracticeLook.GraphicsChildName) ?? LocalCharacter?.Transform;

    /// <summary>Builds the test into a world whose main camera then follows the local character; it listens on the address given.</summary>
    public static MoveTestHost Build(EngineWorld world, string contentFolder, ushort port, string bindAddress = LoopbackAddress)
    {
        using var _ = world.MakeCurrent();
        var character = ContentTemplate.Parse(File.ReadAllText(Path.Combine(contentFolder, CharacterFile)), CharacterFile).ToPrefab();

        var obj = new GameObject("MoveTest", world);
        var host = obj.AddComponent<MoveTestHost>();
        (host._manager, host._map) = PracticeSession.AddHost(obj, character, port, bindAddress);
        host._character = character;
        obj.AddComponent<KeyboardMouseMover>().Target = () => host.LocalCharacter;
        // Straight down from the camera's own distance, turned with the character.
        if (Camera.Main is { } camera) host._camera = camera.GameObject.AddComponent<FollowCamera2D>();
        return host;
    }

    protected override void Start()
    {
        if (!_manager.ServerManager.StartConnection() || !_manager.ClientManager.StartConnection())
            EngineLog.Error("[MoveTest] The host did not start.");
    }

    protected override void Update()
    {
        if (LocalCharacter != null || _map.Map == null || !_manager.ClientManager.Connection.IsAuthenticated) return;
        var local = _manager.ServerManager.Clients.Values.FirstOrDefault(c => c.IsLocalClient);
        if (local == null) return;
        var obj = _character.Instantiate();
        obj.Transform.Position2D = _map.SpawnPoint(Team.CounterTerrorists);
        _manager.ServerManager.Spawn(obj, local);
        // No fog of war here: as a mode's visibility step would, show the character to its player.
        obj.GetComponent<VisibilityControl>()?.UpdateVisibilityClientRpc(local, true);
        LocalCharacter = obj.GetComponent<MovementControl>();
        if (_camera != null) _camera.target = LocalGraphics;
    }
}
