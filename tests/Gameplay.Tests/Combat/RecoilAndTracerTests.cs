/*
 * Checks recoil and tracer flight in a bare EngineWorld driven by an EngineLoop, with no network
 * session. Components are created while their world is current, and fixed steps then advance time,
 * so each expected value follows from step count times step length. The recoil test follows one
 * kick up and back down, and the tracer tests follow a flight to its end with and without a pool.
 */
using System.Numerics;
using Character;
using Code.ItemTypes;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Combat;

public class RecoilAndTracerTests
{
    [Fact]
    public void KickReachesTheCurveValueAtItsEndThenRecoversAtTheRecoverSpeed()
    {
        var world = new EngineWorld("recoil");
        var loop = new EngineLoop(world);
        RecoilSimulate recoil;
        using (world.MakeCurrent()) recoil = new GameObject("shooter", world).AddComponent<RecoilSimulate>();
        recoil.RecoilSimulateProperty = new GunType { recoilAngleChangeCurve = AnimationCurve.Constant(0f, 30f, 4f), recoverSpeed = 10f };
        loop.Step(0.01f);

        recoil.Fire(1);
        for (var i = 0; i < 5; i++) loop.Step(0.01f);
        // The kick has reached the curve's constant value of 4 after these six steps; recovery
        // begins with the next one.
        loop.Step(0.01f);
        Assert.Equal(4f, recoil.OffsetAngle, 3);
        // Ten steps of 0.01 s at a recoverSpeed of 10 take off 1, leaving 3.
        for (var i = 0; i < 10; i++) loop.Step(0.01f);
        Assert.Equal(3f, recoil.OffsetAngle, 2);
        // Half a second could take off 5, but only 3 is left: the angle must stop at exactly zero
        // and not swing past it.
        for (var i = 0; i < 50; i++) loop.Step(0.01f);
        Assert.Equal(0f, recoil.OffsetAngle);
    }

    [Fact]
    public void TracerEndsAtTheFirstColliderAndReturnsToItsPool()
    {
        var world = new EngineWorld("tracer");
        var loop = new EngineLoop(world);
        var template = new Prefab("Tracer", o => o.AddComponent<Trancer>().speed = 10f);
        GameObjectPool pool;
        using (world.MakeCurrent())
        {
            var wall = new GameObject("wall", world);
            wall.Transform.Position2D = new Vector2(0f, 5f);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(4f, 1f);
            pool = new GameObjectPool(template, dontDestroyOnLoad: false, world);
        }
        loop.Step(0.02f);
        var tracer = pool.Get()!.GetComponent<Trancer>()!;
        tracer.Aim(Vector2.UnitY);
        tracer.Shot();
        // The wall is centred at y = 5 and 1 high, so its near face is at 4.5, which takes 0.45 s
        // at speed 10.
        Assert.Equal(0.45f, tracer.FlightDuration, 3);

        // After 0.4 s the tracer is still flying; the ten steps after that bring it to 0.6 s, past
        // the end.
        for (var i = 0; i < 20; i++) loop.Step(0.02f);
        Assert.True(tracer.GameObject.ActiveSelf);
        for (var i = 0; i < 10; i++) loop.Step(0.02f);
        Assert.False(tracer.GameObject.ActiveSelf);
        Assert.Equal(1, pool.CountInactive);
    }

    [Fact]
    public void TracerWithoutPoolComponentWarnsAndStays()
    {
        var world = new EngineWorld("tracer-unpooled");
        var loop = new EngineLoop(world);
        Trancer tracer;
        using (world.MakeCurrent()) tracer = new GameObject("tracer", world).AddComponent<Trancer>();
        tracer.duration = 0.1f;
        using var capture = new LogCapture();
        loop.Step(0.02f);
        tracer.Shot();
        // These steps cover 0.2 s, twice the duration, so the flight has ended. With no pool to
        // return to, the tracer warns and stays active.
        for (var i = 0; i < 10; i++) loop.Step(0.02f);
        Assert.True(tracer.GameObject.ActiveSelf);
        Assert.Contains(capture.At(LogLevel.Warning), t => t.EndsWith("No PoolObject component found for recycling.", StringComparison.Ordinal));
    }
}
