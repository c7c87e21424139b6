using System.Numerics;
using Code.Framework.Singleton;
using QEX.Engine;

namespace CommonUtil;

/// <summary>
/// Plays sound templates from one pool per template. Gun shots of every gun share one budget of
/// <see cref="MaxConcurrentGunFireSounds"/> plays.
/// </summary>
public sealed class AudioManager : MonoSingleton<AudioManager>
{
    public const int MaxConcurrentGunFireSounds = 20;

    public static readonly object GunFireBudgetGroup = new();

    /// <summary>A sound player from the template's pool (made on first use), under the pool's holder.</summary>
    public GameObject? GetSoundPlayer(Prefab template)
    {
        var pool = GameObjectPools.Of(World).For(template);
        return pool.GetOrCreate(pool.PoolParent?.Transform);
    }

    public void PlaySound(Prefab template, Vector3 position)
    {
        var player = GetSoundPlayer(template);
        if (player == null) return;
        player.Transform.Position = position;
        Play(player, null, null);
    }

    /// <summary>Plays at the parent's position and follows it.</summary>
    public void PlaySound(Prefab template, Transform parent) => PlayAttached(template, parent, null, null);

    /// <summary>As <see cref="PlaySound(Prefab, Transform)"/>, counted in the one gun-fire budget whatever the template's own cap.</summary>
    public void PlayGunFireSound(Prefab template, Transform parent) => PlayAttached(template, parent, GunFireBudgetGroup, MaxConcurrentGunFireSounds);

    private void PlayAttached(Prefab template, Transform parent, object? group, int? cap)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var player = GetSoundPlayer(template);
        if (player == null) return;
        player.Transform.Position = parent.Position;
        player.Transform.SetParent(parent, worldPositionStays: true);
        Play(player, group, cap);
    }

    private static void Play(GameObject player, object? group, int? cap)
    {
        var audio = player.GetComponent<RandomPlayAudio>();
        audio?.PlayRandomAudio(group, cap ?? audio.maxConcurrentPlays);
    }
}
