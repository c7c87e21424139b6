/*
 * While the client runs, a tick handler turns the time since the server's plant tick into beeps
 * and animator triggers, and each late update sets the light from the animator's state.
 */
using CommonUtil;

namespace GameLogic;

// What every client plays: the beeps and the blink on its own clock, and the blast's sound.
public sealed partial class Bomb
{
    protected override void OnStartClient() => TimeManager!.OnTick += ClientTick;

    protected override void OnStopClient()
    {
        if (TimeManager != null) TimeManager.OnTick -= ClientTick;
    }

    private void ClientTick()
    {
        if (_stage.Value != Stage.Planted) return;
        // The interval is worked out afresh each tick, so a new pace applies even to a wait
        // already begun.
        var interval = BombMath.BeepInterval(BombMath.ElapsedSeconds(CurrentTick, _plantTick.Value, TickDelta));
        if (Now - _lastBeepTime <= interval) return;
        _lastBeepTime = Now;
        if (beepSound != null) _audioSource?.PlayOneShot(beepSound);
        if (_animator == null) return;
        _animator.Speed = (float)interval;
        _animator.SetTrigger(flickerParameterName);
    }

    protected override void LateUpdate()
    {
        // One name serves as both trigger and state, so renaming the animator state alone leaves
        // the light off.
        if (flickerLight != null && IsClient) flickerLight.Enabled = _animator != null && _animator.GetCurrentAnimatorStateInfo(0).IsName(flickerParameterName);
    }

    private void PlayExplodeSound()
    {
        if (explodeSoundPlayerPrefab != null) AudioManager.InstanceIn(World)?.PlaySound(explodeSoundPlayerPrefab, Transform.Position);
    }
}
