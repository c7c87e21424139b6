/*
 * Throws the shipped grenades in a full match and follows each one to the effect it leaves: the
 * blast, the fire and the smoke cloud. Throw spawns a grenade and returns the end of its path,
 * which is known at the spawn, so a character can be put there before it lands. The tests then
 * step the match until Effect finds the wanted component on a server object, and check its
 * position, its harm and its end.
 */
using System.Numerics;
using Character;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;
using Nade = GameLogic.Nade;

namespace QEX.Gameplay.Tests.Grenades;

/// <summary>The shipped thrown grenades landing and handing over to the shipped effects, among shipped characters.</summary>
public class ShippedEffectsTests
{
    private const string Prefabs = "Assets/Gameplay/Prefabs/";

    /// <summary>
    /// Holds the grenades and also the effects they turn into, since the match spawns both kinds.
    /// </summary>
    private static MatchRig Match() => new(new MatchRigOptions
    {
        Templates =
        [
            ShippedContent.Character,
            .. new[] { "Hegrenade", "SmokeGrenade", "Incgrenade", "HegerenadeExplode", "AdaptiveSmoke", "Fire" }
                .Select(name => ShippedContent.Template(Prefabs + name + ".prefab")),
        ],
        ShippedContent = true,
    });

    /// <summary>Throws a shipped grenade from a point along +x; where it comes to rest.</summary>
    private static Vector2 Throw(MatchRig rig, string grenade, Vector2 from) =>
        rig.Spawn(ShippedContent.Template(Prefabs + grenade + ".prefab"), from, rotationZ: -90f).GetComponent<Nade>()!.Path[^1].Position;

    /// <summary>
    /// Gives null while no server object carries the component, which the waits rely on; with
    /// several, as with fire patches, it is whichever comes first.
    /// </summary>
    private static T? Effect<T>(MatchRig rig) where T : class =>
        rig.Server.Server.Objects.Values.Select(o => o.GetComponent<T>()).OfType<T>().FirstOrDefault();

    [Fact]
    public void TheHighExplosiveGrenadeBlastsWhereItLandsAndItsBlastGoesAfterItsTime()
    {
        using var rig = Match();
        var landing = Throw(rig, "Hegrenade", new Vector2(-8f, 0f));
        var victim = rig.Spawn(ShippedContent.Character, landing + new Vector2(0f, 1f));
        rig.StepUntil(() => Effect<HegerenadeExplode>(rig) != null, what: "the blast", maxSteps: 400);

        var blast = Effect<HegerenadeExplode>(rig)!;
        Assert.Equal(landing, blast.Transform.Position2D);
        Assert.True(victim.GetComponent<HealthStateManage>()!.CurrentHealth < 100f);
        // The reference taken earlier is kept, so this watches that very blast and not just the
        // absence of one.
        rig.StepUntil(() => !EngineObject.Alive(blast.GameObject), what: "the blast removed", maxSteps: 400);
    }

    [Fact]
    public void TheIncendiarySpreadsBurnsAStandingCharacterAndGoesOutTogetherAndTheSmokeGrowsItsShippedOutline()
    {
        using var rig = Match();
        var landing = Throw(rig, "Incgrenade", new Vector2(-8f, 0f));
        var victim = rig.Spawn(ShippedContent.Character, landing + new Vector2(0.3f, 0f));
        var health = victim.GetComponent<HealthStateManage>()!;
        rig.StepUntil(() => Effect<Fire>(rig) is { HasSpread: true }, what: "the fire spread", maxSteps: 400);
        // Time for the fire to reach more patches and to burn the character standing 0.3 from the
        // landing point.
        rig.StepTicks(32);
        var patches = rig.Server.Server.Objects.Values.Count(o => o.GetComponent<Fire>() != null);
        Assert.True(patches > 7, patches.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(health.CurrentHealth < 100f);

        rig.StepUntil(() => Effect<Fire>(rig) == null, what: "the fire out", maxSteps: 800);
        // Health is read once no patch is left, and has to be the same 32 ticks later: no burning
        // outlives the fire.
        var burnt = health.CurrentHealth;
        rig.StepTicks(32);
        Assert.Equal(burnt, health.CurrentHealth);

        Throw(rig, "SmokeGrenade", new Vector2(-8f, 6f));
        rig.StepUntil(() => Effect<AdaptiveSmoke>(rig) != null, what: "the cloud", maxSteps: 400);
        var cloud = Effect<AdaptiveSmoke>(rig)!;
        Assert.Equal(16, cloud.FinalExpansionPointCount);
        // The points are offsets from the cloud's centre, so their length is the outline's radius
        // in each direction.
        Assert.All(Enumerable.Range(0, 16), i => Assert.InRange(cloud.GetFinalExpansionPoint(i).Length(), 1.5f, 1.9f));
        Assert.Equal(GameLayers.Smoke, cloud.GameObject.Layer);
        Assert.NotNull(cloud.GetComponent<DelayDespawn>());
    }
}
