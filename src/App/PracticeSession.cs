using Character;
using Code.Entity;
using Code.ItemTypes;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Net;

namespace QEX.App;

/// <summary>What the practice sessions set up alike: their network session, their server's managers and their keys.</summary>
internal static class PracticeSession
{
    /// <summary>
    /// The session's network manager on the object, listening on the port and address, with the character's
    /// template registered first and the map loader after it.
    /// </summary>
    public static (NetworkManager Manager, PracticeMap Map) AddHost(GameObject obj, Prefab character, ushort port, string bindAddress,
        string mapName = PracticeMap.DefaultMapName)
    {
        var manager = obj.AddComponent<NetworkManager>();
        manager.Templates.Register(character);
        manager.Transport.Port = port;
        manager.Transport.ServerBindAddress = bindAddress;
        return (manager, PracticeMap.AddTo(manager, mapName));
    }

    /// <summary>The server's managers of a session with guns: the position history and the sounds.</summary>
    public static void AddCombatServices(EngineWorld world)
    {
        new GameObject("LagCompensation", world) { Tag = GameObjectTags.LagCompensation }.AddComponent<LagCompensation>();
        new GameObject("Audio", world).AddComponent<AudioManager>();
    }

    /// <summary>One of each shipped grenade, endless for practice: a thrown one stays in hand.</summary>
    public static void AddGrenades(ItemManage inventory)
    {
        inventory.infiniteNade = true;
        foreach (var id in CombatTestHost.Grenades)
        {
            if (ItemTypeManager.GetItemType(id) is NadeType grenade) inventory.AddItem(new Code.Items.Nade(grenade));
            else EngineLog.Error("[Practice] The shipped grenade \"" + id + "\" is not in the catalog.");
        }
    }

    /// <summary>
    /// A match's controls: the input table's controller on the character the local player controls (it locks
    /// the cursor; the return key frees it for the game menu) and the gyroscope's turning where there is one;
    /// the HUD's stick and slide area move and turn it, from the keys and the mouse while the cursor is locked.
    /// </summary>
    public static void AddMatchControls(GameObject obj)
    {
        obj.AddComponent<InputSystemPlayerController>();
        obj.AddComponent<HardwarePlayerControl>();
    }

    /// <summary>
    /// Moving, turning and the weapon keys for the local character's gun, knife, grenades and inventory, and
    /// the force of a throw under way shown below the character.
    /// </summary>
    public static void AddArmedControls(GameObject obj, Func<GunFire?> gun, Func<ColdWeaponControl?> knife, Func<ItemManage?> inventory)
    {
        obj.AddComponent<ThrowForceReadout>().Target = () => inventory()?.GetComponent<NadeThrow>();
        obj.AddComponent<KeyboardMouseMover>().Target = () => gun()?.GetComponent<MovementControl>();
        var weapons = obj.AddComponent<CombatInput>();
        weapons.Gun = gun;
        weapons.Knife = knife;
        weapons.Inventory = inventory;
    }
}
