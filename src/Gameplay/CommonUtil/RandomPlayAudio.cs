using Code.CommonUtil;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Engine.Tweening;

namespace CommonUtil;

/// <summary>
/// A pooled sound player: plays one random clip of its list, optionally cut short with a fade, then goes
/// back to its pool. Plays can be capped per budget group; a play beyond the cap stops the oldest with a
/// short fade so the newest is always heard.
/// </summary>
public sealed class RandomPlayAudio : Component
{
    public const float FadeOutDuration = 0.15f;
    public const float StealFadeOutDuration = 0.05f;

    public List<AudioClip> audioClips = new();
    public bool recycleAfterPlay = true;

    /// <summary>Longest play in seconds; 0 plays the whole clip.</summary>
    public float maxPlaySeconds;

    /// <summary>Most simultaneous plays of this template; 0 is no limit.</summary>
    public int maxConcurrentPlays;

    private AudioSource? _audioSource;
    private float _baseVolume = 1f;
    private PoolObject? _poolObject;
    private Tween? _recycleTween;
    private Tween? _fadeTween;
    private ConcurrentPlayBudget<RandomPlayAudio>? _budget;

    public AudioSource? AudioSource => _audioSource;

    /// <summary>The budget this player counts in while it sounds.</summary>
    public ConcurrentPlayBudget<RandomPlayAudio>? Budget => _budget;

    public static float ResolvePlayDuration(float clipLength, float maxPlaySeconds) =>
        maxPlaySeconds <= 0f || clipLength < maxPlaySeconds ? clipLength : maxPlaySeconds;

    public void PlayRandomAudio() => PlayRandomAudio(null, maxConcurrentPlays);

    public void PlayRandomAudio(object? budgetGroup, int maxConcurrent)
    {
        if (audioClips.Count == 0)
        {
            EngineLog.Warning("No audio clips available to play.");
            return;
        }
        UnregisterActive();

        var clip = audioClips[Random.Shared.Next(audioClips.Count)];
        KillFade();
        var source = _audioSource!;
        source.Volume = _baseVolume;
        source.Clip = clip;
        source.Play();

        if (!recycleAfterPlay) return;
        KillRecycle();
        RegisterActive(budgetGroup, maxConcurrent);

        var duration = ResolvePlayDuration(clip.Length, maxPlaySeconds);
        var tweens = TweenRunner.Of(World);
        if (duration < clip.Length)
        {
            _fadeTween = tweens.Fade(() => source.Volume, v => source.Volume = v, 0f, FadeOutDuration)
                .SetDelay(Math.Max(0f, duration - FadeOutDuration))
                .SetUpdate(false);
        }
        _recycleTween = tweens.DelayedCall(duration, Recycle, ignoreTimeScale: true);
    }

    public void RegisterActive(object? budgetGroup, int maxConcurrent)
    {
        if (maxConcurrent <= 0) return;
        var group = budgetGroup ?? FindPoolObject()?.Pool;
        if (group == null) return;
        var budget = SoundPlayBudgets.Of(World).For(group);
        _budget = budget;
        budget.Add(this, maxConcurrent);
        foreach (var evicted in budget.Evicted.ToArray())
            if (Alive(evicted)) evicted.CancelAndRecycle();
    }

    public void UnregisterActive()
    {
        _budget?.Remove(this);
        _budget = null;
    }

    /// <summary>Stops early: a short fade when still sounding, then back to the pool.</summary>
    public void CancelAndRecycle()
    {
        UnregisterActive();
        KillRecycle();
        KillFade();
        var source = _audioSource;
        if (source == null || !source.IsPlaying)
        {
            Recycle();
            return;
        }
        _fadeTween = TweenRunner.Of(World).Fade(() => source.Volume, v => source.Volume = v, 0f, StealFadeOutDuration)
            .SetUpdate(true)
            .OnComplete(Recycle);
    }

    public void Recycle()
    {
        UnregisterActive();
        KillRecycle();
        var marker = FindPoolObject();
        if (marker == null)
        {
            SDebug.LogWarning("No PoolObject component found for recycling.");
            return;
        }
        marker.Recycle();
    }

    protected override void Awake()
    {
        _audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _baseVolume = _audioSource.Volume;
    }

    protected override void OnDestroy()
    {
        UnregisterActive();
        KillRecycle();
        KillFade();
    }

    private PoolObject? FindPoolObject() => _poolObject ??= GetComponent<PoolObject>();

    private void KillRecycle()
    {
        _recycleTween?.Kill();
        _recycleTween = null;
    }

    private void KillFade()
    {
        _fadeTween?.Kill();
        _fadeTween = null;
    }
}
