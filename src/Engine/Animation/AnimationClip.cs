namespace QEX.Engine.Animation;

/// <summary>
/// A named stretch of animation time. Headless, only its length, looping and events matter: the events
/// are what drive game rules on a server.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool isLooping = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        if (!(length >= 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), "A clip's length must be zero or more seconds.");
        Name = name;
        Length = length;
        IsLooping = isLooping;
    }

    public string Name { get; }
    public float Length { get; }
    public bool IsLooping { get; }

    /// <summary>Events in time order (equal times keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        if (animationEvent.Time < 0f || animationEvent.Time > Length)
            throw new ArgumentOutOfRangeException(nameof(animationEvent), $"Event at {animationEvent.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)} s lies outside clip '{Name}'.");
        var index = _events.Count;
        while (index > 0 && _events[index - 1].Time > animationEvent.Time) index--;
        _events.Insert(index, animationEvent);
        return this;
    }

    public override string ToString() => Name;
}
