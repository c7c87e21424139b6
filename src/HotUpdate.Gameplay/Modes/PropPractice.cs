/*
 * Builds two spawn pipelines before the server starts, one for human players and one for
 * server-driven targets, both instantiating the same player template and recording characters in
 * PlayerObjectDictionary. SpawnPlayer and SpawnBot choose a slot and run the matching pipeline.
 * Each pipeline's despawn steps schedule the same spawn method again after a delay, which closes
 * the death and respawn loop. BeforeServerStart must therefore run before any spawn, since both
 * pipeline fields are null until then.
 */
using System.Text.Json.Serialization;
using Code.CommonUtil;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using GameMode.Config;
using GameMode.Pipeline;

namespace GameMode.Modes;

/// <summary>
/// Grenade practice: every player plays the counter-terrorists with the configured grenades, endless, and
/// its knife; the configured number of server-side terrorists stand in the players' spawn area as targets.
/// A dead player stands again after <see cref="playerRespawnDelay"/>, a dead target after <see cref="targetRespawnDelay"/>.
/// </summary>
public sealed class PropPractice : SparringMode
{
    public const string PracticeHint = "道具练习：4 切换道具，左键投掷";
    private const string KnifeTypeId = "knife";

    /// <summary>Slots of the spawn area kept for the players before the targets'.</summary>
    private const int SpawnSlotsReservedForPlayers = 4;

    [JsonConverter(typeof(ConfigAssetReference<PracticeModeConfig>))] public PracticeModeConfig config = new();
    public float playerRespawnDelay = 1f;
    public float targetRespawnDelay = 3f;

    private SpawnPipeline _playerPipeline = null!;
    private SpawnPipeline _targetPipeline = null!;

    protected override string Hint => PracticeHint;
    protected override int BotCount => config.botCount;

    public override void BeforeServerStart()
    {
        if (playerPrefab == null) throw new InvalidOperationException("PropPractice has no player template.");
        CacheTagObjects(config.cleanUpTags);
        // PlayerItems() runs once here, while the pipeline is being built, so a later change to
        // config.nades does not reach players who spawn afterwards.
        _playerPipeline = new SpawnPipeline()
            .AddStep(new InstantiateStep(playerPrefab, PlayerObjectDictionary))
            .AddStep(new SetTeamStep(GetTeam))
            .AddStep(new NetworkSpawnStep())
            .AddStep(new NameTagStep())
            .AddStep(new VisibilityStep())
            .AddStep(new TeamVisibilityStep(_ => HumanPlayers()))
            .AddStep(new KillFeedStep(ModeSeats.SetAlive))
            .AddStep(new DeathRagdollStep(config.ctDiedBodyPrefab, config.tDiedBodyPrefab))
            .AddStep(new SkinStep())
            .AddStep(new InfiniteAmmoStep(false, true, true))
            .AddStep(new AddItemsStep(PlayerItems()))
            .AddStep(new CustomSpawnStep(ctx => Bind(ctx.PlayerInfo, ctx.PlayerInfo)))
            .AddDespawnStep(new UnpinOnDespawnStep(PlayerObjectDictionary, null))
            .AddDespawnStep(new RespawnOnDespawnStep(player => ScheduleDelayedCallback(playerRespawnDelay, () => SpawnPlayer(player))));
        // Targets get no items, skins or bound view, so they only stand there. MakeServerDriven
        // comes before the network spawn, so the character already carries its bot record and
        // server-side movement when it is spawned.
        _targetPipeline = new SpawnPipeline()
            .AddStep(new InstantiateStep(playerPrefab, PlayerObjectDictionary))
            .AddStep(new CustomSpawnStep(ModeSeats.MakeServerDriven))
            .AddStep(new SetTeamStep(GetTeam))
            .AddStep(new NetworkSpawnStep())
            .AddStep(new NameTagStep())
            .AddStep(new TeamVisibilityStep(_ => HumanPlayers()))
            .AddStep(new KillFeedStep(ModeSeats.SetAlive))
            .AddStep(new DeathRagdollStep(config.ctDiedBodyPrefab, config.tDiedBodyPrefab))
            .AddDespawnStep(new UnpinOnDespawnStep(PlayerObjectDictionary, null))
            .AddDespawnStep(new CustomSpawnStep(ctx => ScheduleDelayedCallback(targetRespawnDelay, () => SpawnBot(ctx.PlayerInfo))));
    }

    protected override void SpawnPlayer(PlayerInfo playerInfo)
    {
        if (!AwaitsSpawn(playerInfo)) return;
        // A player's slot is its index among the human players, so the third one takes slot 2; a
        // player not in that list gives -1, which is raised to 0.
        var slot = Math.Max(0, HumanPlayers().IndexOf(playerInfo));
        _playerPipeline.Execute(playerInfo, Areas!.SpawnPosition(Team.CounterTerrorists, slot), Areas.SpawnRotation(Team.CounterTerrorists));
    }

    /// <summary>The targets stand among the players, beyond the slots the players take first.</summary>
    protected override void SpawnBot(PlayerInfo bot)
    {
        // This runs from a delayed callback too, so it checks again that the map areas exist and
        // that the bot has no character yet.
        if (Areas == null || GetPlayerObject(bot) != null) return;
        var slot = SpawnSlotsReservedForPlayers + Bots.ToList().IndexOf(bot);
        // The position comes from the counter-terrorist spawn but the facing from the terrorist
        // one. With four reserved slots, the first bot stands at slot 4 and the third at slot 6.
        _targetPipeline.Execute(bot, Areas.SpawnPosition(Team.CounterTerrorists, slot), Areas.SpawnRotation(Team.Terrorist));
    }

    private List<Item> PlayerItems()
    {
        var items = new List<Item>();
        if (ItemTypeManager.GetItemType(KnifeTypeId) is ColdWeaponType knife) items.Add(new ColdWeapon(knife));
        foreach (var id in config.nades)
        {
            // An id that is unknown or names something other than a grenade is logged and skipped,
            // and the remaining grenades are still given.
            if (ItemTypeManager.GetItemType(id) is NadeType nade) items.Add(new Code.Items.Nade(nade));
            else SDebug.LogWarning("[PropPractice] nades names the unknown grenade '" + id + "', left out");
        }
        return items;
    }
}
