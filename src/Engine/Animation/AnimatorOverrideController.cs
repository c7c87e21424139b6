namespace QEX.Engine.Animation;

/// <summary>Runs another controller's graph with some of its clips replaced, matched by original clip.</summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip> _overrides = new();

    public AnimatorOverrideController(RuntimeAnimatorController baseController, string? name = null)
    {
        BaseController = baseController ?? throw new ArgumentNullException(nameof(baseController));
        Name = name ?? baseController.Name + " (Override)";
    }

    public override string Name { get; }
    public RuntimeAnimatorController BaseController { get; }
    public override AnimatorController Graph => BaseController.Graph;

    /// <summary>Originals that currently have a replacement.</summary>
    public int OverridesCount => _overrides.Count;

    /// <summary>The replacement of an original clip, or null; setting null (or the original) removes it.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => _overrides.GetValueOrDefault(original);
        set
        {
            if (value == null || ReferenceEquals(value, original)) _overrides.Remove(original);
            else _overrides[original] = value;
        }
    }

    /// <summary>By the original clip's name; an unknown name reads null and cannot be set.</summary>
    public AnimationClip? this[string originalName]
    {
        get => FindOriginal(originalName) is { } original ? this[original] : null;
        set
        {
            var original = FindOriginal(originalName) ?? throw new ArgumentException($"Controller '{Graph.Name}' has no clip '{originalName}'.", nameof(originalName));
            this[original] = value;
        }
    }

    public override AnimationClip ResolveClip(AnimationClip original) =>
        _overrides.TryGetValue(original, out var replacement) ? replacement : BaseController.ResolveClip(original);

    /// <summary>Fills the list with every original clip of the graph and its replacement (null when none).</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        overrides.Clear();
        foreach (var original in Graph.OriginalClips())
            overrides.Add(new KeyValuePair<AnimationClip, AnimationClip?>(original, _overrides.GetValueOrDefault(original)));
    }

    public void ApplyOverrides(IEnumerable<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        foreach (var pair in overrides) this[pair.Key] = pair.Value;
    }

    private AnimationClip? FindOriginal(string name) => Graph.OriginalClips().Find(c => c.Name == name);
}
