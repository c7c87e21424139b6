/*
 * Checks how hits turn into lost health, lost armour, death records and client effects.
 * SpawnVictim builds a server-side character tied to a player and collects its hurt and death
 * events; the tests then send hits made by Hit through BeHurt, or through HurtDelivery when
 * several receivers matter. Hits run inside OnServer, as damage is the server's business, and
 * clients are checked after a few session steps. Damage goes in as a positive amount and comes out
 * in the hurt event as a negative health change.
 */
using System.Numerics;
using Character;
using Code.Entity;
using Xunit;

namespace QEX.Gameplay.Tests.Character;

public class HealthStateManageTests
{
    /// <summary>
    /// Armour penetration is left at its default, so tests that involve armour set it themselves.
    /// </summary>
    private static HurtInfo Hit(PlayerInfo? from, float damage, HitType hitType = HitType.Body, string? item = "ak47") =>
        new() { FromPlayerInfo = from, Damage = damage, HitType = hitType, ItemTypeId = item, HurtPoint = new Vector2(1f, 2f), HurtDirection = Vector2.UnitX };

    /// <summary>
    /// Keeps what the events reported, in order, so tests can check both the latest record and how
    /// often an event fired.
    /// </summary>
    private sealed class Victim
    {
        public required HealthStateManage Health;
        public required PlayerInfo Info;
        public readonly List<HurtInfo> Hurts = new();
        public readonly List<DeadInfo> Deaths = new();
    }

    /// <summary>
    /// The character has no owning connection, so the attached holder is what links the body to its
    /// player. Without that link the health code could not tell a teammate or the victim itself
    /// from an enemy.
    /// </summary>
    private static Victim SpawnVictim(CharacterSession s, long id = 1, PlayerGroup group = PlayerGroup.TeamAlpha)
    {
        var info = CharacterSession.Player(id, group);
        s.Match.AddPlayerInfo(info);
        var character = s.Spawn();
        BotPlayerInfoHolder.Attach(character, info);
        var victim = new Victim { Health = character.GetComponent<HealthStateManage>()!, Info = info };
        victim.Health.onHurt += victim.Hurts.Add;
        victim.Health.onDead += victim.Deaths.Add;
        return victim;
    }

    /// <summary>
    /// Takes one victim from 100 to 0 through a teammate, itself and an enemy, then hits the dead
    /// body once more.
    /// </summary>
    [Fact]
    public void TeamFactorSelfDamageOverkillAndDeathHappenOnce()
    {
        using var s = new CharacterSession(clients: 0);
        var victim = SpawnVictim(s);
        var teammate = CharacterSession.Player(2, PlayerGroup.TeamAlpha);
        var enemy = CharacterSession.Player(3, PlayerGroup.TeamBeta);
        Assert.Equal(100f, victim.Health.CurrentHealth);

        // A teammate's hit counts for three tenths: 40 becomes 12, leaving 88.
        s.OnServer(() => victim.Health.BeHurt(Hit(teammate, 40f)));
        Assert.Equal(88f, victim.Health.CurrentHealth);
        Assert.Equal(-12f, victim.Hurts[^1].Damage, 4);

        // Damage to oneself is not reduced, though attacker and victim share a team: 88 less 28 is
        // 60.
        s.OnServer(() => victim.Health.BeHurt(Hit(victim.Info, 28f, item: "hegrenade")));
        Assert.Equal(60f, victim.Health.CurrentHealth);

        s.OnServer(() => victim.Health.BeHurt(Hit(enemy, 30f)));
        // 30 health is left, so the hurt event reports -30 and not the full 100.
        s.OnServer(() => victim.Health.BeHurt(Hit(enemy, 100f)));
        Assert.Equal(-30f, victim.Hurts[^1].Damage);
        Assert.Equal(0f, victim.Health.CurrentHealth);
        Assert.True(victim.Health.IsDead);

        s.OnServer(() => victim.Health.BeHurt(Hit(enemy, 50f)));
        // Four hits on the living body and none for the one after death.
        Assert.Equal(4, victim.Hurts.Count);
        var death = Assert.Single(victim.Deaths);
        Assert.Same(enemy, death.KillerInfo);
        Assert.Equal("ak47", death.ItemTypeId);
        // Totals: teammate 12, victim itself 28, enemy 130 (the killer): no assist, never the victim.
        Assert.Null(death.AssistInfo);
    }

    /// <summary>
    /// The quarter is inclusive: with 100 maximum health, 25 earns the assist and 24.9 does not.
    /// </summary>
    [Theory]
    [InlineData(24.9f, false)]
    [InlineData(25f, true)]
    public void AssistNeedsAQuarterOfMaxHealth(float assistDamage, bool assisted)
    {
        using var s = new CharacterSession(clients: 0);
        var victim = SpawnVictim(s);
        var helper = CharacterSession.Player(2, PlayerGroup.TeamBeta);
        s.OnServer(() => victim.Health.BeHurt(Hit(helper, assistDamage)));
        // The final hit has no attacker, so the helper's total is the highest and the threshold
        // alone decides.
        s.OnServer(() => victim.Health.BeHurt(Hit(null, 100f, item: "c4")));
        Assert.Equal(assisted ? helper : null, Assert.Single(victim.Deaths).AssistInfo);
    }

    /// <summary>
    /// Totals are 145 for the killer and 44 for the helper. The helper is well over a quarter, but
    /// the assist goes to the top damage dealer or to nobody, and here that is the killer.
    /// </summary>
    [Fact]
    public void KillerWithTheHighestTotalLeavesNoAssist()
    {
        using var s = new CharacterSession(clients: 0);
        var victim = SpawnVictim(s);
        var helper = CharacterSession.Player(2, PlayerGroup.TeamBeta);
        var killer = CharacterSession.Player(3, PlayerGroup.TeamBeta);
        s.OnServer(() => victim.Health.BeHurt(Hit(killer, 45f)));
        s.OnServer(() => victim.Health.BeHurt(Hit(helper, 44f)));
        s.OnServer(() => victim.Health.BeHurt(Hit(killer, 100f)));
        var death = Assert.Single(victim.Deaths);
        Assert.Same(killer, death.KillerInfo);
        Assert.Null(death.AssistInfo);
    }

    [Fact]
    public void EqualTotalsKeepTheFirstAttackerAndTheVictimIsNeverItsOwnAssister()
    {
        using var s = new CharacterSession(clients: 0);
        var victim = SpawnVictim(s);
        var first = CharacterSession.Player(2, PlayerGroup.TeamBeta);
        var second = CharacterSession.Player(3, PlayerGroup.TeamBeta);
        var killer = CharacterSession.Player(4, PlayerGroup.TeamBeta);
        // The victim's own 30 comes first, so a plain "first of the highest" would pick the
        // victim; it has to be skipped.
        s.OnServer(() => victim.Health.BeHurt(Hit(victim.Info, 30f)));
        s.OnServer(() => victim.Health.BeHurt(Hit(first, 30f)));
        s.OnServer(() => victim.Health.BeHurt(Hit(second, 30f)));
        // First and second are tied at 30, and the earlier one is kept.
        Assert.Same(first, victim.Health.GetHighestDamageInHistory());
        // Health is down to 10, so this small hit kills, and first's 30 still outranks the
        // killer's 10.
        s.OnServer(() => victim.Health.BeHurt(Hit(killer, 10f, item: "")));
        var death = Assert.Single(victim.Deaths);
        Assert.Same(first, death.AssistInfo);
        Assert.Equal("suicide", death.ItemTypeId);
    }

    /// <summary>
    /// Blindness is read from the killer's own character and the flash assist from whoever last
    /// flashed the victim, so both players need a seat on a connection.
    /// </summary>
    [Fact]
    public void FlashedKillerAndFlashedVictimGiveBlindKillAndFlashAssist()
    {
        using var s = new CharacterSession(clients: 2);
        var killer = s.Seat(s.Clients[0], 2, PlayerGroup.TeamBeta);
        var flasher = s.Seat(s.Clients[1], 3, PlayerGroup.TeamBeta);
        // The body must belong to the killer's connection, as that is how the server gets from the
        // killer to its flash effect.
        var killerBody = s.Spawn(s.ConnectionOf(s.Clients[0]));
        var victim = SpawnVictim(s);
        // Flashes and hit share one server action, so no tick passes in which the blindness could
        // fade.
        s.OnServer(() =>
        {
            killerBody.GetComponent<FlashEffect>()!.ApplyReportedDegrees(0.8f, 0f);
            var victimFlash = victim.Health.GetComponent<FlashEffect>()!;
            victimFlash.ApplyReportedDegrees(0.5f, 0f);
            // The flasher is stored as a client id, which must lead back to the player seated on
            // that connection.
            victimFlash.lastFlashedClientIdOnServer = s.ConnectionOf(s.Clients[1]).ClientId;
            var hit = Hit(killer, 200f);
            hit.CanBlindKill = true;
            victim.Health.BeHurt(hit);
        });
        var death = Assert.Single(victim.Deaths);
        Assert.True(death.BlindKill);
        Assert.Same(flasher, death.FlashAssistInfo);
    }

    [Fact]
    public void DeathWithoutAttackerOrItemIsASuicide()
    {
        using var s = new CharacterSession(clients: 0);
        var victim = SpawnVictim(s);
        s.OnServer(() => victim.Health.BeHurt(Hit(null, 500f, item: null)));
        var death = Assert.Single(victim.Deaths);
        Assert.Null(death.KillerInfo);
        Assert.Equal("suicide", death.ItemTypeId);
    }

    /// <summary>
    /// The limit applies to what is left after armour and excludes 5 itself. At half penetration,
    /// 10 becomes 5 and is not shown, while 11 becomes 5.5 and is.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 0)]
    [InlineData(5.5f, false, 1)]
    [InlineData(10f, true, 0)]
    [InlineData(11f, true, 1)]
    public void OnlyHitsAboveFiveAfterArmourAreShown(float damage, bool armoured, int effects)
    {
        using var s = new CharacterSession(clients: 1);
        var victim = SpawnVictim(s);
        if (armoured) s.OnServer(() => victim.Health.GetComponent<ArmorStateManage>()!.SetArmor(100, false));
        var shown = new List<(Vector2, float)>();
        // Listens on the client's copy, since the effect is raised there and not on the server.
        s.OnClient<HealthStateManage>(s.Clients[0], victim.Health.GameObject).onHurtClientEffectSide += (p, a) => shown.Add((p, a));
        var hit = Hit(CharacterSession.Player(9, PlayerGroup.TeamBeta), damage);
        hit.ArmorPenetration = 0.5f;
        s.OnServer(() => victim.Health.BeHurt(hit));
        s.Session.Step(4);
        Assert.Equal(effects, shown.Count);
        if (effects == 1)
        {
            Assert.Equal(new Vector2(1f, 2f), shown[0].Item1);
            // A hit travelling along positive X is reported as an angle of 270 degrees.
            Assert.Equal(270f, shown[0].Item2, 3);
        }
    }

    /// <summary>
    /// Checks the split of a hit between health and armour, and that both results reach the client.
    /// </summary>
    [Fact]
    public void ArmourTakesItsShareAndHealthReachesClients()
    {
        using var s = new CharacterSession(clients: 1);
        var victim = SpawnVictim(s);
        var armor = victim.Health.GetComponent<ArmorStateManage>()!;
        var clientHealth = s.OnClient<HealthStateManage>(s.Clients[0], victim.Health.GameObject);
        var clientArmor = s.OnClient<ArmorStateManage>(s.Clients[0], victim.Health.GameObject);
        var clientArmorSeen = new List<(int, bool)>();
        clientArmor.onArmorClientChanged += (a, h) => clientArmorSeen.Add((a, h));
        s.OnServer(() => armor.SetArmor(100, true));

        var hit = Hit(CharacterSession.Player(9, PlayerGroup.TeamBeta), 40f);
        hit.ArmorPenetration = 0.5f;
        s.OnServer(() => victim.Health.BeHurt(hit));
        // Half of 40 passes, so health drops by 20; the armour loses half of the 20 it stopped,
        // going from 100 to 90.
        Assert.Equal(80f, victim.Health.CurrentHealth);
        Assert.Equal(90, armor.Armor);
        s.Session.Step(4);
        Assert.Equal(80f, clientHealth.CurrentHealth);
        Assert.Equal((90, true), clientArmorSeen[^1]);
        // On a client the call returns the damage whole and leaves the armour alone; the server's
        // value stays the one that counts.
        Assert.Equal(40f, clientArmor.ApplyDamage(40f, false, false, 0.5f));
        Assert.Equal(90, clientArmor.Armor);
    }

    [Fact]
    public void SetArmorClampsAndTopUpNeverLowers()
    {
        using var s = new CharacterSession(clients: 0);
        var armor = s.Spawn().GetComponent<ArmorStateManage>()!;
        var changes = new List<(int, bool)>();
        armor.onArmorChanged += (a, h) => changes.Add((a, h));
        // Armour is held between 0 and 100: 150 becomes 100, and -5 below becomes 0.
        s.OnServer(() => armor.SetArmor(150, false));
        Assert.Equal((100, false), (armor.Armor, armor.HasHelmet));
        s.OnServer(() => armor.SetArmor(-5, true));
        Assert.Equal((0, true), (armor.Armor, armor.HasHelmet));
        s.OnServer(() => armor.SetArmor(80, true));
        // Topping up to 50 without a helmet takes away neither the 80 nor the helmet already
        // there.
        s.OnServer(() => armor.TopUp(50, false));
        Assert.Equal((80, true), (armor.Armor, armor.HasHelmet));
        // The top-up changed nothing but still raised the event, hence the repeated last entry.
        Assert.Equal(new[] { (100, false), (0, true), (80, true), (80, true) }, changes);
    }

    [Fact]
    public void EveryReceiverGetsItsOwnCopyAndListenersSeeTheRewrite()
    {
        // The recorder is added after the template's own components, so it would notice if the
        // health component had rewritten a shared record before it.
        using var s = new CharacterSession(clients: 0, extend: o => o.AddComponent<HurtRecorder>());
        var victim = SpawnVictim(s);
        var hit = Hit(CharacterSession.Player(9, PlayerGroup.TeamBeta), 30f);
        s.OnServer(() => HurtDelivery.Deliver(victim.Health.GameObject, hit));
        var recorder = victim.Health.GetComponent<HurtRecorder>()!;
        Assert.Equal(30f, recorder.Seen.Single().Damage);
        Assert.Equal(-30f, victim.Hurts.Single().Damage);
        // The health component turned its own copy into -30; the caller's hit keeps 30 and can be
        // used again.
        Assert.Equal(30f, hit.Damage);
        Assert.NotSame(victim.Hurts[0], recorder.Seen[0]);
    }

    /// <summary>
    /// The first character's relay hits the second while the first delivery is still running. The
    /// nested delivery must not reuse the record that the outer receiver is holding.
    /// </summary>
    [Fact]
    public void AHitDeliveredFromInsideAReceiverLeavesTheOuterHitsRecordAlone()
    {
        using var s = new CharacterSession(clients: 0, extend: o => o.AddComponent<Relay>());
        var first = SpawnVictim(s);
        var second = SpawnVictim(s, id: 2);
        var relay = first.Health.GetComponent<Relay>()!;
        relay.Next = second.Health.GameObject;
        // Ends the chain, so the second character passes nothing on.
        second.Health.GetComponent<Relay>()!.Next = null;

        s.OnServer(() => HurtDelivery.Deliver(first.Health.GameObject, Hit(CharacterSession.Player(9, PlayerGroup.TeamBeta), 30f)));

        // 100 less 30 for the first, 100 less the relayed 20 for the second.
        Assert.Equal((70f, 80f), (first.Health.CurrentHealth, second.Health.CurrentHealth));
        Assert.Equal(30f, relay.DamageAfterRelay);
    }

    /// <summary>Passes a lighter hit on to another object, then looks at its own record again.</summary>
    private sealed class Relay : QEX.Engine.Component, IBeHurt
    {
        public QEX.Engine.GameObject? Next;
        public float DamageAfterRelay;

        public void BeHurt(HurtInfo hurtInfo)
        {
            if (Next != null) HurtDelivery.Deliver(Next, new HurtInfo { Damage = 20f, HitType = HitType.Body });
            // Read after the nested delivery on purpose: a shared record would show 20 here, or a
            // rewritten value.
            DamageAfterRelay = hurtInfo.Damage;
        }
    }

    private sealed class HurtRecorder : QEX.Engine.Component, IBeHurt
    {
        public readonly List<HurtInfo> Seen = new();
        public void BeHurt(HurtInfo hurtInfo) => Seen.Add(hurtInfo);
    }

    /// <summary>
    /// Penetration that is not a number or is below 0 acts as 0, and above 1 as 1. In the first row
    /// the armour stops all 30 and loses half of that, leaving 85.
    /// </summary>
    [Theory]
    [InlineData(30f, float.NaN, 100f, 85)]                   // no penetration: the armour takes it all
    [InlineData(30f, 1.5f, 70f, 100)]                         // full penetration, no armour gained
    [InlineData(30f, -1f, 100f, 85)]
    [InlineData(-50f, 0.5f, 100f, 100)]                       // a hit never heals nor adds armour
    [InlineData(float.NaN, 0.5f, 100f, 100)]
    [InlineData(float.NegativeInfinity, 0.5f, 100f, 100)]
    [InlineData(float.PositiveInfinity, 0.5f, 0f, 0)]          // takes the health that is left
    [InlineData(float.PositiveInfinity, 0f, 100f, 0)]          // nothing passes the armour
    public void BadDamageOrPenetrationKeepsHealthAndArmourInBoundsAndKillsOnce(float damage, float penetration, float health, int armourLeft)
    {
        using var s = new CharacterSession(clients: 0);
        var victim = SpawnVictim(s);
        var armor = victim.Health.GetComponent<ArmorStateManage>()!;
        s.OnServer(() => armor.SetArmor(100, true));
        var enemy = CharacterSession.Player(9, PlayerGroup.TeamBeta);
        var bad = Hit(enemy, damage);
        bad.ArmorPenetration = penetration;

        s.OnServer(() => victim.Health.BeHurt(bad));
        Assert.Equal(health, victim.Health.CurrentHealth);
        Assert.Equal(armourLeft, armor.Armor);
        // Holds for hits that change nothing too, and it needs the event to have fired for them.
        Assert.True(victim.Hurts[^1].Damage <= 0f);
        // With no penetration the first of these hits may just use up the armour, so a later one
        // has to kill. Those that follow land on a dead body and must not add a death.
        for (var i = 0; i < 3; i++)
        {
            var lethal = Hit(enemy, 500f);
            lethal.ArmorPenetration = penetration;
            s.OnServer(() => victim.Health.BeHurt(lethal));
        }
        // The odd value is tried once more after death, where it must neither revive the victim
        // nor push the armour out of range.
        s.OnServer(() => victim.Health.BeHurt(bad));
        Assert.Equal(0f, victim.Health.CurrentHealth);
        Assert.InRange(armor.Armor, 0, 100);
        Assert.Single(victim.Deaths);
    }

    [Fact]
    public void DamageThatIsNotANumberTakesNothing()
    {
        using var s = new CharacterSession(clients: 1);
        var victim = SpawnVictim(s);
        s.OnServer(() => victim.Health.BeHurt(Hit(CharacterSession.Player(9, PlayerGroup.TeamBeta), float.NaN)));
        Assert.Equal(100f, victim.Health.CurrentHealth);
        // An ordinary hit still kills, so the earlier value left no NaN in the health, where no
        // comparison with zero would ever hold.
        s.OnServer(() => victim.Health.BeHurt(Hit(CharacterSession.Player(9, PlayerGroup.TeamBeta), 200f)));
        Assert.True(victim.Health.IsDead);
    }
}
