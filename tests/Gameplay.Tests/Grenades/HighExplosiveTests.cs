/*
 * Sets off the shipped explosive blast among shipped characters and dropped items and checks who
 * is hurt, by how much, and what is pushed. Arena builds a match with one wall east of the origin,
 * Character adds the log that hits are read from, and Blast spawns the effect for a connection or
 * a bot. Targets have to stand in place before Blast is called, because the tests read the hits
 * straight after the spawn without stepping the match. Only the push on dropped items is given
 * ticks to show. Expected damage comes from the shipped curve and range.
 */
using System.Numerics;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.Gameplay.Tests.Combat;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Grenades;

/// <summary>The shipped blast among shipped characters and dropped items, with a wall east of the blast.</summary>
public class HighExplosiveTests
{
    private const string BlastLocation = "Assets/Gameplay/Prefabs/HegerenadeExplode.prefab";
    private const string DroppedLocation = "Assets/Gameplay/Prefabs/ItemOnScene.prefab";

    /// <summary>The wall's near face, 1.5 east of the blast.</summary>
    private const float WallX = 1.5f;

    /// <summary>
    /// Centred at x 1.75 and 0.5 wide, it fills x from 1.5 to 2, so a target at WallX + 1 = 2.5
    /// stands wholly behind it.
    /// </summary>
    private static readonly Prefab Wall = EffectsRig.Wall(new Vector2(WallX + 0.25f, 0f), new Vector2(0.5f, 6f));

    /// <summary>
    /// Built on first use and then shared. The instance lives in a world of its own, which has to
    /// be current while the template is instantiated, and serves just for reading the range and the
    /// curve, so expectations follow the asset when it is retuned.
    /// </summary>
    private static readonly Lazy<HegerenadeExplode> ShippedBlast = new(() =>
    {
        var world = new EngineWorld("blast-values");
        using (world.MakeCurrent()) return ShippedContent.Template(BlastLocation).Instantiate().GetComponent<HegerenadeExplode>()!;
    });

    private static MatchRig Arena() => new(new MatchRigOptions
    {
        Templates = [ShippedContent.Character, ShippedContent.Template(BlastLocation), ShippedContent.Template(DroppedLocation)],
        ShippedContent = true,
        Map = Wall,
    });

    /// <summary>
    /// Both components go on before the spawn. The second collider is there to show that damage
    /// counts per object: a blast counting colliders would log two hits.
    /// </summary>
    private static GameObject Character(MatchRig rig, Vector2 at, bool twoColliders = false) =>
        rig.Spawn(ShippedContent.Character, at, beforeSpawn: o =>
        {
            o.AddComponent<DamageLog>();
            if (twoColliders) o.AddComponent<BoxCollider2D>().Size = new Vector2(0.3f, 0.6f);
        });

    /// <summary>
    /// A bot has no connection to be named by, so its player info is attached before the spawn; the
    /// hits already carry it when the spawn returns.
    /// </summary>
    private static GameObject Blast(MatchRig rig, Vector2 at, NetworkConnection? owner = null, PlayerInfo? bot = null) =>
        rig.Spawn(ShippedContent.Template(BlastLocation), at, owner, beforeSpawn: o =>
        {
            if (bot != null) BotPlayerInfoHolder.Attach(o, bot);
        });

    [Fact]
    public void TheBlastHurtsByItsCurveFromCentreToEdgeOncePerObjectAndNotBehindAWallOrBeyondItsRange()
    {
        using var rig = Arena();
        var range = ShippedBlast.Value.explodeRange;
        var curve = ShippedBlast.Value.damageCurve!;
        var atCentre = Character(rig, Vector2.Zero);
        var atEdge = Character(rig, new Vector2(0f, range));
        var twoColliders = Character(rig, new Vector2(-2f, 0f), twoColliders: true);
        var behindWall = Character(rig, new Vector2(WallX + 1f, 0f));
        var beyond = Character(rig, new Vector2(0f, -(range + 0.3f)));
        var thrower = new PlayerInfo(new Code.ApiEntity.PlayerMetaInfo { id = 7 }, PlayerGroup.TeamAlpha);
        // The blast's hits name the player found on the owner's connection, so this has to be set
        // before the blast spawns.
        rig.OnServer(() => rig.ConnectionOf(rig.Clients[0]).CustomData = thrower);

        Blast(rig, Vector2.Zero, rig.ConnectionOf(rig.Clients[0]));

        var centreHit = Assert.Single(EffectsRig.Hits(atCentre));
        Assert.Equal(curve.Evaluate(0f), centreHit.Damage);
        // At distance zero there is no direction to normalise; the hit has to carry a zero vector
        // and not NaN.
        Assert.Equal(Vector2.Zero, centreHit.HurtDirection);
        var edgeHit = Assert.Single(EffectsRig.Hits(atEdge));
        Assert.Equal(curve.Evaluate(1f), edgeHit.Damage, 4);
        Assert.Equal((new Vector2(0f, range), Vector2.UnitY), (edgeHit.HurtPoint, edgeHit.HurtDirection));
        // The curve is read at distance over range, here 2 / range; Single also proves the two
        // colliders gave one hit.
        Assert.Equal(curve.Evaluate(2f / range), Assert.Single(EffectsRig.Hits(twoColliders)).Damage, 4);
        Assert.Empty(EffectsRig.Hits(behindWall));
        Assert.Empty(EffectsRig.Hits(beyond));
        Assert.All(EffectsRig.Hits(atCentre).Concat(EffectsRig.Hits(atEdge)), hit =>
        {
            Assert.Same(thrower, hit.FromPlayerInfo);
            Assert.Equal(("hegrenade", HitType.Body, 0.575f), (hit.ItemTypeId, hit.HitType, hit.ArmorPenetration));
            Assert.Equal((false, false, true), (hit.KillThroughSmoke, hit.CanBlindKill, hit.IsSlowDown));
        });
        // The blast reached health too: the character at the centre lost what the curve gives, less armour it has none of.
        Assert.Equal(100f - curve.Evaluate(0f), atCentre.GetComponent<HealthStateManage>()!.CurrentHealth, 3);
    }

    [Fact]
    public void ABotsBlastNamesTheBotAndABlastWithNothingInRangeHurtsNobody()
    {
        using var rig = Arena();
        var bot = new PlayerInfo(new Code.ApiEntity.PlayerMetaInfo { id = -3, nickname = "bot" }, PlayerGroup.TeamBeta);
        var target = Character(rig, new Vector2(0f, 1f));
        Blast(rig, Vector2.Zero, bot: bot);
        Assert.Same(bot, Assert.Single(EffectsRig.Hits(target)).FromPlayerInfo);

        // Thirty units away and out of reach of the target, so its log has to stay at the one hit
        // from the first blast.
        Blast(rig, new Vector2(0f, 30f));
        Assert.Single(EffectsRig.Hits(target));
    }

    [Fact]
    public void ABlastThrowsADroppedRifleAwayButNotOneBehindTheWallNorADroppedBomb()
    {
        using var rig = Arena();
        var dropper = Character(rig, new Vector2(0f, -20f)).GetComponent<ItemManage>()!;
        // The item is given to the object before it spawns. An id that is not a bomb is cast to a
        // gun type, so this helper takes guns and bombs alone.
        ItemOnScene Drop(Vector2 at, string typeId) => rig.Spawn(ShippedContent.Template(DroppedLocation), at, beforeSpawn: o =>
        {
            var type = ItemTypeManager.GetItemType(typeId, rig.Server.World)!;
            o.GetComponent<ItemOnScene>()!.Init(type is BombType bomb ? new BombItem(bomb) : new Gun((GunType)type), dropper);
        }).GetComponent<ItemOnScene>()!;
        // The offset (-0.6, 0.8) has length 1, as has the bomb's (0, -1): both lie equally far
        // from the blast, and the kind of item alone makes the difference.
        var near = Drop(new Vector2(-0.6f, 0.8f), "ak47");
        var shielded = Drop(new Vector2(WallX + 1f, 0.5f), "ak47");
        var bomb = Drop(new Vector2(0f, -1f), "c4");
        var before = new[] { near, shielded, bomb }.Select(i => i.Transform.Position2D).ToArray();

        Blast(rig, Vector2.Zero);
        rig.StepTicks(16);

        var moved = near.Transform.Position2D - before[0];
        Assert.True(moved.Length() > 0.5f, moved.ToString());
        // The blast is at the origin, so the starting position is also the outward direction; a
        // dot product above 0.99 allows about 8 degrees of drift.
        Assert.True(Vector2.Dot(Vector2.Normalize(moved), Vector2.Normalize(before[0])) > 0.99f, "pushed " + moved + " from " + before[0]);
        Assert.Equal(before[1], shielded.Transform.Position2D);
        Assert.Equal(before[2], bomb.Transform.Position2D);
    }
}
