using System.Numerics;
using Xunit;

namespace QEX.Gameplay.Tests.Bots;

/// <summary>
/// Bots walking the navigation graph of the test map "OneWayDetour": a north and a south room joined by a
/// doorway that a one-way wall lets characters cross northward only, and by an open detour in the east.
/// </summary>
public sealed class BotPathTests : IDisposable
{
    private static readonly Vector2 North = new(-5, 3);
    private static readonly Vector2 South = new(-5, -3);

    private readonly BotArena _arena = new("OneWayDetour");

    public void Dispose() => _arena.Dispose();

    private GoalBrain Walker(Vector2 from, Vector2 goal) => _arena.Bot<GoalBrain>(from, withPaths: true, tune: b => b.Goal = goal);

    /// <summary>The positions the bot passes until it comes within reach of its goal.</summary>
    private List<Vector2> Trail(GoalBrain bot, float maxSeconds)
    {
        var trail = new List<Vector2>();
        _arena.StepUntil(() =>
        {
            trail.Add(bot.Transform.Position2D);
            return Vector2.Distance(trail[^1], bot.Goal!.Value) < bot.waypointReachRadius;
        }, "the goal, from " + bot.Transform.Position2D, maxSeconds);
        return trail;
    }

    [Fact]
    public void FromTheClosedSideTheBotWalksTheDetourAndFromTheOpenSideStraightThroughTheDoorway()
    {
        var south = Walker(North, South);
        var detour = Trail(south, 30f);
        Assert.Contains(detour, p => p.X > 4.5f);
        Assert.DoesNotContain(detour, p => p.X < -3.5f && MathF.Abs(p.Y) < 0.3f);

        var north = Walker(South + new Vector2(0.5f, 0), North);
        var straight = Trail(north, 10f);
        Assert.All(straight, p => Assert.InRange(p.X, -5.9f, -3.9f));
    }

    [Fact]
    public void TwoBotsWalkingHeadOnIntoEachOtherBothGetPast()
    {
        // Dead on along one line, the bodies press straight against each other and neither slides aside.
        var east = Walker(new Vector2(-8, -4), new Vector2(-2, -4));
        var west = Walker(new Vector2(-2, -4), new Vector2(-8, -4));
        bool Arrived(GoalBrain bot) => Vector2.Distance(bot.Transform.Position2D, bot.Goal!.Value) < bot.waypointReachRadius;
        _arena.StepUntil(() => Arrived(east) && Arrived(west), "both goals", 20f);
    }

    [Fact]
    public void ABotNeverHasTwoRequestsPendingAndEveryAnswerReachesIt()
    {
        var bot = _arena.Bot(North, withPaths: true, tune: b => b.wanderReplanInterval = 0f);
        var answered = 0;
        _arena.StepSeconds(20f, () =>
        {
            Assert.InRange(_arena.Finder!.PendingPathCount, 0, 1);
            Assert.Equal(bot.PathPending, _arena.Finder.PendingPathCount == 1);
            if (bot.Path.Count > 0 && !bot.PathPending) answered++;
        });
        Assert.True(answered > 0);
    }

    [Fact]
    public void OffTheMeshOrWithAGoalThatIsNoNumberTheBotWalksStraightInsteadOfFailing()
    {
        var lost = _arena.Bot(new Vector2(-5, 40), withPaths: true);
        _arena.StepUntil(() => lost.Path.Count > 0 && !lost.PathPending, "the answer");
        Assert.Single(lost.Path);
        Assert.True(Vector2.Distance(lost.Path[0], new Vector2(-5, 40)) > 20f, "heads for the nearest floor at " + lost.Path[0]);

        var confused = Walker(North, new Vector2(float.NaN, 1));
        _arena.StepSeconds(3f);
        Assert.All(confused.Path, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
        Assert.True(float.IsFinite(confused.Transform.Position2D.X), "at " + confused.Transform.Position2D);
    }
}
