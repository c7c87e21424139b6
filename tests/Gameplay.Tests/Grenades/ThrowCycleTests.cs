/*
 * Runs the grenade throw from the owner's client to the server and back: pulling the pin, dragging
 * to pick a force tier, releasing, and the grenade that results. Most tests call StartThrow,
 * ChangeThrowSwipe and Throw on the owner's copy, then step the match until the server has the
 * grenade, since nothing crosses the network without steps. ForgedThrow skips the client's part
 * and sends the request directly, to show what the server accepts by itself. The remaining tests
 * cover call-outs, the drag setting and the lookup of throw methods.
 */
using System.Numerics;
using System.Reflection;
using Character;
using Code.Entity;
using CommonUtil.Settings;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Engine.Rendering;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Grenades;

public class ThrowCycleTests
{
    private static readonly Vector2 At = new(1f, 2f);

    /// <summary>
    /// Looks up the item held at the moment of the call, so a stored result stays with that item
    /// after another one is drawn.
    /// </summary>
    private static Animator HandAnimator(GameObject character) => character.GetComponent<ItemManage>()!.ItemInHandGameObject!.GetComponent<Animator>()!;

    /// <summary>The owner's throw request sent straight from its copy, as a modified client would send it.</summary>
    private static Action<int, int, Vector2, Vector3> ForgedThrow(NadeThrow onClient) =>
        (Action<int, int, Vector2, Vector3>)typeof(NadeThrow).GetField("_throwNadeServerRpc", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(onClient)!;

    [Fact]
    public void PullingWithThePrimaryDraggingAndReleasingTheSecondaryThrowsLowAtTheDraggedTierAndDrawsTheGun()
    {
        using var rig = new GrenadeRig(clients: 2);
        var owner = rig.Clients[0];
        var character = rig.SpawnThrower(owner, At);
        var onOwner = rig.Match.OnClient<NadeThrow>(owner, character);
        var onObserver = rig.Match.OnClient<NadeThrow>(rig.Clients[1], character);
        var tiers = new List<ThrowForceTier>();
        var throwing = new List<bool>();
        onOwner.onThrowTierChange += tiers.Add;
        onOwner.onThrowingChange += throwing.Add;

        onOwner.StartThrow(NadeThrow.PrimaryThrowMethod);
        Assert.True(onOwner.IsThrowing);
        // Waits for two copies: the server's animator on the held item and the observer's own.
        rig.Match.StepUntil(() => HandAnimator(character).GetBool(NadeThrow.PinPullParameter) && onObserver.animator!.GetBool(NadeThrow.PinPullParameter), what: "the pin pulled everywhere");
        // The drags add up: 0.6 of the threshold changes nothing, and the 0.4 after it completes
        // one threshold and raises the tier from medium to high.
        onOwner.ChangeThrowSwipe(onOwner.SwipeThresholdPixels * 0.6f);
        onOwner.ChangeThrowSwipe(onOwner.SwipeThresholdPixels * 0.4f);
        Assert.Equal(ThrowForceTier.High, onOwner.CurrentTier);
        Assert.Empty(rig.ServerGrenades());

        // The pull began with the primary method, but the method given at the release decides the
        // throw, so this one is low.
        onOwner.Throw(NadeThrow.LowThrowMethod);
        rig.Match.StepUntil(() => rig.ServerGrenades().Count == 1, what: "the grenade thrown");

        var grenade = rig.ServerGrenades()[0];
        Assert.True(grenade.isLowThrow);
        Assert.Same(GrenadeRig.LowSpeed, grenade.speedCurve);
        Assert.Equal(1.3f, grenade.speedScale);
        // The low throw keeps a fifth of the usual vertical speed of 2.7, which is 0.54; the 1.3
        // above is the high tier's scale.
        Assert.Equal(2.7f * 0.2f, grenade.heightInitialSpeed, 5);
        Assert.Equal((1f, 1.5f), (grenade.heightStart, grenade.heightGravity));
        Assert.Equal(GrenadeRig.HeId, grenade.ItemTypeId);
        Assert.Equal(At, grenade.Path[0].Position);
        Assert.Equal(1f, grenade.Path[0].Direction.X, 5);
        Assert.Equal([ThrowForceTier.Medium, ThrowForceTier.High], tiers);
        Assert.Equal([true, false], throwing);
        Assert.False(onOwner.IsThrowing);
        // The thrown grenade has left the inventory and the gun is drawn.
        var inventory = character.GetComponent<ItemManage>()!;
        Assert.Empty(inventory.GetSyncedNadeTypeIds());
        Assert.Equal("test_fallback_rifle", inventory.ItemIdInHand);
        // The component switches itself off on both clients once the grenade is no longer in hand.
        rig.Match.StepUntil(() => !onOwner.Enabled && !onObserver.Enabled, what: "the throw off with the gun drawn");
    }

    [Fact]
    public void APinPullWhileThrowingIsNotAllowedDoesNothingAndLosingItMidThrowCancels()
    {
        using var rig = new GrenadeRig();
        var owner = rig.Clients[0];
        var character = rig.SpawnThrower(owner, At);
        var server = character.GetComponent<NadeThrow>()!;
        var onOwner = rig.Match.OnClient<NadeThrow>(owner, character);
        var pin = HandAnimator(character);

        // The permission is set on the server and has to reach the owner's copy before the pull,
        // or the client would still act on the old value.
        rig.Match.OnServer(() => server.CanThrow.Value = false);
        rig.Match.StepUntil(() => !onOwner.CanThrow.Value, what: "throwing barred");
        onOwner.StartThrow(NadeThrow.PrimaryThrowMethod);
        // Something that must not happen cannot be waited for, so a few ticks pass before the
        // check.
        rig.Match.StepTicks(4);
        Assert.False(onOwner.IsThrowing);
        Assert.False(pin.GetBool(NadeThrow.PinPullParameter));

        rig.Match.OnServer(() => server.CanThrow.Value = true);
        rig.Match.StepUntil(() => onOwner.CanThrow.Value, what: "throwing allowed");
        onOwner.StartThrow(NadeThrow.PrimaryThrowMethod);
        rig.Match.StepUntil(() => pin.GetBool(NadeThrow.PinPullParameter), what: "the pin pulled");
        // The pin is already out here, so the owner's copy has to drop the running throw when the
        // change arrives.
        rig.Match.OnServer(() => server.CanThrow.Value = false);
        rig.Match.StepUntil(() => !onOwner.IsThrowing, what: "the throw cancelled");
        Assert.True(onOwner.ThrowCancelled);
        rig.Match.StepUntil(() => !pin.GetBool(NadeThrow.PinPullParameter), what: "the pin put back");
        // The pin only ever moved the animators: nothing was thrown and nothing left the inventory.
        Assert.Empty(rig.ServerGrenades());
        Assert.Single(character.GetComponent<ItemManage>()!.GetSyncedNadeTypeIds());
    }

    [Fact]
    public void TheServerTakesAnOriginTwoUnitsOffRefusesFartherOrNaNAndAnIndexOutsideTheMethods()
    {
        using var rig = new GrenadeRig();
        var owner = rig.Clients[0];
        // Grenades do not run out, so the later requests are refused for their own faults and not
        // because the first throw emptied the inventory.
        var character = rig.SpawnThrower(owner, At, beforeSpawn: c => c.GetComponent<ItemManage>()!.infiniteNade = true);
        var send = ForgedThrow(rig.Match.OnClient<NadeThrow>(owner, character));
        var facing = new Vector3(1f, 0f, 0f);
        using var capture = new LogCapture();

        // The arguments are tier, method index, origin and direction. Exactly two units from the
        // server's position is still accepted, and the grenade starts at the sent origin and not
        // at the character.
        send(1, 0, At + new Vector2(2f, 0f), facing);
        rig.Match.StepUntil(() => rig.ServerGrenades().Count == 1, what: "the throw two units off");
        Assert.Equal(At + new Vector2(2f, 0f), rig.ServerGrenades()[0].Path[0].Position);

        send(1, 0, At + new Vector2(0f, 2.01f), facing);
        // NaN compares false with every number, so a plain "farther than" test would let it
        // through; it has to be refused like a distant origin.
        send(1, 0, new Vector2(float.NaN, 0f), facing);
        send(1, 2, At, facing);
        send(1, -1, At, facing);
        rig.Match.StepTicks(6);
        Assert.Single(rig.ServerGrenades());
        // Each refusal leaves its own log entry: a warning for the origin, an error for the index.
        // The text is matched exactly, and 4.01 is the character's y of 2 plus the 2.01 offset.
        Assert.Contains(capture.At(LogLevel.Warning), w => w.EndsWith("投掷起点异常被拦截:客户端起点 <1, 4.01>,服务器位置 <1, 2>", StringComparison.Ordinal));
        Assert.Contains(capture.At(LogLevel.Warning), w => w.Contains("投掷起点异常被拦截:客户端起点 <NaN, 0>", StringComparison.Ordinal));
        Assert.Contains(capture.At(LogLevel.Error), e => e.EndsWith("throwMethodIndex out of bounds. 2", StringComparison.Ordinal));
        Assert.Contains(capture.At(LogLevel.Error), e => e.EndsWith("throwMethodIndex out of bounds. -1", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows give tier, direction, expected speed scale and expected direction. Tier 7 becomes 2
    /// with scale 1.3, and -4 becomes 0 with 0.85. The length 3e-30 is usable although its square
    /// underflows to zero in a float, so normalising must not rely on the squared length; (-3, 4)
    /// is divided by 5.
    /// </summary>
    [Theory]
    // A tier outside 0..2 is clamped.
    [InlineData(7, 1f, 0f, 1.3f, 1f, 0f)]
    [InlineData(-4, 1f, 0f, 0.85f, 1f, 0f)]
    // A direction that cannot be aimed along is the character's facing (+x here); another is normalised.
    [InlineData(1, 0f, 0f, 1.05f, 1f, 0f)]
    [InlineData(1, float.NaN, 1f, 1.05f, 1f, 0f)]
    [InlineData(1, float.PositiveInfinity, 0f, 1.05f, 1f, 0f)]
    [InlineData(1, 0f, 3e-30f, 1.05f, 0f, 1f)]
    [InlineData(1, -3f, 4f, 1.05f, -0.6f, 0.8f)]
    public void TheServerClampsTheTierAndNormalisesTheDirection(int tier, float dx, float dy, float speedScale, float x, float y)
    {
        using var rig = new GrenadeRig();
        var owner = rig.Clients[0];
        var character = rig.SpawnThrower(owner, At);
        ForgedThrow(rig.Match.OnClient<NadeThrow>(owner, character))(tier, 0, At, new Vector3(dx, dy, 0f));
        rig.Match.StepUntil(() => rig.ServerGrenades().Count == 1, what: "the throw");
        var grenade = rig.ServerGrenades()[0];
        Assert.Equal(speedScale, grenade.speedScale);
        Assert.Equal(x, grenade.Path[0].Direction.X, 5);
        Assert.Equal(y, grenade.Path[0].Direction.Y, 5);
    }

    [Theory]
    [InlineData(PlayerGroup.TeamAlpha, "Voice/seal/hegrenade0")]
    [InlineData(PlayerGroup.TeamBeta, "Voice/leet/hegrenade0")]
    [InlineData(PlayerGroup.Observer, null)]
    public void EveryConnectedTeammateOfTheThrowerItselfIncludedHearsACallOut(PlayerGroup throwerGroup, string? voice)
    {
        using var rig = new GrenadeRig(clients: 4);
        // The fourth client is connected but not seated in any group, so it must hear nothing.
        var (thrower, teammate, enemy, unseated) = (rig.Clients[0], rig.Clients[1], rig.Clients[2], rig.Clients[3]);
        rig.Seat(thrower, 1, throwerGroup);
        rig.Seat(teammate, 2, throwerGroup);
        // The enemy always sits in a playing team other than the thrower's; for an observer
        // thrower that is TeamBeta.
        rig.Seat(enemy, 3, throwerGroup == PlayerGroup.TeamBeta ? PlayerGroup.TeamAlpha : PlayerGroup.TeamBeta);
        var heard = new Dictionary<NetPeer, List<string>>();
        foreach (var client in rig.Clients)
        {
            // The voice lines load from the shipped client package.
            ShippedContent.InstallInto(client.World);
            var lines = heard[client] = new List<string>();
            client.ClientObject<NetworkSoundPlayer>(rig.Sounds.ObjectId).VoicePlayed += lines.Add;
        }
        var character = rig.SpawnThrower(thrower, At);
        var onOwner = rig.Match.OnClient<NadeThrow>(thrower, character);

        onOwner.StartThrow(NadeThrow.PrimaryThrowMethod);
        onOwner.Throw(NadeThrow.PrimaryThrowMethod);
        rig.Match.StepUntil(() => rig.ServerGrenades().Count == 1, what: "the throw");
        // The grenade can exist before the voice line reaches every client, so the extra ticks let
        // late or unwanted lines arrive before counting.
        rig.Match.StepTicks(6);

        if (voice == null)
        {
            // An observer's throw has no call-out, not even for the second client, seated in the
            // same group.
            Assert.All(heard.Values, Assert.Empty);
            return;
        }
        // Exactly one line each, the thrower included. Just the start of the path is compared, so
        // the rest of the name is left open.
        foreach (var listener in new[] { thrower, teammate }) Assert.StartsWith(voice, Assert.Single(heard[listener]));
        Assert.Empty(heard[enemy]);
        Assert.Empty(heard[unseated]);
    }

    [Fact]
    public void TheDragThresholdIsTheStoredShareOfTheScreenAndFollowsAChangeAtOnce()
    {
        using var rig = new GrenadeRig();
        var owner = rig.Clients[0];
        var onOwner = rig.Match.OnClient<NadeThrow>(owner, rig.SpawnThrower(owner, At));
        var settings = SettingsStore.Of(owner.World);
        Assert.Equal(0.12f, onOwner.SwipeThresholdPixels / Screen.Height, 4);

        // The stored value is a percentage of the screen height: 20 becomes 0.2.
        settings.SaveFloatConfig(NadeThrow.SwipeThresholdKey, 20f);
        Assert.Equal(0.2f, onOwner.SwipeThresholdPixels / Screen.Height, 4);
        onOwner.StartThrow(NadeThrow.PrimaryThrowMethod);
        // Dragging back by 0.15 of the height is short of the 0.2 threshold, so the tier stays at
        // medium.
        onOwner.ChangeThrowSwipe(-0.15f * Screen.Height);
        Assert.Equal(ThrowForceTier.Medium, onOwner.CurrentTier);
        settings.SaveFloatConfig(NadeThrow.SwipeThresholdKey, 10f);
        // Adds no distance but has the drag judged again: the 0.15 gathered so far now exceeds the
        // new threshold of 0.1 and lowers the tier.
        onOwner.ChangeThrowSwipe(0f);
        Assert.Equal(ThrowForceTier.Low, onOwner.CurrentTier);
    }

    [Fact]
    public void MethodsAreFoundClampedToTheList()
    {
        using var rig = new GrenadeRig(clients: 0);
        var nadeThrow = rig.Match.Spawn(GrenadeRig.Character, Vector2.Zero).GetComponent<NadeThrow>()!;
        // An index below the list gives the first method and one above it the last, here the
        // second of two. The server's handling of a sent index is stricter and refuses it.
        Assert.Same(nadeThrow.throwMethods[0], nadeThrow.GetThrowMethod(-3));
        Assert.Same(nadeThrow.throwMethods[1], nadeThrow.GetThrowMethod(9));
        // With no methods left there is nothing to clamp to, so both lookups return null and do
        // not throw.
        nadeThrow.throwMethods.Clear();
        Assert.Null(nadeThrow.GetThrowMethod(0));
        Assert.Null(nadeThrow.GetNadePrefabTemplate());
    }
}
