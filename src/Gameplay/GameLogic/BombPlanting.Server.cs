/*
 * Runs a plant on the server: StartPlantServer freezes the character and stores the current tick,
 * and ServerTick compares later ticks with it until the plant time has passed, then spawns the
 * bomb. A stop call, disabling the component or the server's stop ends the plant early through
 * StopPlant.
 */
using Code.CommonUtil;
using Replay;

namespace GameLogic;

// The server's side: starting, timing and stopping a plant, and the planted bomb.
public sealed partial class BombPlanting
{
    protected override void OnStartServer() => TimeManager!.OnTick += ServerTick;

    protected override void OnStopServer()
    {
        StopPlant();
        if (TimeManager != null) TimeManager.OnTick -= ServerTick;
    }

    // The bomb left the hand.
    protected override void OnDisable()
    {
        if (IsServer) StopPlant();
    }

    /// <summary>Starts a plant with the bomb in hand inside a site, unless one runs; anything else is refused silently.</summary>
    public void StartPlantServer()
    {
        if (!IsServer || !Enabled || _isPlanting.Value || !InBombSite()) return;
        if (_movementControl != null) _movementControl.FreezingMove.Value = true;
        _isPlanting.Value = true;
        _startPlantTick.Value = TimeManager!.Tick;
        _plantSoundPlayClientRpc(Transform.Position);
        ReplayRecorder.TryRecordSound3D(plantSoundPlayerPrefab, Transform.Position);
    }

    public void StopPlantServer()
    {
        if (Enabled) StopPlant();
    }

    private void StopPlant()
    {
        // The defuse sets FreezingMove too, so a stop without a running plant must not clear it.
        if (!_isPlanting.Value) return;
        _isPlanting.Value = false;
        if (_movementControl != null) _movementControl.FreezingMove.Value = false;
    }

    private void ServerTick()
    {
        // A 4 s plant at 32 ticks a second takes 128 ticks: started at tick 1000, it is done at
        // 1128.
        if (!_isPlanting.Value || !BombMath.IsPlantDone(TimeManager!.Tick, _startPlantTick.Value, plantTime, TimeManager.TickDelta)) return;
        // Stopping first keeps the next tick from planting again and frees the character even if
        // PlantBomb returns without a bomb.
        StopPlant();
        PlantBomb();
    }

    private void PlantBomb()
    {
        if (bombPrefab == null) return;
        var spawned = bombPrefab.Instantiate(Transform.Position, Transform.Rotation, null, World);
        if (spawned.GetComponent<Bomb>() is not { } bomb)
        {
            SDebug.LogError("[BombPlanting] The bomb template " + bombPrefab.Name + " has no Bomb; nothing is planted.");
            DestroyImmediate(spawned);
            return;
        }
        NetworkManager!.ServerManager.Spawn(spawned);
        bomb.Plant();
        onPlanted?.Invoke(bomb);
    }
}
