using System.Numerics;
using Character;
using Code.Entity;
using Code.HotUpdate;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.Net;
using UI;

namespace QEX.App;

/// <summary>
/// The map test: hosts a session on a shipped map with the match's view (fog of war, the tilted follow
/// camera, the local rig). The server spawns the player's character in the counter-terrorists' area, tells
/// the client its side and binds its view to it, and puts an enemy dummy a few units ahead of it that the
/// player sees only inside its view. The minimap shows the map's picture with the characters' icons, and the
/// flash overlay the white-out and the ghost image of the bound character. The practice's own actions (side,
/// kit, flashbang, dummy) run on the host's server side.
/// </summary>
public sealed class MapTestHost : Component
{
    public const string FlashbangLocation = "Assets/Gameplay/Prefabs/FlashbangExplode.prefab";
    public const string BombTypeId = "c4";
    public const string DefuseKitTypeId = "defuse_kit";

    /// <summary>How far ahead of the player the practice flashbang goes off and the called dummy stands.</summary>
    public const float AheadDistance = 3f;

    /// <summary>How far ahead of the player the dummy stands.</summary>
    public const float DummyDistance = 2f;

    /// <summary>The character faces down the map from the counter-terrorists' spawn.</summary>
    public const float PlayerRotation = 180f;

    public static readonly Prefab HelperTemplate = new("NetworkHelper", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<NetworkHelper>();
    });

    private NetworkManager _manager = null!;
    private Prefab _character = null!;
    private PracticeMap _map = null!;
    private NetworkHelper? _networkHelper;
    private NetworkConnection? _player;

    /// <summary>The match's view objects, once the server package is in.</summary>
    public GameObject? View { get; private set; }

    public GunFire? LocalGun { get; private set; }
    public ItemManage? LocalInventory { get; private set; }
    public ColdWeaponControl? LocalKnife { get; private set; }

    /// <summary>The server's copy of the enemy dummy.</summary>
    public GameObject? Dummy { get; private set; }

    public PracticeMap Map => _map;

    public static MapTestHost Build(EngineWorld world, string contentFolder, ushort port, string mapName = PracticeMap.DefaultMapName,
        string bindAddress = MoveTestHost.LoopbackAddress)
    {
        using var _ = world.MakeCurrent();
        PracticeSession.AddCombatServices(world);

        var host = new GameObject("MapTest", world).AddComponent<MapTestHost>();
        var template = ContentTemplate.Parse(File.ReadAllText(Path.Combine(contentFolder, MoveTestHost.CharacterFile)), MoveTestHost.CharacterFile);
        host._character = template.ToPrefab();
        (host._manager, host._map) = PracticeSession.AddHost(host.GameObject, host._character, port, bindAddress, mapName);
        host._manager.Templates.Register(HelperTemplate);
        PracticeSession.AddArmedControls(host.GameObject, () => host.LocalGun, () => host.LocalKnife, () => host.LocalInventory);
        var input = host.GameObject.AddComponent<MapTestInput>();
        input.Inventory = () => host.LocalInventory;
        input.Host = host;
        host.GameObject.AddComponent<ObjectiveReadout>().Target = () => host.LocalInventory?.GameObject;
        return host;
    }

    protected override void Start()
    {
        if (!_manager.ServerManager.StartConnection() || !_manager.ClientManager.StartConnection())
            EngineLog.Error("[MapTest] The host did not start.");
    }

    protected override void Update()
    {
        if (View == null && PracticeMap.ServerPackageInstalled) PlaceView();
        if (LocalGun == null && View != null && _map.Map != null && _manager.ClientManager.Connection.IsAuthenticated) SpawnPlayer();
    }

    /// <summary>The minimap, on a canvas of its own.</summary>
    public MiniMap? MiniMap { get; private set; }

    /// <summary>The white-out and ghost image over the whole view, on the minimap's canvas.</summary>
    public FlashUIEffect? FlashOverlay { get; private set; }

    private void PlaceView()
    {
        if (MatchView.Place(World, "MapTest") is not { } placed)
        {
            Enabled = false;
            return;
        }
        (View, MiniMap, FlashOverlay) = placed;
    }

    private void SpawnPlayer()
    {
        var player = _manager.ServerManager.Clients.Values.FirstOrDefault(c => c.IsLocalClient);
        if (player == null) return;
        if (ItemTypeManager.GetItemType(CombatTestHost.Rifle) is not GunType rifle || ItemTypeManager.GetItemType(CombatTestHost.Pistol) is not GunType pistol)
        {
            EngineLog.Error("[MapTest] The shipped guns \"" + CombatTestHost.Rifle + "\" and \"" + CombatTestHost.Pistol + "\" are not in the catalog.");
            Enabled = false;
            return;
        }
        var helper = HelperTemplate.Instantiate();
        _manager.ServerManager.Spawn(helper);
        var networkHelper = helper.GetComponent<NetworkHelper>()!;
        _networkHelper = networkHelper;
        _player = player;

        var start = _map.SpawnPoint(Team.CounterTerrorists);
        var character = Spawn(start, Team.CounterTerrorists, player);
        var inventory = character.GetComponent<ItemManage>()!;
        inventory.AddItem(new Gun(rifle));
        inventory.AddItem(new Gun(pistol));
        if (ItemTypeManager.GetItemType(CombatTestHost.Knife) is ColdWeaponType knife) inventory.AddItem(new ColdWeapon(knife));
        PracticeSession.AddGrenades(inventory);
        character.GetComponent<VisibilityControl>()!.UpdateVisibilityClientRpc(player, true);
        networkHelper.UpdateTeam(player, Team.CounterTerrorists);
        networkHelper.BindPlayerClientRpc(player, character.GetComponent<NetworkObject>()!.ObjectId, bindControl: true);
        LocalGun = character.GetComponent<GunFire>();
        LocalInventory = inventory;
        LocalKnife = character.GetComponent<ColdWeaponControl>();

        Dummy = Spawn(start + character.Transform.Up * DummyDistance, Team.Terrorist, null);
        Dummy.GetComponent<MovementControl>()!.serverDriven = true;
        Dummy.GetComponent<ItemManage>()!.AddItem(new Gun(pistol));
    }

    /// <summary>Server: the player changes sides; a terrorist without the bomb is given one.</summary>
    public void SwitchSide()
    {
        if (LocalInventory?.GetComponent<TeamControl>() is not { } team || _networkHelper == null || _player == null) return;
        var side = team.GetTeam() == Team.CounterTerrorists ? Team.Terrorist : Team.CounterTerrorists;
        team.SetTeam(side);
        _networkHelper.UpdateTeam(_player, side);
        if (side == Team.Terrorist && !LocalInventory.HasBomb && ItemTypeManager.GetItemType(BombTypeId) is BombType bomb) LocalInventory.AddItem(new BombItem(bomb));
    }

    /// <summary>Server: a defuse kit for the player, which only a counter-terrorist takes.</summary>
    public void GiveDefuseKit()
    {
        if (ItemTypeManager.GetItemType(DefuseKitTypeId) is DefuseKitType kit) LocalInventory?.AddItem(new DefuseKitItem(kit));
    }

    /// <summary>Server: a flashbang of the player's goes off <see cref="AheadDistance"/> ahead of it.</summary>
    public void SetOffFlashbang()
    {
        if (LocalInventory == null || ResLoader.LoadSync<Prefab>(FlashbangLocation) is not { } template) return;
        var bang = template.Instantiate();
        bang.Transform.Position2D = LocalInventory.Transform.Position2D + LocalInventory.Transform.Up * AheadDistance;
        _manager.ServerManager.Spawn(bang, _player);
    }

    /// <summary>Server: the dummy stands <see cref="AheadDistance"/> ahead of the player.</summary>
    public void CallDummy()
    {
        if (Dummy != null && LocalInventory != null) Dummy.Transform.Position2D = LocalInventory.Transform.Position2D + LocalInventory.Transform.Up * AheadDistance;
    }

    private GameObject Spawn(Vector2 position, Team team, NetworkConnection? owner)
    {
        var obj = _character.Instantiate();
        obj.Transform.Position2D = position;
        obj.Transform.RotationZ = team == Team.CounterTerrorists ? PlayerRotation : PlayerRotation - 180f;
        // Set before the spawn, so every client starts the character (and its minimap icon) on its side.
        obj.GetComponent<TeamControl>()!.SetTeam(team);
        _manager.ServerManager.Spawn(obj, owner);
        return obj;
    }
}
