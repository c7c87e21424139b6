using System.Numerics;
using GameLogic;

namespace QEX.Gameplay.Tests.Bots;

/// <summary>A brain whose wander destinations are the test's goal itself.</summary>
internal sealed class GoalBrain : BotBrain
{
    public Vector2? Goal { get; set; }

    public override Vector2? StrategicGoalPosition => Goal;

    public override float StrategicGoalRadius => 0f;
}
