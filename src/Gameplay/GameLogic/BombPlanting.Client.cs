using System.Globalization;
using System.Numerics;
using Code.CommonUtil;
using CommonUtil;

namespace GameLogic;

// The owner's button states, sent whatever is in hand, and the plant's sound on every client.
public sealed partial class BombPlanting
{
    public void StartPlantServerRpc() => _startPlantServerRpc();

    public void StopPlantServerRpc() => _stopPlantServerRpc();

    private void PlayPlantSound(Vector3 position)
    {
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "Plant sound played at {0}", position));
        if (plantSoundPlayerPrefab != null) AudioManager.InstanceIn(World)?.PlaySound(plantSoundPlayerPrefab, position);
    }
}
