using System.Text.Json.Serialization;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using GameMode.Config;
using GameMode.Core;
using GameMode.Pipeline;
using GameMode.Services;
using Manager;
using QEX.Engine;
using QEX.Net;

namespace GameMode.Modes;

/// <summary>
/// Respawning deathmatch against sparring bots: the players (counter-terrorists) pick their guns in the
/// weapon-select panel and spawn with that loadout; the bots (terrorists) take a random gun of the
/// configured ones, never a sniper rifle. Everybody sees every character; a kill heals the killer and
/// refills its gun; everybody stands again a moment after dying, at a random spawn slot, with a sound.
/// </summary>
public sealed class BotDeathMatch : GameMode
{
    public const string Hint = "死斗：击杀即回满血";
    private const string KnifeTypeId = "knife";

    [JsonConverter(typeof(ConfigAssetReference<BotDeathMatchModeConfig>))] public BotDeathMatchModeConfig config = new();
    public float respawnDelay = 2f;

    private readonly List<PlayerInfo> _bots = new();
    private readonly Random _random = new();
    private SpawnPipeline _playerPipeline = null!;
    private SpawnPipeline _botPipeline = null!;
    private ShopCatalogData _catalog = new();
    private ModeMap? _map;

    public IReadOnlyList<PlayerInfo> Bots => _bots;

    /// <summary>The weapon-select catalogue every player is sent: the configured main guns and pistols.</summary>
    public ShopCatalogData Catalog => _catalog;

    public override void BeforeServerStart()
    {
        if (playerPrefab == null) throw new InvalidOperationException("BotDeathMatch has no player template.");
        CacheTagObjects(config.cleanUpTags);
        _catalog = BuildCatalog();
        _playerPipeline = new SpawnPipeline()
            .AddStep(new InstantiateStep(playerPrefab, PlayerObjectDictionary))
            .AddStep(new SetTeamStep(GetTeam))
            .AddStep(new NetworkSpawnStep())
            .AddStep(new NameTagStep())
            .AddStep(new VisibilityStep())
            .AddStep(new TeamVisibilityStep(_ => HumanPlayers()))
            .AddStep(new KillFeedStep(SetAlive))
            .AddStep(new DeathRagdollStep(config.ctDiedBodyPrefab, config.tDiedBodyPrefab))
            .AddStep(new HealKillerStep(GetPlayerObject))
            .AddStep(new SpawnSoundStep(config.spawnSoundPlayerIndex))
            .AddStep(new SkinStep())
            .AddStep(new CustomSpawnStep(GiveSelectedLoadout))
            .AddStep(new WeaponSelectPanelStep(_ => _catalog, RegisterShopCatalog))
            .AddStep(new CustomSpawnStep(ctx => Bind(ctx.PlayerInfo, ctx.PlayerInfo)))
            .AddDespawnStep(new HideWeaponPanelOnDespawnStep())
            .AddDespawnStep(new UnpinOnDespawnStep(PlayerObjectDictionary, null))
            .AddDespawnStep(new RespawnOnDespawnStep(player => ScheduleDelayedCallback(respawnDelay, () => SpawnPlayer(player))));
        _botPipeline = new SpawnPipeline()
            .AddStep(new InstantiateStep(playerPrefab, PlayerObjectDictionary))
            .AddStep(new CustomSpawnStep(MakeServerDriven))
            .AddStep(new SetTeamStep(GetTeam))
            .AddStep(new NetworkSpawnStep())
            .AddStep(new NameTagStep())
            .AddStep(new TeamVisibilityStep(_ => HumanPlayers()))
            .AddStep(new KillFeedStep(SetAlive))
            .AddStep(new DeathRagdollStep(config.ctDiedBodyPrefab, config.tDiedBodyPrefab))
            .AddStep(new HealKillerStep(GetPlayerObject))
            .AddStep(new SpawnSoundStep(config.spawnSoundPlayerIndex))
            .AddStep(new CustomSpawnStep(GiveBotGun))
            .AddDespawnStep(new UnpinOnDespawnStep(PlayerObjectDictionary, null))
            .AddDespawnStep(new CustomSpawnStep(ctx => ScheduleDelayedCallback(respawnDelay, () => SpawnBot(ctx.PlayerInfo))));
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
        _bots.AddRange(ModeSeats.CreateBots(ServerMatchManager.InstanceIn(World), Enumerable.Repeat(PlayerGroup.TeamBeta, config.botCount).ToList(), _random));
        foreach (var bot in _bots) SpawnBot(bot);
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

    public override void OnPlayerLeft(PlayerInfo playerInfo)
    {
        BoundInfo.Remove(playerInfo);
        ClearWeaponSelectPanel(playerInfo);
    }

    public override Team GetTeam(PlayerInfo playerInfo)
    {
        if (_bots.Contains(playerInfo)) return Team.Terrorist;
        return playerInfo.playerGroup == PlayerGroup.Observer ? Team.None : Team.CounterTerrorists;
    }

    public override GameObject? GetPlayerObject(PlayerInfo? playerInfo) =>
        playerInfo != null && PlayerObjectDictionary.TryGetValue(playerInfo, out var character) && Alive(character) ? character.GameObject : null;

    public override List<PlayerInfo> GetBindablePlayerInfos(PlayerInfo viewer) =>
        HumanPlayers().Concat(_bots).Where(p => GetPlayerObject(p) != null).ToList();

    private List<PlayerInfo> HumanPlayers() => GetAllConnectedPlayerInfos().Where(p => p.playerGroup != PlayerGroup.Observer).ToList();

    private ShopCatalogData BuildCatalog()
    {
        var main = config.availableWeapons.Where(id => ItemTypeManager.GetItemType(id) is GunType { isMainWeapon: true }).ToList();
        var pistols = config.availableWeapons.Where(id => ItemTypeManager.GetItemType(id) is GunType { isMainWeapon: false }).ToList();
        var unknown = config.availableWeapons.Except(main).Except(pistols).ToList();
        Func<string, ItemType?> lookup = id => ItemTypeManager.GetItemType(id);
        return new ShopCatalogData
        {
            primary = ShopCatalogBuilder.Category(main.Concat(unknown), 1, lookup, nameof(BotDeathMatch), nameof(config.availableWeapons)),
            secondary = ShopCatalogBuilder.Category(pistols, 1, lookup, nameof(BotDeathMatch), nameof(config.availableWeapons)),
            nade = new ShopCategoryData { items = new List<ShopItemData>(), maxTotalCount = 0 },
        };
    }

    private void SpawnPlayer(PlayerInfo playerInfo)
    {
        if (_map == null || GetPlayerObject(playerInfo) != null || !GetAllConnectedPlayerInfos().Contains(playerInfo)) return;
        SpawnAtRandom(_playerPipeline, playerInfo);
    }

    private void SpawnBot(PlayerInfo bot)
    {
        if (_map != null && GetPlayerObject(bot) == null) SpawnAtRandom(_botPipeline, bot);
    }

    private void SpawnAtRandom(SpawnPipeline pipeline, PlayerInfo playerInfo)
    {
        var team = _random.Next(2) == 0 ? Team.CounterTerrorists : Team.Terrorist;
        pipeline.Execute(playerInfo, _map!.SpawnPosition(team, _random.Next(64)), _map.SpawnRotation(team));
    }

    /// <summary>The player's selection, or the catalogue's first guns, with the knife and the selected armour.</summary>
    private void GiveSelectedLoadout(SpawnContext ctx)
    {
        var inventory = ctx.Require<ItemManage>();
        GiveKnife(inventory);
        foreach (var classIndex in new[] { 0, 2 })
            foreach (var id in GetPlayerWeaponSelection(ctx.PlayerInfo, classIndex))
                if (ItemTypeManager.GetItemType(id) is GunType gun) inventory.AddItem(new Gun(gun));
        var armor = GetPlayerWeaponSelection(ctx.PlayerInfo, 3).FirstOrDefault(ArmorBuyRules.IsArmorItem);
        if (armor != null && ctx.PlayerObject!.GetComponent<ArmorStateManage>() is { } armorState)
        {
            var max = DefaultArmorRules.DefaultMaxArmor;
            armorState.SetMaxArmor(max);
            armorState.SetArmor(max, armor == ArmorBuyRules.ArmorFullId);
        }
    }

    private void GiveBotGun(SpawnContext ctx)
    {
        var inventory = ctx.Require<ItemManage>();
        GiveKnife(inventory);
        if (BotWeaponChoice.Pick(config.availableWeapons, id => ItemTypeManager.GetItemType(id), _random.Next()) is { } gun) inventory.AddItem(new Gun(gun));
    }

    private static void GiveKnife(ItemManage inventory)
    {
        if (ItemTypeManager.GetItemType(KnifeTypeId) is ColdWeaponType knife) inventory.AddItem(new ColdWeapon(knife));
    }

    private static void MakeServerDriven(SpawnContext ctx)
    {
        BotPlayerInfoHolder.Attach(ctx.PlayerObject!.GameObject, ctx.PlayerInfo);
        ctx.Require<MovementControl>().serverDriven = true;
    }

    private void SetAlive(PlayerInfo playerInfo) => ServerMatchManager.InstanceIn(World)?.SetScorePanelInfoAlive(playerInfo, true);
}
