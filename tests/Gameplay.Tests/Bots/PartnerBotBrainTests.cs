/*
 * Checks how a partner bot defends, plants and defuses, on a running server but with a round made
 * up by the test. The brain gets the round through a delegate that reads the _round field, so
 * assigning a new record changes what a running bot sees. Team and bomb possession are filled in
 * from the bot itself and cannot be set through _round. Tests change characters inside
 * Rig.OnServer and then step the arena so that the brain can react.
 */
using System.Numerics;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.Bots;

/// <summary>The partner bot's strategy on a headless server, with the round as the test describes it.</summary>
public sealed class PartnerBotBrainTests : IDisposable
{
    private static readonly Vector2 SiteCentre = new(0, 10);

    private readonly BotArena _arena = new();
    private readonly Collider2D _site;
    /// <summary>
    /// Replaced as a whole by with-expressions. The bots' delegate captures the field and not its
    /// value, so the next read returns the new record.
    /// </summary>
    private PartnerBotContext _round;

    public PartnerBotBrainTests()
    {
        // The site spans x from -4 to 4 and y from 7 to 13. It must exist before the round record,
        // which holds a reference to it.
        _site = _arena.Site(SiteCentre, new Vector2(8, 6));
        _round = new PartnerBotContext(Team.Terrorist, false, false, null, SiteCentre, _site, null, false, null);
    }

    public void Dispose() => _arena.Dispose();

    /// <summary>A partner bot reading the test's round, whose bomb flag is the bot's own.</summary>
    private PartnerBotBrain Bot(Vector2 at, Team team, float rotationZ = 0f, Action<GameObject>? before = null)
    {
        var character = _arena.Rig.Spawn(QEX.TestSupport.ShippedContent.Character, at, null, rotationZ);
        return _arena.Rig.OnServer(() =>
        {
            character.GetComponent<TeamControl>()!.SetTeam(team);
            _arena.Arm(character, "ak47");
            // Runs before the brain exists, so a bomb given here is already carried when the brain
            // starts. One given after Bot returns counts as received later.
            before?.Invoke(character);
            var items = character.GetComponent<ItemManage>()!;
            var brain = character.AddComponent<PartnerBotBrain>();
            // A fixed seed repeats the same random draws on every run.
            brain.Random = new Random(3);
            brain.reactionTime = 0.4f;
            brain.aimErrorDeg = 0f;
            brain.Init(null, () => _arena.Candidates, () => _round with { Team = team, HasBomb = items.HasBomb });
            return brain;
        });
    }

    /// <summary>
    /// Changes the inventory directly, so callers run it on the server, either through Bot's before
    /// callback or through Rig.OnServer.
    /// </summary>
    private static void GiveBomb(GameObject character) =>
        character.GetComponent<ItemManage>()!.AddItem(new BombItem((BombType)ItemTypeManager.GetItemType("c4")!));

    private static void KeepAlive(GameObject target) => target.GetComponent<HealthStateManage>()!.ResetHealth();

    /// <summary>
    /// One point of damage registers as a hit without putting the bot's life at risk.
    /// </summary>
    private void Hit(GameObject character) => _arena.Rig.OnServer(() =>
        character.GetComponent<HealthStateManage>()!.BeHurt(new HurtInfo { Damage = 1, HurtDirection = Vector2.UnitY }));

    private static bool Planting(GameObject character) => character.GetComponent<BombPlanting>()!.IsPlanting;

    [Fact]
    public void ACounterTerroristDefendsTheSiteAndTurnsToDefuseOnTheStepTheBombIsPlanted()
    {
        var bot = Bot(Vector2.Zero, Team.CounterTerrorists);
        _arena.StepSeconds(0.5f);
        Assert.Equal((PartnerBotAction.Defend, SiteCentre), (bot.Action, bot.Goal));

        _round = _round with { BombPlanted = true, BombPosition = new Vector2(2, 9) };
        // A single physics step has to be enough, so the action cannot wait for the next route
        // planning.
        _arena.StepPhysics();
        Assert.Equal((PartnerBotAction.Defuse, new Vector2(2, 9)), (bot.Action, bot.Goal));
    }

    [Fact]
    public void ATerroristWithoutCarrierOrDroppedBombHeadsForTheSiteAndStandsStillInsideIt()
    {
        var bot = Bot(new Vector2(0, -4), Team.Terrorist);
        _arena.StepUntil(() => _site.OverlapPoint(bot.Transform.Position2D), "inside the site", 10f);
        Assert.Equal(PartnerBotAction.Plant, bot.Action);
        // A further second gives the body time to settle, and would also let a bot that kept
        // walking show up as moving.
        _arena.StepSeconds(1f);
        Assert.True(_site.OverlapPoint(bot.Transform.Position2D));
        Assert.True(bot.GetComponent<Rigidbody2D>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void TheSpawnCarriersWaitOfTwentyToThirtySecondsStartsWhenTheFreezeEnds()
    {
        var bot = Bot(new Vector2(0, -4), Team.Terrorist, before: c =>
        {
            GiveBomb(c);
            c.GetComponent<MovementControl>()!.FreezingMove.Value = true;
        });
        _arena.StepSeconds(3f);
        // -1 means that no wait has been drawn yet. Three frozen seconds have passed without
        // starting it.
        Assert.Equal(-1f, bot.PlantDelayUntil);
        var thawed = _arena.Now;
        _arena.Rig.OnServer(() => bot.GetComponent<MovementControl>()!.FreezingMove.Value = false);
        _arena.StepPhysics(2);
        // The extra 0.05 s covers the two steps run after the thaw, during which the wait is
        // drawn.
        Assert.InRange(bot.PlantDelayUntil - thawed, 20f, 30.05f);
        Assert.True(bot.PlantWaiting);
        // While it waits, the bot may roam the wider wander radius.
        Assert.Equal(bot.siteWanderRadius, bot.StrategicGoalRadius);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(0.5f, true)]
    public void APlanterHitBreaksOffAndDrawsItsGunOnlyWithMoreThanASecondLeft(float left, bool planted)
    {
        var bot = Bot(SiteCentre, Team.Terrorist);
        _arena.StepPhysics(2);
        // Handing over the bomb after the brain has run for two steps avoids the long wait of a
        // spawn carrier, so the plant can begin within two seconds.
        _arena.Rig.OnServer(() => GiveBomb(bot.GameObject));
        _arena.StepUntil(() => Planting(bot.GameObject), "the plant starts", 2f);
        var plantTime = bot.GetComponent<BombPlanting>()!.plantTime;
        // Leaves 2 or 0.5 seconds of the plant. Both are far enough from the one-second limit that
        // a step of timing error cannot change the outcome.
        _arena.StepSeconds(plantTime - left);
        Hit(bot.GameObject);
        _arena.StepPhysics();
        var items = bot.GetComponent<ItemManage>()!;
        if (!planted)
        {
            Assert.False(Planting(bot.GameObject));
            // Breaking off means switching to the gun while keeping the bomb, so the plant can be
            // tried again.
            Assert.Equal("ak47", items.ItemIdInHand);
            Assert.True(items.HasBomb);
            return;
        }
        Assert.True(Planting(bot.GameObject));
        _arena.StepUntil(() => !items.HasBomb, "the bomb is planted", left + 0.5f);
    }

    [Fact]
    public void ATargetHeldAtThirteenUnitsLetsThePlantGoOnAndTheSameTargetWithinTwelveStopsIt()
    {
        // The bot stands at y = 8 and the enemy at y = 21. Those 13 units are inside the engage
        // range of 14 but beyond the 12 that stop a plant.
        var bot = Bot(SiteCentre + new Vector2(0, -2), Team.Terrorist);
        var enemy = _arena.Target(SiteCentre + new Vector2(0, 11));
        _arena.StepPhysics(2);
        _arena.Rig.OnServer(() => GiveBomb(bot.GameObject));
        _arena.StepUntil(() =>
        {
            KeepAlive(enemy);
            return Planting(bot.GameObject);
        }, "the plant starts under the eyes of the enemy 13 units away", 3f);
        // Shows that the plant began although the bot had this enemy as its target, not because it
        // had failed to see it.
        Assert.Same(enemy, bot.CurrentTarget);

        // Seen first during the plant, an enemy close by stops it only by hitting the bot.
        var newcomer = _arena.Target(SiteCentre + new Vector2(1, 1));
        _arena.StepSeconds(1f, () => KeepAlive(enemy));
        Assert.True(Planting(bot.GameObject));

        // Moves the enemy to y = 19, which is 11 units from the bot and so under the limit of 12.
        _arena.Rig.OnServer(() => enemy.GetComponent<Rigidbody2D>()!.Position = SiteCentre + new Vector2(0, 9));
        _arena.StepPhysics(2);
        Assert.False(Planting(bot.GameObject));
        GC.KeepAlive(newcomer);
    }

    [Fact]
    public void ADefenderPausesOneToThreeSecondsAtEveryPointItReaches()
    {
        var bot = Bot(SiteCentre, Team.CounterTerrorists);
        var pauses = new List<(float From, float Until)>();
        var still = new List<float>();
        _arena.StepSeconds(40f, () =>
        {
            // A changed IdleUntil marks a new pause. From is the time of the step that noticed it,
            // so a pause can measure slightly shorter than drawn, hence the 0.03 s allowance
            // below.
            if (bot.IdleUntil > 0 && (pauses.Count == 0 || pauses[^1].Until != bot.IdleUntil)) pauses.Add((_arena.Now, bot.IdleUntil));
            // The first 0.3 s of a pause are skipped because the body is still coming to rest.
            if (pauses.Count > 0 && _arena.Now < pauses[^1].Until && _arena.Now > pauses[^1].From + 0.3f) still.Add(bot.GetComponent<Rigidbody2D>()!.Velocity.Length());
        });
        Assert.True(pauses.Count >= 4, pauses.Count + " pauses");
        Assert.All(pauses, p => Assert.InRange(p.Until - p.From, 1f - 0.03f, 3f));
        // Compares neighbouring pauses. The gap between them proves that the bot walked on and did
        // not merely extend its stay.
        Assert.All(pauses.Zip(pauses.Skip(1)), p => Assert.True(p.Second.From - p.First.Until > 0.1f, "walked on between pauses"));
        Assert.All(still, v => Assert.True(v < 0.05f, "moved at " + v));
    }

    [Fact]
    public void ADefuseStartsWithinOneUnitOfTheBomb()
    {
        var bombAt = new Vector2(3, 6);
        var bomb = _arena.Rig.Spawn(QEX.TestSupport.ShippedContent.Template("Assets/Gameplay/Prefabs/C4.prefab"), bombAt);
        // The bomb object and the round record are separate: the defuse needs a bomb that is
        // really planted, while the brain learns of it from _round.
        _arena.Rig.OnServer(() => bomb.GetComponent<Bomb>()!.Plant());
        _round = _round with { BombPlanted = true, BombPosition = bombAt };
        var bot = Bot(Vector2.Zero, Team.CounterTerrorists);
        var defusing = bot.GetComponent<BombDefusing>()!;
        _arena.StepUntil(() => defusing.IsDefusing, "the defuse starts", 10f);
        // The limit is one unit. The additional 0.05 allows for movement around the step in which
        // the defuse is noticed.
        Assert.InRange(Vector2.Distance(bot.Transform.Position2D, bombAt), 0f, 1.05f);
    }
}
