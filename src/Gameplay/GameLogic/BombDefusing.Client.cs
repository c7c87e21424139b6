using System.Numerics;
using CommonUtil;
using QEX.Engine;

namespace GameLogic;

// The owner's button states, the defuse's sounds on every client and the kit on the character.
public sealed partial class BombDefusing
{
    public void StartDefuseServerRpc() => _startDefuseServerRpc();

    public void StopDefuseServerRpc() => _stopDefuseServerRpc();

    protected override void OnStartClient() => ShowDefuseKit(_itemManage?.HasDefuseKit ?? false);

    private void PlayAt(Prefab? template, Vector3 position)
    {
        if (template != null) AudioManager.InstanceIn(World)?.PlaySound(template, position);
    }
}
