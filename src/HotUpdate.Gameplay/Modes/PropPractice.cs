using System.Text.Json.Serialization;
using Character;
using Code.CommonUtil;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using GameMode.Config;
using GameMode.Pipeline;
using GameMode.Services;
using Manager;
using QEX.Engine;
using QEX.Net;

namespace GameMode.Modes;

/// <summary>
/// Grenade practice: every player plays the counter-terrorists with the configured grenades, endless, and
/// its knife; the configured number of server-side terrorists stand in the players' spawn area as targets.
/// Everybody sees every character. A dead player stands again after a second, a dead target after three.
/// </summary>
public sealed class PropPractice : GameMode
{
    public const string Hint = "道具练习：4 切换道具，左键投掷";
    private const string KnifeTypeId = "knife";

    /// <summary>Slots of the spawn area kept for the players before the targets'.</summary>
    private const int SpawnSlotsReservedForPlayers = 4;

    [JsonConverter(typeof(ConfigAssetReference<PracticeModeConfig>))] public PracticeModeConfig config = new();
    public float playerRespawnDelay = 1f;
    public float targetRespawnDelay = 3f;

    private readonly List<PlayerInfo> _targets = new();
    private readonly Random _random = new();
    private SpawnPipeline _playerPipeline = null!;
    private SpawnPipeline _targetPipeline = null!;
    private ModeMap? _map;

    /// <summary>The server-side targets' records.</summary>
    public IReadOnlyList<PlayerInfo> Targets => _targets;

    public override void BeforeServerStart()
    {
        if (playerPrefab == null) throw new InvalidOperationException("PropPractice has no player template.");
        CacheTagObjects(config.cleanUpTags);
        _playerPipeline = new SpawnPipeline()
            .AddStep(new InstantiateStep(playerPrefab, PlayerObjectDictionary))
            .AddStep(new SetTeamStep(GetTeam))
            .AddStep(new NetworkSpawnStep())
            .AddStep(new NameTagStep())
            .AddStep(new VisibilityStep())
            .AddStep(new TeamVisibilityStep(_ => HumanPlayers()))
            .AddStep(new KillFeedStep(SetAlive))
            .AddStep(new DeathRagdollStep(config.ctDiedBodyPrefab, config.tDiedBodyPrefab))
            .AddStep(new SkinStep())
            .AddStep(new InfiniteAmmoStep(false, true, true))
            .AddStep(new AddItemsStep(PlayerItems()))
            .AddStep(new CustomSpawnStep(ctx => Bind(ctx.PlayerInfo, ctx.PlayerInfo)))
            .AddDespawnStep(new UnpinOnDespawnStep(PlayerObjectDictionary, null))
            .AddDespawnStep(new RespawnOnDespawnStep(player => ScheduleDelayedCallback(playerRespawnDelay, () => SpawnPlayer(player))));
        _targetPipeline = new SpawnPipeline()
            .AddStep(new InstantiateStep(playerPrefab, PlayerObjectDictionary))
            .AddStep(new CustomSpawnStep(MakeServerDriven))
            .AddStep(new SetTeamStep(GetTeam))
            .AddStep(new NetworkSpawnStep())
            .AddStep(new NameTagStep())
            .AddStep(new TeamVisibilityStep(_ => HumanPlayers()))
            .AddStep(new KillFeedStep(SetAlive))
            .AddStep(new DeathRagdollStep(config.ctDiedBodyPrefab, config.tDiedBodyPrefab))
            .AddDespawnStep(new UnpinOnDespawnStep(PlayerObjectDictionary, null))
            .AddDespawnStep(new CustomSpawnStep(ctx => ScheduleDelayedCallback(targetRespawnDelay, () => SpawnTarget(ctx.PlayerInfo))));
    }

    public override void AfterServerStart() => GameServices.UI.SetChatType(NetworkUIUpdater.ChatType.All);

    public override void SetMapObject(GameObject? mapObject)
    {
        _map = ModeMap.Read(mapObject, GameServices.Match.GameMatchInfo?.map, needsBombSites: false);
        if (_map == null)
        {
            GameServices.Match.MatchClose();
            return;
        }
        var groups = Enumerable.Repeat(PlayerGroup.TeamBeta, config.botCount).ToList();
        _targets.AddRange(ModeSeats.CreateBots(ServerMatchManager.InstanceIn(World), groups, _random));
        foreach (var target in _targets) SpawnTarget(target);
        foreach (var player in GetAllConnectedPlayerInfos()) OnPlayerJoined(player);
    }

    public override void OnPlayerJoined(PlayerInfo playerInfo)
    {
        if (_map == null || playerInfo.CurrentConnection is not NetworkConnection connection) return;
        GameServices.Network.UpdateTeam(connection, GetTeam(playerInfo));
        GameServices.UI.ServerHintStayClientRpc(Hint);
        ModeSeats.RevealAllTo(this, connection);
        if (playerInfo.playerGroup == PlayerGroup.Observer) TryBind(playerInfo);
        else SpawnPlayer(playerInfo);
    }

    public override void OnPlayerLeft(PlayerInfo playerInfo) => BoundInfo.Remove(playerInfo);

    public override Team GetTeam(PlayerInfo playerInfo)
    {
        if (_targets.Contains(playerInfo)) return Team.Terrorist;
        return playerInfo.playerGroup == PlayerGroup.Observer ? Team.None : Team.CounterTerrorists;
    }

    public override GameObject? GetPlayerObject(PlayerInfo? playerInfo) =>
        playerInfo != null && PlayerObjectDictionary.TryGetValue(playerInfo, out var character) && Alive(character) ? character.GameObject : null;

    public override List<PlayerInfo> GetBindablePlayerInfos(PlayerInfo viewer) =>
        HumanPlayers().Concat(_targets).Where(p => GetPlayerObject(p) != null).ToList();

    private List<PlayerInfo> HumanPlayers() => GetAllConnectedPlayerInfos().Where(p => p.playerGroup != PlayerGroup.Observer).ToList();

    private void SpawnPlayer(PlayerInfo playerInfo)
    {
        if (_map == null || GetPlayerObject(playerInfo) != null || !GetAllConnectedPlayerInfos().Contains(playerInfo)) return;
        var slot = HumanPlayers().IndexOf(playerInfo);
        _playerPipeline.Execute(playerInfo, _map.SpawnPosition(Team.CounterTerrorists, Math.Max(0, slot)), _map.SpawnRotation(Team.CounterTerrorists));
    }

    private void SpawnTarget(PlayerInfo target)
    {
        if (_map == null || GetPlayerObject(target) != null) return;
        // The targets stand among the players, beyond the slots the players take first.
        var slot = SpawnSlotsReservedForPlayers + _targets.IndexOf(target);
        _targetPipeline.Execute(target, _map.SpawnPosition(Team.CounterTerrorists, slot), _map.SpawnRotation(Team.Terrorist));
    }

    private static void MakeServerDriven(SpawnContext ctx)
    {
        BotPlayerInfoHolder.Attach(ctx.PlayerObject!.GameObject, ctx.PlayerInfo);
        ctx.Require<MovementControl>().serverDriven = true;
    }

    private void SetAlive(PlayerInfo playerInfo) => ServerMatchManager.InstanceIn(World)?.SetScorePanelInfoAlive(playerInfo, true);

    private List<Item> PlayerItems()
    {
        var items = new List<Item>();
        if (ItemTypeManager.GetItemType(KnifeTypeId) is ColdWeaponType knife) items.Add(new ColdWeapon(knife));
        foreach (var id in config.nades)
        {
            if (ItemTypeManager.GetItemType(id) is NadeType nade) items.Add(new Code.Items.Nade(nade));
            else SDebug.LogWarning("[PropPractice] nades names the unknown grenade '" + id + "', left out");
        }
        return items;
    }
}
