/*
 * Checks how one-way walls join the registry of their own world and how that registry turns a
 * character's velocity into a constrained one. MakeWall instantiates a wall inside a given world,
 * and enabling it is enough to register it, so the tests go straight on to OneWayWallRegistry.Of
 * for the same world. They then read ActiveCount or pass a velocity, centre and radius to
 * ApplyConstraints. The look test is separate: it follows the coefficient to the profile on a
 * SpriteShapeController.
 */
using System.Numerics;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class OneWayWallRegistryTests
{
    private static OneWayWall2D MakeWall(EngineWorld world, Vector2 position, float rotation, float coefficient, bool flip = false)
    {
        // Instantiate takes no world, so the world made current here decides where the wall lives
        // and which registry it joins.
        using var _ = world.MakeCurrent();
        var prefab = new Prefab("Wall", go =>
        {
            go.AddComponent<EdgeCollider2D>().SetPoints(new[] { new Vector2(-1, 0), new Vector2(1, 0) });
            var wall = go.AddComponent<OneWayWall2D>();
            wall.blockCoefficient = coefficient;
            wall.flip = flip;
        });
        return prefab.Instantiate(new Vector3(position, 0), EngineMath.ZRotation(rotation)).GetComponent<OneWayWall2D>()!;
    }

    [Fact]
    public void WallsRegisterWhileEnabledAndTakeTheirPoseAtThatMoment()
    {
        var world = new EngineWorld();
        var registry = OneWayWallRegistry.Of(world);
        var wall = MakeWall(world, new Vector2(0, 2), 90f, 0f);

        Assert.Equal(1, registry.ActiveCount);
        // A quarter turn takes the local ends (-1, 0) and (1, 0) to (0, -1) and (0, 1); the
        // position (0, 2) then lifts them to (0, 1) and (0, 3).
        Assert.Equal(0f, wall.WorldPoints[0].X, 5);
        Assert.Equal(1f, wall.WorldPoints[0].Y, 5);
        Assert.Equal(3f, wall.WorldPoints[1].Y, 5);

        // The world points are a snapshot from registration, so moving an enabled wall leaves its
        // constraint where it was.
        wall.Transform.Position = new Vector3(50, 50, 0);
        Assert.Equal(1f, wall.WorldPoints[0].Y, 5);

        registry.Register(wall);
        Assert.Equal(1, registry.ActiveCount);
        wall.Enabled = false;
        Assert.Equal(0, registry.ActiveCount);
        registry.Unregister(wall);
        Assert.Equal(0, registry.ActiveCount);
    }

    [Fact]
    public void SeveralWallsApplyInRegistrationOrderAndDestroyedOnesDropOut()
    {
        var world = new EngineWorld();
        var registry = OneWayWallRegistry.Of(world);
        var halving = MakeWall(world, Vector2.Zero, 0f, 0.5f);
        MakeWall(world, new Vector2(0, 0.1f), 0f, 0.5f);

        // The centre is on the closed side of both walls, 0.2 and 0.1 away, so each halves the
        // normal part: -4 becomes -2, then -1. The tangential 1 is untouched.
        var v = registry.ApplyConstraints(new Vector2(1, -4), new Vector2(0, 0.2f), 0.25f);
        Assert.Equal(new Vector2(1, -1), v);

        EngineObject.DestroyImmediate(halving.GameObject);
        Assert.Equal(1, registry.ActiveCount);
        Assert.Equal(new Vector2(1, -2), registry.ApplyConstraints(new Vector2(1, -4), new Vector2(0, 0.2f), 0.25f));
    }

    [Fact]
    public void TheWallShowsTheBlockedLookOnlyAtCoefficientZero()
    {
        var world = new EngineWorld();
        using var _ = world.MakeCurrent();
        var blocked = new SpriteShapeProfile { Name = "blocked" };
        var bounce = new SpriteShapeProfile { Name = "bounce" };
        var look = new GameObject("look", world);
        var lookController = look.AddComponent<SpriteShapeController>();
        var renderer = look.AddComponent<SpriteShapeRenderer>();

        // With elsewhere set, the wall has no controller of its own and reaches the one beside the
        // renderer it is given.
        OneWayWall2D Wall(float coefficient, bool elsewhere) => new Prefab("Wall", go =>
        {
            go.AddComponent<EdgeCollider2D>();
            if (!elsewhere) go.AddComponent<SpriteShapeController>();
            var wall = go.AddComponent<OneWayWall2D>();
            wall.blockCoefficient = coefficient;
            wall.profileBlocked = blocked;
            wall.profileBounce = bounce;
            if (elsewhere) wall.spriteShapeRenderer = renderer;
        }).Instantiate().GetComponent<OneWayWall2D>()!;

        Assert.Same(blocked, Wall(0f, elsewhere: false).GetComponent<SpriteShapeController>()!.Profile);
        // A negative coefficient blocks like zero in the velocity maths, yet it gets the bounce
        // profile, because the look depends on exact zero.
        Assert.Same(bounce, Wall(-0.5f, elsewhere: false).GetComponent<SpriteShapeController>()!.Profile);
        var wall = Wall(1.5f, elsewhere: true);
        Assert.Same(bounce, lookController.Profile);
        wall.blockCoefficient = 0f;
        wall.profileBlocked = null;
        // With no blocked profile to show, a refresh keeps the profile already in place instead of
        // clearing it.
        wall.RefreshVisual();
        Assert.Same(bounce, lookController.Profile);
        Assert.Null(wall.SelectProfile(0f));
        Assert.Same(bounce, wall.SelectProfile(0.0001f));
    }

    [Fact]
    public void AWorldsCharactersMeetOnlyThatWorldsWalls()
    {
        var mine = new EngineWorld();
        var theirs = new EngineWorld();
        MakeWall(mine, Vector2.Zero, 0f, 0.5f);
        MakeWall(theirs, Vector2.Zero, 0f, 0.5f);
        var velocity = new Vector2(1, -4);
        var center = new Vector2(0, 0.2f);

        // Were the walls shared between worlds, both halvings would apply and give -1 instead of
        // -2.
        Assert.Equal(new Vector2(1, -2), OneWayWallRegistry.Of(mine).ApplyConstraints(velocity, center, 0.25f));
        Assert.Equal(new Vector2(1, -2), OneWayWallRegistry.Of(theirs).ApplyConstraints(velocity, center, 0.25f));
        Assert.Equal(velocity, OneWayWallRegistry.Of(new EngineWorld()).ApplyConstraints(velocity, center, 0.25f));
    }
}
