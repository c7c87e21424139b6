using System.Numerics;

namespace QEX.Engine.Navigation;

/// <summary>
/// A finished path request as its callback sees it: either an error with its reason, or the smoothed
/// waypoints in world units from the start to the goal (or, when the goal cannot be reached, to the
/// reachable point nearest to it). The finder reuses the object: copy what is needed during the callback.
/// </summary>
public sealed class PathResult
{
    internal readonly List<Vector2> Points = new();

    public bool Error { get; internal set; }

    /// <summary>Why the request failed; empty without an error.</summary>
    public string ErrorReason { get; internal set; } = "";

    /// <summary>The start requested, as given.</summary>
    public Vector2 Start { get; internal set; }

    /// <summary>The goal requested, as given.</summary>
    public Vector2 Goal { get; internal set; }

    public IReadOnlyList<Vector2> Waypoints => Points;
}
