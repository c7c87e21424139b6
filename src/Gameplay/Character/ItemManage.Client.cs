/*
 * Forwards the owner's requests through registered delegates and changes nothing itself; the
 * server decides the item in hand, so a caller must wait for the synchronised values to see the
 * outcome.
 */
namespace Character;

/// <summary>The owner's requests to the server.</summary>
public sealed partial class ItemManage
{
    public void EquipMainWeaponServerRpc() => _equipMainWeaponServerRpc();
    public void EquipSecondWeaponServerRpc() => _equipSecondWeaponServerRpc();
    public void EquipColdWeaponServerRpc() => _equipColdWeaponServerRpc();
    public void EquipBombServerRpc() => _equipBombServerRpc();
    public void EquipNadeServerRpc() => _equipNextNadeServerRpc();
    public void EquipNadeServerRpc(int nadeIndex) => _equipNadeServerRpc(nadeIndex);
    public void DropItemInHandServerRpc() => _dropItemInHandServerRpc();
}
