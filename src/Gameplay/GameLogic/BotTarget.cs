using System.Numerics;

namespace GameLogic;

/// <summary>One candidate as a bot sees it this step.</summary>
public readonly record struct BotTarget(Vector2 Position, bool Visible);
