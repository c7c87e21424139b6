using System.Text.Json.Serialization;
using Character;
using Code.Entity;
using Code.Items;
using GameLogic;
using GameMode.Config;
using GameMode.Core;
using GameMode.Pipeline;
using QEX.Engine.Navigation;

namespace GameMode.Modes;

/// <summary>
/// Respawning deathmatch against sparring bots: the players pick their guns in the weapon-select panel
/// and spawn with that loadout; the bots take a random configured gun, never a sniper rifle. A kill heals
/// the killer and refills its gun; everybody stands again <see cref="respawnDelay"/> after dying, at a
/// random spawn slot, with the spawn sound. Each bot has a brain with the configured tuning and the
/// host's stored difficulty, hunting the players over the map's navigation graph.
/// </summary>
public sealed class BotDeathMatch : SparringMode
{
    public const string DeathMatchHint = "死斗：击杀即回满血";

    [JsonConverter(typeof(ConfigAssetReference<BotDeathMatchModeConfig>))] public BotDeathMatchModeConfig config = new();
    public float respawnDelay = 2f;

    private SpawnPipeline _playerPipeline = null!;
    private SpawnPipeline _botPipeline = null!;
    private ShopCatalogData _catalog = new();
    private EnemyCandidates _candidates = null!;

    /// <summary>The weapon-select catalogue every player is sent: the configured main guns and pistols.</summary>
    public ShopCatalogData Catalog => _catalog;

    protected override string Hint => DeathMatchHint;
    protected override int BotCount => config.botCount;

    public override void BeforeServerStart()
    {
        if (playerPrefab == null) throw new InvalidOperationException("BotDeathMatch has no player template.");
        CacheTagObjects(config.cleanUpTags);
        _catalog = DeathMatchLoadout.BuildCatalog(config.availableWeapons, nameof(BotDeathMatch));
        _candidates = new EnemyCandidates(this);
        _playerPipeline = DeathMatchLoadout.PlayerPipeline(this, playerPrefab, config, config.spawnSoundPlayerIndex, _ => HumanPlayers(), () => _catalog,
            player => ScheduleDelayedCallback(respawnDelay, () => SpawnPlayer(player)));
        _botPipeline = new SpawnPipeline()
            .AddStep(new InstantiateStep(playerPrefab, PlayerObjectDictionary))
            .AddStep(new CustomSpawnStep(ModeSeats.MakeServerDriven))
            .AddStep(new SetTeamStep(GetTeam))
            .AddStep(new NetworkSpawnStep())
            .AddStep(new NameTagStep())
            .AddStep(new TeamVisibilityStep(_ => HumanPlayers()))
            .AddStep(new KillFeedStep(ModeSeats.SetAlive))
            .AddStep(new DeathRagdollStep(config.ctDiedBodyPrefab, config.tDiedBodyPrefab))
            .AddStep(new HealKillerStep(GetPlayerObject))
            .AddStep(new SpawnSoundStep(config.spawnSoundPlayerIndex))
            .AddStep(new CustomSpawnStep(GiveBotGun))
            .AddStep(new CustomSpawnStep(AddBrain))
            .AddDespawnStep(new UnpinOnDespawnStep(PlayerObjectDictionary, null))
            .AddDespawnStep(new CustomSpawnStep(ctx => ScheduleDelayedCallback(respawnDelay, () => SpawnBot(ctx.PlayerInfo))));
    }

    protected override void SpawnPlayer(PlayerInfo playerInfo)
    {
        if (AwaitsSpawn(playerInfo)) SpawnAtRandom(_playerPipeline, playerInfo);
    }

    protected override void SpawnBot(PlayerInfo bot)
    {
        if (Areas != null && GetPlayerObject(bot) == null) SpawnAtRandom(_botPipeline, bot);
    }

    private void SpawnAtRandom(SpawnPipeline pipeline, PlayerInfo playerInfo)
    {
        var team = Random.Next(2) == 0 ? Team.CounterTerrorists : Team.Terrorist;
        pipeline.Execute(playerInfo, Areas!.SpawnPosition(team, Random.Next(64)), Areas.SpawnRotation(team));
    }

    private void GiveBotGun(SpawnContext ctx)
    {
        // The gun first, so that it is the item in hand: a brain whose gun is put away never fights.
        var inventory = ctx.Require<ItemManage>();
        if (BotWeaponChoice.Pick(config.availableWeapons, id => ItemTypeManager.GetItemType(id), Random.Next()) is { } gun) inventory.AddItem(new Gun(gun));
        DeathMatchLoadout.GiveKnife(inventory);
    }

    /// <summary>The mode's bot tuning with the host's difficulty, hunting every player over the map's graph.</summary>
    private void AddBrain(SpawnContext ctx)
    {
        var brain = ctx.PlayerObject!.GameObject.AddComponent<BotBrain>();
        config.bot.CopyTo(brain, BotDifficulty.PresetFor(BotDifficulty.GetStoredLevel()));
        brain.Random = Random;
        var team = ctx.Team;
        brain.Init(PathFinder.ActiveIn(World), () => _candidates.Of(team));
    }
}
