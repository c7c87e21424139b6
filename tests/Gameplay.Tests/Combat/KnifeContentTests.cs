/*
 * Checks that a knife's hand model has the animator graph, parameters and clips that the knife
 * code relies on. The first test runs the shipped hand's animator alone, with no server, and times
 * the moments at which it raises its hit bools. The second arms a character in an arena with hands
 * that lack those parts, and expects no hits, no sounds and one error that names the gaps. Both
 * also ask the validator directly.
 */
using System.Numerics;
using Boot;
using Character;
using Code.Items;
using Code.ItemTypes;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Combat;

public class KnifeContentTests
{
    private const string KnifeHand = "Assets/Gameplay/Items/Knife.prefab";
    private const float Frame = 1f / 64f;

    /// <summary>
    /// The knife comes from a separate character and is not joined to the hand, so the caller has
    /// to step the animator itself. The world is current only while the two objects are made.
    /// </summary>
    private static (Animator Animator, ColdWeaponControl Knife) ShippedHand()
    {
        GameStartup.EnsureStarted();
        var world = new EngineWorld("knife-hand");
        ShippedContent.InstallInto(world);
        using var _ = world.MakeCurrent();
        var animator = ShippedContent.Template(KnifeHand).Instantiate().GetComponent<Animator>()!;
        var knife = ShippedContent.Character.Instantiate().GetComponent<ColdWeaponControl>()!;
        return (animator, knife);
    }

    /// <summary>Steps the animator frame by frame until the bool is raised; the seconds it took and the clip then playing.</summary>
    private static (float Seconds, string? Clip) UntilRaised(Animator animator, string parameter, float limit)
    {
        var clips = new List<AnimatorClipInfo>();
        // The first check comes after one update, so the result is at least one frame. The bool is
        // left raised, so a caller must clear it before measuring again; NaN means that the limit
        // passed without it.
        for (var t = Frame; t <= limit; t += Frame)
        {
            animator.Update(Frame);
            if (!animator.GetBool(parameter)) continue;
            animator.GetCurrentAnimatorClipInfo(0, clips);
            return (t, clips.Count > 0 ? clips[0].Clip.Name : null);
        }
        return (float.NaN, null);
    }

    [Theory]
    [InlineData("Attack", "Attacked", "knife_attack")]
    [InlineData("HardAttack", "HardAttacked", "knife_hard_attack")]
    public void TheShippedGraphRunHeadlessRaisesTheHitMomentWithinTheSwingAndLoopsWhileHeld(string button, string hitMoment, string clip)
    {
        var (animator, knife) = ShippedHand();
        Assert.Empty(ColdWeaponHandValidator.Missing(animator, knife));
        var length = animator.RuntimeAnimatorController!.AnimationClips.Single(c => c.Name == clip).Length;

        animator.SetBool(button, true);
        var (first, playing) = UntilRaised(animator, hitMoment, 2f * length);
        Assert.Equal(clip, playing);
        Assert.InRange(first, Frame, length);

        // Held: the next swing raises it again, one clip later.
        animator.SetBool(hitMoment, false);
        // Time is counted from the first hit moment, so a looping swing must take one clip length,
        // give or take two frames.
        var (second, _) = UntilRaised(animator, hitMoment, 2f * length);
        Assert.InRange(second, length - 2f * Frame, length + 2f * Frame);

        // Released: the swing ends and nothing more is raised.
        animator.SetBool(hitMoment, false);
        animator.SetBool(button, false);
        // NaN equals nothing, itself included, so the result needs IsNaN. Three clip lengths leave
        // room for a swing that wrongly starts again.
        Assert.True(float.IsNaN(UntilRaised(animator, hitMoment, 3f * length).Seconds));
        var clips = new List<AnimatorClipInfo>();
        animator.GetCurrentAnimatorClipInfo(0, clips);
        Assert.Equal("knife_idle", clips.Single().Clip.Name);
    }

    public static TheoryData<string, Prefab, string[]> BrokenHands => new()
    {
        { "no animator", new Prefab("NoAnimatorHand", _ => { }), ["an animator with a graph"] },
        {
            "a graph lacking the knife's parameters",
            new Prefab("WrongGraphHand", o => o.AddComponent<Animator>().RuntimeAnimatorController = CombatRig.HandGraph()),
            ["the bool \"Attack\"", "the bool \"HardAttack\"", "the bool \"Attacked\"", "the bool \"HardAttacked\"", "the trigger \"LookAt\"", "the clip \"knife_lookat\""]
        },
    };

    [Theory]
    [MemberData(nameof(BrokenHands))]
    public void AKnifeWhoseHandCannotDriveItResolvesNothingAndTheErrorNamesWhatIsMissing(string what, Prefab hand, string[] missing)
    {
        using var arena = new KnifeArena();
        var owner = arena.Clients[0];
        var attacker = arena.SpawnCharacter(Vector2.Zero, owner: owner);
        var victim = arena.SpawnCharacter(new Vector2(0f, 0.6f));
        var type = new ColdWeaponType { typeId = "test_knife_" + hand.Name, itemPrefab = hand };
        arena.Rig.Catalog(type);
        // The capture opens before the knife is handed over, so an error logged while it is drawn
        // is caught too.
        using var log = new LogCapture();

        arena.Rig.OnServer(() => attacker.GetComponent<ItemManage>()!.AddItem(new ColdWeapon(type)));
        var onOwner = arena.OnClient(owner, attacker);
        arena.Rig.StepUntil(() => onOwner.Enabled, what: "the knife drawn");
        onOwner.AttackServerRpc(true, onOwner.ClaimTick);
        onOwner.HardAttackServerRpc(true, onOwner.ClaimTick);
        onOwner.LookAtServerRpc();
        // 120 steps are almost two seconds, longer than either shipped swing.
        arena.Rig.Step(120);

        Assert.True(KnifeArena.Hits(victim).Count == 0, what);
        Assert.All(new[] { "KnifeSwish", "KnifeWall", "KnifeHit", "KnifeHitHard" }, s => Assert.Equal(0, KnifeArena.SoundsPlaying(owner, s)));
        // Several peers may log the same text, so repeats are merged before the check for a single
        // error.
        var error = Assert.Single(log.Errors.Where(e => e.Contains("[ColdWeaponControl]", StringComparison.Ordinal)).Distinct());
        Assert.All(missing, m => Assert.Contains(m, error));
        // The equal count rules out further gaps that the list does not name.
        Assert.Equal(missing.Length, arena.Rig.OnServer(() => ColdWeaponHandValidator.Missing(hand.Instantiate().GetComponent<Animator>(), onOwner)).Count);
    }
}
