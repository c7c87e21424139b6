/*
 * Tests who and what a spectator may see: which players count as one group, what is masked in pov,
 * and how name tags are coloured and shown. Rule functions are tested alone; the long test then
 * walks a single match through pov, X-ray, several game modes, a death and a top view. Its steps
 * build on each other, so a player who dies midway stays missing from later expectations. Masks
 * are read from the client's sprites and tags through Shown, after the frames that update them.
 */
using System.Numerics;
using Character;
using Code.ApiEntity;
using Code.Entity;
using Manager;
using QEX.Engine;
using QEX.Engine.Rendering;
using Replay.Live;
using Xunit;

namespace QEX.Gameplay.Tests.Live;

public class LiveVisionTests
{
    private static readonly SpriteMaskInteraction Masked = SpriteMaskInteraction.VisibleInsideMask;
    /// <summary>
    /// Drawn regardless of the visibility mask, whereas Masked sprites appear only inside what the
    /// followed player sees.
    /// </summary>
    private static readonly SpriteMaskInteraction Open = SpriteMaskInteraction.None;

    /// <summary>
    /// Blasting needs both side and group to match, Retake just the side, and TeamDeathMatch treats
    /// even a player of the same side and group as a stranger. An unknown player belongs to
    /// nobody's group, while a player always shares one with himself.
    /// </summary>
    [Theory]
    [InlineData("Blasting", 0, 1, false)]
    [InlineData("Blasting", 0, 2, true)]
    [InlineData("Retake", 0, 3, true)]
    [InlineData("Blasting", 0, 3, false)]
    [InlineData("TeamDeathMatch", 0, 2, false)]
    [InlineData("Blasting", 0, 9, false)]
    [InlineData("Blasting", 1, 1, true)]
    public void GroupsFollowTheModesSides(string mode, int a, int b, bool same)
    {
        // 0 and 2: CT in group 0; 1: T in group 1; 3: CT in group 1.
        (int, int)? Player(int i) => i switch { 0 or 2 => (0, 0), 1 => (1, 1), 3 => (0, 1), _ => null };
        Assert.Equal(same, LiveVisionRules.SameGroup(mode, a, b, Player));
    }

    [Fact]
    public void GrenadesOfUnknownThrowersAreMaskedAndAimModesShowEveryone()
    {
        // The lookup answers (0, 0) for any index, so it is the owner index -1 itself that makes
        // the grenade's thrower invisible.
        Assert.False(LiveVisionRules.OwnerVisible("Blasting", -1, 0, _ => (0, 0)));
        Assert.True(LiveVisionRules.ShouldMaskNade(pov: true, xray: false, ownerVisible: false));
        Assert.False(LiveVisionRules.ShouldMaskNade(pov: false, xray: false, ownerVisible: false));
        Assert.True(LiveVisionRules.IsAllVisibleMode("BotDeathMatch"));
        Assert.False(LiveVisionRules.IsAllVisibleMode("TeamDeathMatch"));
        // With the same flags fire is masked and smoke is not, so the kind of entity decides.
        Assert.True(LiveVisionRules.ShouldMaskWorldEntity(LiveEntityKind.Fire, true, false));
        Assert.False(LiveVisionRules.ShouldMaskWorldEntity(LiveEntityKind.Smoke, true, false));
    }

    /// <summary>
    /// Health 29 blinks and 30 does not. The colour goes from normal to full red in a third of a
    /// second and back again; halfway, at 1/6 s, it is the mean, for example (0.183 + 1) / 2 =
    /// 0.5915 for red.
    /// </summary>
    [Theory]
    [InlineData(29f, 0f, 0.183f, 0.689f, 1f)]
    [InlineData(29f, 1f / 6f, 0.5915f, 0.4695f, 0.625f)]
    [InlineData(29f, 1f / 3f, 1f, 0.25f, 0.25f)]
    [InlineData(29f, 2f / 3f, 0.183f, 0.689f, 1f)]
    [InlineData(30f, 1f / 3f, 0.183f, 0.689f, 1f)]
    public void LowHealthTagsBlinkRedEveryTwoThirdsOfASecond(float health, float time, float r, float g, float b)
    {
        var color = new GameObject("Tags", new EngineWorld()).AddComponent<LiveNameTagOverlay>().TagColor(0, health, time);
        Assert.Equal((r, g, b, 1f), (MathF.Round(color.R, 4), MathF.Round(color.G, 4), MathF.Round(color.B, 4), color.A));
    }

    [Fact]
    public void ThePovViewHidesWhatTheTargetCannotSeeAndTheTopViewsShowEverything()
    {
        using var rig = new LiveRig(lossRate: 0);
        var s = new LiveSpectator(rig);
        var target = rig.Character(1, new Vector2(0, 0));
        var enemy = rig.Character(2, new Vector2(3, 1), team: Team.Terrorist);
        var mate = rig.Character(3, new Vector2(-3, 1));
        var otherGroupMate = rig.Character(4, new Vector2(0, 3));
        // Puts the fourth player on the target's side but in another group, which tells group
        // rules from side rules.
        rig.Registry.Roster.GetByIndex(3)!.playerGroup = 1;
        s.Frame();
        s.Start();
        s.Vision.SetBroadcastActive(true);
        s.Tags.SetBroadcastActive(true);
        s.View.SetTargetIndex(0);
        s.Frame(8);
        Assert.True(s.Vision.IsMaskActive);
        // In pov the target and his group mate are drawn openly, while the enemy and the same-side
        // player of the other group are masked.
        Assert.Equal((Open, Masked, Open, Masked), (s.Mask(target), s.Mask(enemy), s.Mask(mate), s.Mask(otherGroupMate)));
        Assert.Equal(new[] { "P1", "P3" }, Shown(s));
        Assert.True(s.Fog.Enabled);

        s.Vision.SetXRay(true);
        // X-ray takes effect within one frame, for masks and tags alike.
        s.Frame();
        Assert.Equal((Open, Open, Open), (s.Mask(enemy), s.Mask(mate), s.Mask(otherGroupMate)));
        Assert.Equal(new[] { "P1", "P2", "P3", "P4" }, Shown(s));
        s.Vision.SetXRay(false);

        var matches = new GameObject("GameMatchManager", rig.Client.World).AddComponent<GameMatchManager>();
        // Retake joins the whole side, TeamDeathMatch leaves the target alone, and BotDeathMatch
        // shows everyone, enemy included.
        foreach (var (mode, mateMask, otherMask, tags) in new[]
        {
            ("Retake", Open, Open, new[] { "P1", "P3", "P4" }),
            ("TeamDeathMatch", Masked, Masked, new[] { "P1" }),
            ("BotDeathMatch", Open, Open, new[] { "P1", "P2", "P3", "P4" }),
        })
        {
            matches.GameMatchInfo = new GameMatchInfo { gameMode = mode };
            s.Frame(8);
            // The mode is part of the compared tuple so that a failure names it.
            Assert.Equal((mode, mateMask, otherMask), (mode, s.Mask(mate), s.Mask(otherGroupMate)));
            Assert.Equal(tags, Shown(s));
        }

        // A player who dies loses its tag in the frame its health reaches the client.
        rig.Match.OnServer(() => mate.GetComponent<HealthStateManage>()!.CurrentHealth = 0);
        // The wait steps the match without refreshing the registry, so the single Frame that
        // follows is the first refresh after the health arrived.
        var health = rig.Match.OnClient<HealthStateManage>(rig.Client, mate);
        while (health.CurrentHealth > 0) rig.Match.Step();
        s.Frame();
        Assert.DoesNotContain("P3", Shown(s));

        matches.GameMatchInfo = new GameMatchInfo { gameMode = "Blasting" };
        Assert.True(s.View.SetMode(LiveCameraMode.Lock));
        s.Frame(7);
        // A top view has no player whose sight could limit it, so the fog goes and masks open; P3
        // is missing from the tags because he is dead.
        Assert.False(s.Fog.Enabled);
        Assert.Equal((Open, Open), (s.Mask(enemy), s.Mask(otherGroupMate)));
        Assert.Equal(new[] { "P1", "P2", "P4" }, Shown(s));

        s.View.SetMode(LiveCameraMode.Pov);
        s.Frame(8);
        // The enemy is masked again first, so that the next assertions prove that ending the
        // broadcast opens the masks at once, without a frame.
        Assert.Equal(Masked, s.Mask(enemy));
        s.Vision.SetBroadcastActive(false);
        s.Tags.SetBroadcastActive(false);
        Assert.Equal((Open, true, false), (s.Mask(enemy), s.Fog.Enabled, s.Vision.XRayRequested));
        Assert.Empty(s.Tags.Tags);
    }

    /// <summary>
    /// Inactive tags are left out, and ordinal sorting makes the result independent of the
    /// dictionary's order.
    /// </summary>
    private static string[] Shown(LiveSpectator s) =>
        s.Tags.Tags.Values.Where(t => t.GameObject.ActiveSelf).Select(t => t.Value).Order(StringComparer.Ordinal).ToArray();
}
