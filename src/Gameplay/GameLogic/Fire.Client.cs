using System.Numerics;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Audio;

namespace GameLogic;

// What every client does: the ignition with its burning loop, the fade-out and the hiss of a patch put out.
public sealed partial class Fire
{
    private GameObject? _fireLoopSound;

    protected override void OnStopClient() => StopLoopSound();

    private void OnFireExplodeSound()
    {
        Play(fireExplodeSoundPlayerPrefab);
        StopLoopSound();
        if (fireLoopSoundPlayerPrefab == null) return;
        _fireLoopSound = fireLoopSoundPlayerPrefab.Instantiate(Transform.Position, Quaternion.Identity, null, World);
        if (_fireLoopSound.GetComponent<RandomPlayAudio>() is { } player) player.PlayRandomAudio();
        else _fireLoopSound.GetComponent<AudioSource>()?.Play();
    }

    private void OnFireFadeOutSound()
    {
        Play(fireFadeOutSoundPlayerPrefab);
        StopLoopSound();
    }

    private void OnExtinguishSound() => Play(extinguishSoundPlayerPrefab);

    private void Play(Prefab? template)
    {
        if (template != null) AudioManager.InstanceIn(World)?.PlaySound(template, Transform.Position);
    }

    private void StopLoopSound()
    {
        if (_fireLoopSound != null) Destroy(_fireLoopSound);
        _fireLoopSound = null;
    }

    /// <summary>Client: the burning loop this patch plays, while it plays one.</summary>
    internal GameObject? LoopSound => _fireLoopSound;
}
