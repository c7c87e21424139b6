using CommonUtil;

namespace GameLogic;

// What every client does beyond growing the outline: the hiss of fire put out.
public sealed partial class AdaptiveSmoke
{
    private void OnExtinguishSound()
    {
        if (extinguishSoundPlayerPrefab != null) AudioManager.InstanceIn(World)?.PlaySound(extinguishSoundPlayerPrefab, Transform.Position);
    }
}
