using CommonUtil;

namespace GameLogic;

// What every client does: the hiss of fire put out.
public sealed partial class Smoke
{
    private void OnExtinguishSound()
    {
        if (extinguishSoundPlayerPrefab != null) AudioManager.InstanceIn(World)?.PlaySound(extinguishSoundPlayerPrefab, Transform.Position);
    }
}
