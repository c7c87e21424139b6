/*
 * Plays the wall's switching loop and shows its destruction on clients. The server triggers these
 * methods through the observer RPCs registered in OnNetworkInitializeEarly. Start and stop share
 * one field, so at most one loop is tracked.
 */
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Audio;

namespace GameLogic;

public sealed partial class DestructibleObject
{
    private GameObject? _toggleSoundInstance;

    protected override void OnStartClient() => ApplyVisual(_health.Value);

    protected override void OnStopClient() => StopToggleSound();

    private void StartToggleSound(bool opening)
    {
        // Without this, a second start would overwrite the reference and leave the earlier loop
        // playing.
        StopToggleSound();
        var sound = ToggleSound(opening);
        if (sound == null) return;
        _toggleSoundInstance = sound.Instantiate(SoundPosition.Position, System.Numerics.Quaternion.Identity, null, World);
        var source = _toggleSoundInstance.GetComponent<AudioSource>();
        if (source != null) source.Loop = true;
        if (_toggleSoundInstance.GetComponent<RandomPlayAudio>() is { } player) player.PlayRandomAudio();
        else source?.Play();
    }

    private void StopToggleSound()
    {
        if (_toggleSoundInstance != null) Destroy(_toggleSoundInstance);
        _toggleSoundInstance = null;
    }

    private void DestroyEffect()
    {
        // Passes zero rather than the synced health, which may not have arrived yet.
        ApplyVisual(0f);
        if (destroySoundPlayerPrefab != null && AudioManager.InstanceIn(World) is { } audio) audio.PlaySound(destroySoundPlayerPrefab, Transform.Position);
    }
}
