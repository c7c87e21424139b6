namespace UI;

/// <summary>
/// The quick-chat burst rule: three messages within five seconds pass; a fourth is refused and locks quick
/// chat for twenty seconds, after which the history starts empty.
/// </summary>
public sealed class QuickChatLimiter
{
    public const float Cooldown = 20.0f;
    public const float BurstWindow = 5.0f;
    public const int BurstLimit = 3;

    private readonly Queue<float> _timestamps = new();

    /// <summary>Engine time at which quick chat is free again; 0 until the first lock.</summary>
    public float CooldownEndTime { get; private set; }

    public bool IsFree(float now) => now >= CooldownEndTime;

    /// <summary>Whether a quick chat sent now may go; a refused one starts the cool-down.</summary>
    public bool TrySend(float now)
    {
        if (!IsFree(now)) return false;
        while (_timestamps.Count > 0 && now - BurstWindow > _timestamps.Peek()) _timestamps.Dequeue();
        if (_timestamps.Count < BurstLimit)
        {
            _timestamps.Enqueue(now);
            return true;
        }
        CooldownEndTime = now + Cooldown;
        return false;
    }

    /// <summary>The cool-down has run out: the burst history is forgotten.</summary>
    public void EndCooldown() => _timestamps.Clear();
}
