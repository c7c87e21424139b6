/*
 * Runs real spawn pipelines against a server and checks what each step leaves on the character and
 * what happens when it dies. Pipeline supplies the common start of instantiate, team and network
 * spawn; a test appends its own steps, calls Spawn, and often calls Kill to trigger the despawn
 * steps. The rig, the log capture and the character dictionary are shared by the helpers within
 * one test. Server objects are created and changed inside OnServer, so that the work happens in
 * the server's context.
 */
using System.Numerics;
using Character;
using Code.ApiEntity;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using GameMode.Pipeline;
using Manager;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameMode;

/// <summary>The spawn pipeline's steps on the shipped character, on a server with one client.</summary>
public sealed class SpawnPipelineTests : IDisposable
{
    private static readonly Prefab CtBody = ShippedContent.Template("Assets/Gameplay/Prefabs/CTDiedBody.prefab");
    private static readonly Prefab TBody = ShippedContent.Template("Assets/Gameplay/Prefabs/TDiedBody.prefab");

    private readonly MatchRig _rig = new(new MatchRigOptions { Clients = 1, ShippedContent = true, Templates = [ShippedContent.Character, CtBody, TBody] });
    /// <summary>
    /// InstantiateStep adds each new character here and UnpinOnDespawnStep removes it. Keys compare
    /// by reference, so two PlayerInfo objects with equal contents remain different players.
    /// </summary>
    private readonly Dictionary<PlayerInfo, NetworkObject> _characters = new(ReferenceEqualityComparer.Instance);
    private readonly LogCapture _log = new();
    private readonly ServerMatchManager _session;

    public SpawnPipelineTests() => _session = _rig.OnServer(() => new GameObject("Session", _rig.Server.World).AddComponent<ServerMatchManager>());

    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
    }

    private static PlayerInfo Bot(long id) => new(new PlayerMetaInfo { id = id, nickname = "bot" + id }, PlayerGroup.TeamBeta);

    /// <summary>
    /// The order matters: the team and the network spawn need the object the first step creates.
    /// Steps that a test appends run after the network spawn.
    /// </summary>
    private SpawnPipeline Pipeline(Team team) => new SpawnPipeline()
        .AddStep(new InstantiateStep(ShippedContent.Character, _characters))
        .AddStep(new SetTeamStep(_ => team))
        .AddStep(new NetworkSpawnStep());

    /// <summary>
    /// The count grows with each spawn, so characters stand 2 units apart: the first at x 0, the
    /// second at x 2.
    /// </summary>
    private SpawnContext Spawn(SpawnPipeline pipeline, PlayerInfo player) =>
        _rig.OnServer(() => pipeline.Execute(player, new Vector3(_characters.Count * 2f, 0f, 0f), Quaternion.Identity));

    /// <summary>
    /// The tests rely on 500 damage being lethal in a single hit.
    /// </summary>
    private void Kill(NetworkObject character, Vector2 direction) => _rig.OnServer(() =>
        character.GetComponent<HealthStateManage>()!.BeHurt(new HurtInfo { Damage = 500f, HurtDirection = direction, ItemTypeId = "ak47" }));

    [Fact]
    public void A_death_runs_every_despawn_step_in_order_and_a_clean_up_runs_none()
    {
        var ran = new List<string>();
        var pipeline = Pipeline(Team.Terrorist)
            .AddStep(new DeathRagdollStep(CtBody, TBody))
            .AddDespawnStep(new CustomSpawnStep(ctx => ran.Add("first " + ctx.Team)))
            .AddDespawnStep(new UnpinOnDespawnStep(_characters, p => ran.Add("unpinned " + p.nickname)));
        var (killed, cleaned) = (Bot(1), Bot(2));
        var dying = Spawn(pipeline, killed).PlayerObject!;
        var cleaning = Spawn(pipeline, cleaned).PlayerObject!;

        Kill(dying, Vector2.UnitX);
        // The character is marked as cleaning before the despawn, since the despawn is the moment
        // at which the steps would otherwise run.
        _rig.OnServer(() =>
        {
            cleaning.GetComponent<HealthStateManage>()!.IsCleaning();
            _rig.Server.Server.Despawn(cleaning);
        });

        Assert.Equal(["first Terrorist", "unpinned bot1"], ran);
        Assert.False(_characters.ContainsKey(killed));
        // The cleaned-up player keeps its entry, because the unpin step did not run for it.
        Assert.True(_characters.ContainsKey(cleaned));
    }

    [Fact]
    public void Only_a_pipeline_with_despawn_steps_listens_for_the_despawn()
    {
        // An event's subscribers cannot be read from outside its class, so reflection reads the
        // private backing field, which has the event's own name. A null delegate means no
        // subscriber and counts as 0.
        var listeners = typeof(HealthStateManage).GetField(nameof(HealthStateManage.onDespawn), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        int Listening(SpawnPipeline pipeline, PlayerInfo player) =>
            (listeners.GetValue(Spawn(pipeline, player).PlayerObject!.GetComponent<HealthStateManage>()) as Delegate)?.GetInvocationList().Length ?? 0;

        Assert.Equal(0, Listening(Pipeline(Team.Terrorist), Bot(1)));
        Assert.Equal(1, Listening(Pipeline(Team.Terrorist).AddDespawnStep(new DropItemsOnDespawnStep()), Bot(2)));
    }

    /// <summary>
    /// A player without a team leaves the terrorist body. The last row sets only the
    /// counter-terrorist body, and even a counter-terrorist then leaves none.
    /// </summary>
    [Theory]
    [InlineData(Team.Terrorist, true, "TDiedBody(Clone)")]
    [InlineData(Team.None, true, "TDiedBody(Clone)")]
    [InlineData(Team.CounterTerrorists, true, "CTDiedBody(Clone)")]
    [InlineData(Team.CounterTerrorists, false, null)]
    public void The_dead_leave_their_side_s_body_pushed_along_the_killing_hit_only_when_both_bodies_are_set(Team team, bool bothBodies, string? body)
    {
        var character = Spawn(Pipeline(team).AddStep(new DeathRagdollStep(CtBody, bothBodies ? TBody : null)), Bot(1)).PlayerObject!;
        var at = character.Transform.Position2D;

        Kill(character, new Vector2(0f, -1f));
        // The body needs some ticks to move before its displacement can be measured.
        _rig.StepTicks(2);

        var bodies = _rig.OnServer(() => _rig.Server.Server.Objects.Values.Where(o => o.Name.Contains("Body", StringComparison.Ordinal)).ToList());
        Assert.False(character.IsServerSpawned);
        Assert.Equal(body, bodies.SingleOrDefault()?.Name);
        if (body == null) return;
        Assert.Null(bodies[0].Owner);  // a bot's body has no owner
        var moved = bodies[0].Transform.Position2D - at;
        // The hit points straight down, so the body must move in negative y with next to no
        // sideways drift.
        Assert.True(moved.Y < -0.01f && MathF.Abs(moved.X) < 1e-3f, "the body moved " + moved);
    }

    [Fact]
    public void The_item_armour_and_limit_steps_set_what_they_name_and_leave_the_rest()
    {
        var (half, full) = (Bot(1), Bot(2));
        // The score panel entries must exist before the spawns, because the armour is also read
        // back from them below.
        _rig.OnServer(() =>
        {
            _session.AddBotScorePanelInfo(half);
            _session.AddBotScorePanelInfo(full);
        });
        // The custom step turns infiniteAmmo on for one bot before InfiniteAmmoStep runs with
        // false for that flag. The flag survives, so false leaves a setting alone instead of
        // clearing it.
        var pipeline = Pipeline(Team.Terrorist)
            .AddStep(new CustomSpawnStep(ctx => ctx.Require<ItemManage>().infiniteAmmo = ctx.PlayerInfo == full))
            .AddStep(new InfiniteAmmoStep(false, true, false))
            .AddStep(new NadeLimitStep())
            .AddStep(new NameTagStep());
        // AddStep changes the pipeline and returns it, so the second spawn runs ArmorStep too. The
        // condition is evaluated at each spawn: with one character it is true and gives no helmet,
        // with two it is false and gives one.
        var a = Spawn(pipeline.AddStep(new ArmorStep(100, () => _characters.Count == 1)), half).PlayerObject!;
        var b = Spawn(pipeline, full).PlayerObject!;

        var inventory = a.GetComponent<ItemManage>()!;
        Assert.Equal((false, true, false), (inventory.infiniteAmmo, inventory.infiniteBackUpAmmo, inventory.infiniteNade));
        Assert.True(b.GetComponent<ItemManage>()!.infiniteAmmo);
        Assert.Equal((100, false), (a.GetComponent<ArmorStateManage>()!.Armor, a.GetComponent<ArmorStateManage>()!.HasHelmet));
        Assert.Equal((100, true), (b.GetComponent<ArmorStateManage>()!.Armor, b.GetComponent<ArmorStateManage>()!.HasHelmet));
        Assert.Equal((100, false), _rig.OnServer(() => (_session.GetScorePanelItemInfo(half.id)!.Armor, _session.GetScorePanelItemInfo(half.id)!.HasHelmet)));
        Assert.True(a.GetComponent<NameTagControl>()!.IsBot);
        _rig.OnServer(() =>
        {
            // Four grenades at most in all, so the kinds are shared out over both characters.
            foreach (var (carrier, typeId, limit) in new[] { (a, "flashbang", 2), (a, "smoke_grenade", 1), (b, "hegrenade", 1), (b, "incgrenade", 1) })
            {
                var type = (NadeType)ItemTypeManager.GetItemType(typeId)!;
                var items = carrier.GetComponent<ItemManage>()!;
                for (var i = 0; i < limit; i++) Assert.True(items.AddItem(new Code.Items.Nade(type)), typeId);
                // Filling each kind to its limit and then asking for one more shows both sides of
                // the limit: two flashbangs fit, a third does not.
                Assert.False(items.CanAddNadeType(type), typeId + " beyond " + limit);
            }
        });
    }

    [Fact]
    public void Two_characters_of_one_pipeline_never_share_an_item()
    {
        var rifle = _rig.OnServer(() => (GunType)ItemTypeManager.GetItemType("ak47")!);
        // One Gun goes into the step as a template, so the step must give each character a gun of
        // its own.
        var pipeline = Pipeline(Team.Terrorist).AddStep(new AddItemsStep(new Gun(rifle)));
        var first = (Gun)Spawn(pipeline, Bot(1)).PlayerObject!.GetComponent<ItemManage>()!.ItemInHand!;
        var second = (Gun)Spawn(pipeline, Bot(2)).PlayerObject!.GetComponent<ItemManage>()!.ItemInHand!;

        // If the ammunition were shared, this single shot would lower both counts.
        _rig.OnServer(first.Fired);

        Assert.NotSame(first, second);
        Assert.Equal((rifle.ammoPerClip - 1, rifle.ammoPerClip), (first.AmmoLeft, second.AmmoLeft));
    }

    [Fact]
    public void Only_a_player_still_connected_is_spawned_again()
    {
        var respawned = new List<PlayerInfo>();
        var pipeline = Pipeline(Team.CounterTerrorists).AddStep(new DeathRagdollStep(null, null)).AddDespawnStep(new RespawnOnDespawnStep(respawned.Add));
        var (gone, present) = (Bot(1), Bot(2));
        // Only the second bot is tied to a client's connection; the first never gets one, so its
        // death must not lead to a respawn.
        _rig.OnServer(() => _session.InitializeConnection(present, _rig.ConnectionOf(_rig.Clients[0])));
        var first = Spawn(pipeline, gone).PlayerObject!;
        var second = Spawn(pipeline, present).PlayerObject!;

        Kill(first, Vector2.UnitY);
        Kill(second, Vector2.UnitY);

        Assert.Equal([present], respawned);
    }

    [Fact]
    public void A_failing_step_is_logged_with_its_name_and_player_and_stops_the_run()
    {
        var later = false;
        // The bare prefab has a NetworkObject but no TeamControl, so the first step succeeds and
        // SetTeamStep fails.
        var ctx = Spawn(new SpawnPipeline()
            .AddStep(new InstantiateStep(new Prefab("Bare", o => o.AddComponent<NetworkObject>()), _characters))
            .AddStep(new SetTeamStep(_ => Team.Terrorist))
            .AddStep(new CustomSpawnStep(_ => later = true)), Bot(5));

        Assert.False(later);
        // The failure does not escape Execute: the caller still gets the context, holding the
        // object made by the first step.
        Assert.NotNull(ctx.PlayerObject);
        Assert.True(_log.Has("[SpawnPipeline] spawn step SetTeamStep failed for player 5 (bot5): The character Bare(Clone) has no TeamControl.", LogLevel.Error));
    }
}
