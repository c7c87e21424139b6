/*
 * Exercises the knife from the button press on the owner's copy to the damage on the server and
 * the sounds on the clients. A press or release travels as a server call with a claimed tick and
 * sets a bool on the hand animators; the swing later raises a hit bool, and the server then
 * resolves the stab, possibly against rewound positions. Some tests raise that hit bool on the
 * server's animator themselves, which skips the swing and fixes the tick of the stab. The arena
 * supplies the peers, the armed characters and the position history.
 */
using System.Numerics;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Combat;

public class KnifeTests
{
    // The victim stands in front of an attacker facing +y; its own facing is rotated by the given degrees
    // (0: it faces away, the attacker is right behind it).
    [Theory]
    [InlineData(0f, false, 40f, "KnifeHit")]
    [InlineData(0f, true, 100f, "KnifeHitHard")]
    [InlineData(45f, false, 40f, "KnifeHit")]
    [InlineData(-45f, true, 100f, "KnifeHitHard")]
    [InlineData(46f, false, 20f, "KnifeHit")]
    [InlineData(180f, false, 20f, "KnifeHit")]
    [InlineData(180f, true, 40f, "KnifeHitHard")]
    public void StabsDealFrontOrBackDamageByTheVictimsFacing(float victimRotation, bool hard, float damage, string sound)
    {
        // The back covers 45 degrees to either side, edge included: at 45 a light stab still deals
        // 40, at 46 it deals 20. A hard stab deals 100 from behind and 40 from the front.
        using var arena = new KnifeArena(clients: 2);
        var (_, victim, _, knife) = arena.Duel(victimRotation);

        if (hard) knife.HardAttackServerRpc(true, knife.ClaimTick);
        else knife.AttackServerRpc(true, knife.ClaimTick);
        arena.Rig.StepUntil(() => KnifeArena.Hits(victim).Count > 0, what: "the stab landed");
        // A held button starts the swing again, so it is released before the hits are counted; a
        // second stab would break the single-hit check.
        if (hard) knife.HardAttackServerRpc(false, knife.ClaimTick);
        else knife.AttackServerRpc(false, knife.ClaimTick);

        var hit = Assert.Single(KnifeArena.Hits(victim));
        Assert.Equal(damage, hit.Damage);
        Assert.Equal((HitType.Body, 0.85f, "knife", true, false, false), (hit.HitType, hit.ArmorPenetration, hit.ItemTypeId, hit.IsSlowDown, hit.CanBlindKill, hit.KillThroughSmoke));
        // The direction is the attacker's facing, so it stays +y whatever the victim's rotation.
        Assert.Equal(Vector2.UnitY, hit.HurtDirection);
        Assert.Equal(100f - damage, victim.GetComponent<HealthStateManage>()!.CurrentHealth);
        arena.Rig.StepUntil(() => arena.Clients.All(c => KnifeArena.SoundsPlaying(c, sound) == 1), what: sound + " heard by every client");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressWhileTheCharacterCannotAttackChangesNoAnimatorAndSendsNothing(bool hard)
    {
        using var arena = new KnifeArena(clients: 2);
        var (attacker, victim, knife, onOwner) = arena.Duel();
        var parameter = hard ? "HardAttack" : "Attack";
        void Press(bool state)
        {
            if (hard) onOwner.HardAttackServerRpc(state, onOwner.ClaimTick);
            else onOwner.AttackServerRpc(state, onOwner.ClaimTick);
        }

        // Only the server's copy is barred. The owner's copy still sends the press, so the refusal
        // tested is the server's.
        knife.canAttack = false;
        Press(true);
        // 80 steps are 1.25 s, longer than the hard swing's one second, so a swing that had
        // started would show by now.
        arena.Rig.Step(80);

        // The server's copy goes in front of the clients' copies, so the checks below cover all
        // three peers.
        var knives = arena.Clients.Select(c => arena.OnClient(c, attacker)).Prepend(knife).ToArray();
        Assert.All(knives, k => Assert.False(KnifeArena.HandAnimator(k).GetBool(parameter)));
        Assert.All(knives, k => Assert.Equal("knife_idle", k.FirstClipName(true)));
        Assert.Empty(KnifeArena.Hits(victim));

        knife.canAttack = true;
        // The refused press is let go first, so that the next one counts as a fresh press.
        Press(false);
        Press(true);
        arena.Rig.StepUntil(() => KnifeArena.Hits(victim).Count > 0, what: "the stab once the character may attack again");
        // The button is still held, so its bool must now be up on the server and on both clients.
        Assert.All(knives, k => Assert.True(KnifeArena.HandAnimator(k).GetBool(parameter)));
    }

    [Fact]
    public void BothHitMomentsInOneTickResolveTheAttackNowAndTheHardAttackNextTick()
    {
        using var arena = new KnifeArena();
        var attacker = arena.SpawnCharacter(KnifeArena.AttackerAt);
        var victim = arena.SpawnCharacter(KnifeArena.VictimAt, 180f);
        var animator = KnifeArena.HandAnimator(arena.Arm(attacker));

        // Both bools go up in one server call, between two ticks, so the next tick finds them
        // together.
        arena.Rig.OnServer(() =>
        {
            animator.SetBool("Attacked", true);
            animator.SetBool("HardAttacked", true);
        });
        arena.Rig.StepTicks(1);
        // The victim faces the attacker, so the light stab deals 20 and the hard one 40. After one
        // tick only the 20 has landed, and the hard bool must stay up or its stab would be lost.
        Assert.Equal([20f], KnifeArena.Hits(victim).Select(h => h.Damage));
        Assert.True(animator.GetBool("HardAttacked"));

        arena.Rig.StepTicks(1);
        Assert.Equal([20f, 40f], KnifeArena.Hits(victim).Select(h => h.Damage));
        // The server clears a bool once its stab is resolved; one left up would stab again on a
        // later tick.
        Assert.False(animator.GetBool("Attacked") || animator.GetBool("HardAttacked"));
    }

    [Fact]
    public void AnInspectWhileTheInspectPlaysIsIgnoredAndItsTriggerClearedOnEveryPeer()
    {
        using var arena = new KnifeArena(clients: 2);
        var owner = arena.Clients[0];
        var attacker = arena.SpawnCharacter(KnifeArena.AttackerAt, owner: owner);
        var knife = arena.Arm(attacker);
        var onOwner = arena.OnClient(owner, attacker);
        var onObserver = arena.OnClient(arena.Clients[1], attacker);
        var knives = new[] { knife, onOwner, onObserver };

        onOwner.LookAtServerRpc();
        arena.Rig.StepUntil(() => knife.IsLookAtPlaying(), what: "the inspect on the server");
        // The inspect counts as playing from the start of the blend into it, while the first clip
        // is still the idle one. A check by clip name alone would miss this stretch.
        Assert.True(KnifeArena.HandAnimator(knife).IsInTransition(0));
        Assert.Equal("knife_idle", knife.FirstClipName(true));
        arena.Rig.StepUntil(() => knives.All(k => k.IsLookAtPlaying()), what: "the inspect everywhere");

        // A trigger set during the inspect is gone after the frame on every peer, so no second inspect follows.
        foreach (var k in knives) KnifeArena.HandAnimator(k).SetTrigger("LookAt");
        arena.Rig.Step();
        // Reading a trigger as a bool tells whether it is still waiting to be used.
        Assert.All(knives, k => Assert.False(KnifeArena.HandAnimator(k).GetBool("LookAt")));

        // A press while it plays is ignored by the server: an observer put back to idle stays there.
        KnifeArena.HandAnimator(onObserver).Play("Idle");
        onOwner.LookAtServerRpc();
        arena.Rig.Step(20);
        // Had the server passed the press on, this observer would have left idle, while the
        // server's own copy is still in its first inspect.
        Assert.Equal("knife_idle", onObserver.FirstClipName(true));
        Assert.Equal("knife_lookat", knife.FirstClipName(true));
        // 200 steps are about three seconds, enough for the inspect to end; a leftover trigger
        // would show as a second one.
        arena.Rig.Step(200);
        Assert.All(knives, k => Assert.Equal("knife_idle", k.FirstClipName(true)));
    }

    public enum InFront { Nothing, Wall, DestructibleWall }

    [Theory]
    [InlineData(InFront.Nothing, false, "KnifeSwish", null)]
    [InlineData(InFront.Wall, true, "KnifeWall", null)]
    [InlineData(InFront.DestructibleWall, false, "KnifeWall", 20f)]
    [InlineData(InFront.DestructibleWall, true, "KnifeWall", 40f)]
    public void AStabOnNothingOrAWallPlaysItsSoundAndADestructibleWallTakesTheFrontDamage(InFront inFront, bool hard, string sound, float? damage)
    {
        using var arena = new KnifeArena(clients: 2);
        var attacker = arena.SpawnCharacter(KnifeArena.AttackerAt);
        var knife = arena.Arm(attacker);
        DestructibleObject? destructible = null;
        // The wall exists in the server's world alone, which is enough because the server decides
        // what the blade meets. It lies across the place where a victim would stand.
        if (inFront == InFront.Wall)
            arena.Rig.OnServer(() =>
            {
                var wall = new GameObject("Wall", arena.Server.World) { Layer = GameLayers.Opaque };
                wall.Transform.Position2D = KnifeArena.VictimAt;
                wall.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 0.2f);
            });
        // Facing away from the attacker, as the wall does: a back test would count the stab as from behind.
        if (inFront == InFront.DestructibleWall)
            destructible = arena.Rig.Spawn(ShippedContent.Template(KnifeArena.DestructibleWallLocation), new Vector2(0f, 1f)).GetComponent<DestructibleObject>();

        // Raising the hit bool directly makes the stab resolve on the next tick without waiting
        // for a swing.
        arena.Rig.OnServer(() => KnifeArena.HandAnimator(knife).SetBool(hard ? "HardAttacked" : "Attacked", true));
        arena.Rig.StepTicks(1);

        // The damage is worked out from the lost share of health: maximum health times one minus
        // the ratio left. Rounding to three decimals absorbs the float error.
        if (destructible != null) Assert.Equal(damage!.Value, destructible.maxHealth * (1f - destructible.HealthRatio), 3);
        arena.Rig.StepUntil(() => arena.Clients.All(c => KnifeArena.SoundsPlaying(c, sound) == 1), what: sound + " heard by every client");
        // The sum over all four sounds must be 1, so a wall stab may not play the swish or a hit
        // sound as well.
        Assert.All(arena.Clients, c => Assert.Equal(1, new[] { "KnifeSwish", "KnifeWall", "KnifeHit", "KnifeHitHard" }.Sum(t => KnifeArena.SoundsPlaying(c, t))));
    }

    [Fact]
    public void ASoundTemplateMissingOnAClientPlaysNothingThereAndTheOthersStillHearIt()
    {
        using var arena = new KnifeArena(clients: 2);
        var attacker = arena.SpawnCharacter(KnifeArena.AttackerAt);
        var knife = arena.Arm(attacker);
        var silent = arena.Clients[0];
        // The template is taken from one client's copy only, so the second client shows that the
        // server still sends the sound.
        arena.OnClient(silent, attacker).hitAirSoundPlayerPrefab = null;
        using var log = new LogCapture();

        arena.Rig.OnServer(() => KnifeArena.HandAnimator(knife).SetBool("Attacked", true));
        arena.Rig.StepUntil(() => KnifeArena.SoundsPlaying(arena.Clients[1], "KnifeSwish") == 1, what: "the swing heard where its sound is known");

        Assert.Equal(0, KnifeArena.SoundsPlaying(silent, "KnifeSwish"));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void PressesSpammedEveryFrameOnlySetTheBoolsAndStabNoFasterThanTheSwing()
    {
        using var arena = new KnifeArena();
        var (attacker, victim, knife, onOwner) = arena.Duel(180f);
        var stabTimes = new List<double>();
        // Times are taken from the server's fixed clock, so they fall on tick boundaries.
        victim.GetComponent<HealthStateManage>()!.onHurt += _ => stabTimes.Add(arena.Server.World.Time.FixedTime);

        // The last call has i = 99, which is odd and therefore a release. No frame passes between
        // the calls, so the animator never gets to act on the presses before it.
        for (var i = 0; i < 100; i++) onOwner.AttackServerRpc(i % 2 == 0, onOwner.ClaimTick);
        arena.Rig.Step(40);
        Assert.Empty(stabTimes); // the last of them, a release, is all the animator saw

        // 128 frames are two seconds. The two buttons change at different paces, every frame and
        // in a cycle of three, so that they overlap in many ways.
        for (var frame = 0; frame < 128; frame++)
        {
            onOwner.AttackServerRpc(frame % 2 == 0, onOwner.ClaimTick);
            onOwner.HardAttackServerRpc(frame % 3 == 0, onOwner.ClaimTick);
            arena.Rig.Step();
        }
        onOwner.AttackServerRpc(false, onOwner.ClaimTick);
        onOwner.HardAttackServerRpc(false, onOwner.ClaimTick);
        arena.Rig.Step(80);

        // Two seconds of presses: a swing runs its whole clip (0.4 s, a hard one 1 s) before the next starts.
        Assert.InRange(stabTimes.Count, 1, 5);
        // One tick, 1/32 s, is allowed off the 0.4 s because a stab is resolved on a tick and not
        // at the exact moment of the clip.
        Assert.All(stabTimes.Zip(stabTimes.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 0.4 - 1.0 / 32.0, "stabs too close"));
        Assert.False(KnifeArena.HandAnimator(knife).GetBool("Attack") || KnifeArena.HandAnimator(knife).GetBool("HardAttack"));
    }

    [Fact]
    public void AKnifePutAwayIsOffOnEveryPeerAndDrawnAgainTakesTheNewHandsAnimator()
    {
        using var arena = new KnifeArena();
        var (attacker, victim, knife, onOwner) = arena.Duel(180f);
        var inventory = attacker.GetComponent<ItemManage>()!;
        // The knife drives the animator of the object now in hand, so the reference has to change
        // along with that object.
        Assert.Same(inventory.ItemInHandGameObject!.GetComponent<Animator>(), knife.animator);

        arena.Rig.OnServer(() =>
        {
            var pistol = (GunType)ItemTypeManager.GetItemType("glock")!;
            var gun = new Gun(pistol);
            inventory.AddItem(gun);
            inventory.EquipItem(gun);
        });
        // Both copies are awaited, so the press that follows reaches a knife that is already off
        // on the server.
        arena.Rig.StepUntil(() => !onOwner.Enabled && !knife.Enabled, what: "the knife put away");
        onOwner.AttackServerRpc(true, onOwner.ClaimTick);
        arena.Rig.Step(60);
        Assert.Empty(KnifeArena.Hits(victim));

        // The press made while the knife was away is released first, so the later stab comes from
        // a new press.
        onOwner.AttackServerRpc(false, onOwner.ClaimTick);
        var previous = knife.animator;
        onOwner.GetComponent<ItemManage>()!.EquipColdWeaponServerRpc();
        arena.Rig.StepUntil(() => onOwner.Enabled && knife.Enabled, what: "the knife drawn again");
        // Drawing the knife again makes a new hand object. With the old animator kept, presses
        // would go to a hand no longer held.
        Assert.NotSame(previous, knife.animator);
        onOwner.AttackServerRpc(true, onOwner.ClaimTick);
        arena.Rig.StepUntil(() => KnifeArena.Hits(victim).Count > 0, what: "a stab with the knife drawn again");
    }

    // The claim comes with a release, which starts no swing; the blade's moment is then forced one tick
    // after the victim has stepped out of reach, about five ticks after the claim arrived.
    [Theory]
    [InlineData(0u, true)]                 // as old as it gets: rewound as far as the attacker may reach
    [InlineData(uint.MaxValue, false)]     // from the future: nothing is rewound
    [InlineData(uint.MaxValue - 1, false)] // plus the elapsed ticks, a sum that must not wrap round to an old tick
    public void AClaimedTickRewindsAtMostAsFarAsTheAttackerReachesAndNeverWraps(uint claim, bool hit)
    {
        using var arena = new KnifeArena();
        var (_, victim, knife, onOwner) = arena.Duel(180f);
        // Rewinding needs recorded positions, so the duel runs past tick 40 before a claim is
        // sent.
        arena.Rig.StepUntil(() => arena.Time.Tick > 40, what: "a full position history");

        onOwner.AttackServerRpc(false, claim);
        arena.Rig.StepTicks(4);
        // Ten units to the side is far out of reach, so a hit can only come from an earlier
        // position. The step happens a single tick before the blade's moment, so even a short
        // rewind finds the victim in place.
        arena.Rig.OnServer(() => victim.Transform.Position2D = new Vector2(10f, KnifeArena.VictimAt.Y));
        arena.Rig.StepTicks(1);
        arena.Rig.OnServer(() => KnifeArena.HandAnimator(knife).SetBool("Attacked", true));
        arena.Rig.StepTicks(1);

        // With five ticks elapsed, uint.MaxValue - 1 would wrap round to 3, which looks like a
        // very old claim and would wrongly give a hit.
        Assert.Equal(hit, KnifeArena.Hits(victim).Count == 1);
    }

    // Both step a unit apart sideways two ticks before the blade's moment: the rewind puts both back, so
    // the blade starts where the attacker stood, and a victim a unit beside the attacker's present ray is
    // still one it can meet.
    [Fact]
    public void AStabRewoundAfterTheAttackerAndVictimSteppedApartHitsWhereBothStood()
    {
        using var arena = new KnifeArena();
        var (attacker, victim, knife, onOwner) = arena.Duel(180f);
        arena.Rig.StepUntil(() => arena.Time.Tick > 40, what: "a full position history");

        onOwner.AttackServerRpc(false, 0u);
        arena.Rig.StepTicks(4);
        arena.Rig.OnServer(() =>
        {
            // The two end up two units apart sideways. Rewinding only the victim would still miss,
            // since the blade would start a unit to the side of it.
            attacker.Transform.Position2D = KnifeArena.AttackerAt + Vector2.UnitX;
            victim.Transform.Position2D = KnifeArena.VictimAt - Vector2.UnitX;
        });
        arena.Rig.StepTicks(1);
        arena.Rig.OnServer(() => KnifeArena.HandAnimator(knife).SetBool("Attacked", true));
        arena.Rig.StepTicks(1);

        Assert.Single(KnifeArena.Hits(victim));
        // The rewind is temporary: after the stab the attacker is back where it had stepped to.
        Assert.Equal(KnifeArena.AttackerAt + Vector2.UnitX, attacker.Transform.Position2D);
    }

    [Fact]
    public void AStabOverUdpAtAMovingVictimTheAttackerSawInReachHitsOnlyWhenRewound()
    {
        const float speed = 2f;
        const float bladeSeconds = 0.15f; // the shipped attack clip's blade moment
        using var arena = new KnifeArena(relayDelayMs: 75);
        var (_, victim, _, onOwner) = arena.Duel(victimAt: new Vector2(-3f, KnifeArena.VictimAt.Y));
        // This is the first client's copy of the victim, which trails the server's position
        // because of the relay delay. The attacker times the press by what it sees here.
        var seen = arena.Rig.OnClient<MovementControl>(arena.Clients[0], victim).Transform;
        var time = arena.Time;
        // At 2 units a second and 32 ticks a second the server moves the victim 0.0625 units a
        // tick.
        time.OnTick += () => victim.Transform.Position2D += new Vector2(speed * (float)time.TickDelta, 0f);

        bool StabWhenSeenInReachAtTheBladesMoment()
        {
            arena.Rig.OnServer(() => victim.Transform.Position2D = new Vector2(-3f, KnifeArena.VictimAt.Y));
            // On the second run the client still shows the victim far to the right at first.
            // Waiting for a position between -2.8 and -1 makes sure that the jump back has arrived
            // and that the victim is moving again.
            arena.Rig.StepUntil(() => seen.Position2D.X is > -2.8f and < -1f, what: "the victim seen moving");
            // The blade lands 0.15 s after the press, in which the victim covers 0.3 units.
            // Pressing when it is seen at -0.3 puts it at 0, straight ahead, at the blade's moment
            // in the attacker's view.
            arena.Rig.StepUntil(() => seen.Position2D.X >= -speed * bladeSeconds, what: "the victim seen coming into reach");
            // Both runs share one damage log, so only hits added after this point count.
            var before = KnifeArena.Hits(victim).Count;
            onOwner.AttackServerRpc(true, onOwner.ClaimTick);
            // The button is held for 4 steps, long enough to start a swing but too short for a
            // second one.
            arena.Rig.Step(4);
            onOwner.AttackServerRpc(false, onOwner.ClaimTick);
            arena.Rig.Step(40);
            return KnifeArena.Hits(victim).Count > before;
        }

        // Without a recorded history the victim is tested at its present server position, which is
        // already past the blade.
        arena.Lag.RemoveLagCompensationTransform(victim.Transform);
        Assert.False(StabWhenSeenInReachAtTheBladesMoment());

        // The run starts with more than a second of movement, so the newly added victim has a
        // history again by the time of the stab.
        arena.Lag.AddLagCompensationTransform(victim.Transform);
        Assert.True(StabWhenSeenInReachAtTheBladesMoment());
    }
}
