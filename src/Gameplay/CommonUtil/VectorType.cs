namespace CommonUtil;

/// <summary>What a sliding area reports: the touch's position or its movement since the last frame.</summary>
public enum VectorType
{
    Position = 0,
    Delta = 1,
}
