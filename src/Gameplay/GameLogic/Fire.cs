using System.Text.Json.Serialization;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// One patch of burning ground of an incendiary grenade. The grenade's own patch is the root of its burning
/// area; every patch spreads new ones on a ring around itself once, a few generations deep, and the whole area
/// goes out together when the root's time is over or a smoke puts it out. The server runs the fire (in
/// Fire.Server.cs); clients play its sounds (Fire.Client.cs).
/// </summary>
public sealed partial class Fire : NetworkBehaviour
{
    public const string ItemTypeId = "incgrenade";

    [JsonConverter(typeof(PrefabReference))] public Prefab? fireExplodeSoundPlayerPrefab;
    [JsonConverter(typeof(PrefabReference))] public Prefab? fireLoopSoundPlayerPrefab;
    [JsonConverter(typeof(PrefabReference))] public Prefab? fireFadeOutSoundPlayerPrefab;
    [JsonConverter(typeof(PrefabReference))] public Prefab? extinguishSoundPlayerPrefab;

    /// <summary>Generations of spreading left for this patch.</summary>
    public int spreadTimes = 2;

    /// <summary>Radius of the ring of new patches, as a share of the patch's scale.</summary>
    public float spreadDistancePercentage = 0.75f;

    public int spreadCount = 6;

    /// <summary>Chance that a new patch has one generation fewer than its parent.</summary>
    public float spreadTimesSubtractPercentage = 0.8f;

    /// <summary>What blocks a ring point: walls, and fire patches (of this burning area).</summary>
    public ContactFilter2D contactFilter;

    /// <summary>What counts as smoke under a patch when it starts.</summary>
    public ContactFilter2D smokeContactFilter;

    /// <summary>Seconds the root patch burns, and with it the whole area.</summary>
    public float duration;

    /// <summary>Seconds before a patch spreads (see <see cref="FireMath.SpreadDelaySeconds"/>).</summary>
    [JsonConverter(typeof(CurveKeys))] public AnimationCurve? explodeDelayCurve;

    /// <summary>Damage of a burn over the seconds since the patch started.</summary>
    [JsonConverter(typeof(CurveKeys))] public AnimationCurve? damageByTimeCurve;

    private Action _fireFadeOutSoundClientRpc = null!;
    private Action _fireExplodeSoundClientRpc = null!;
    private Action _extinguishSoundPlayClientRpc = null!;

    protected override void OnNetworkInitializeEarly()
    {
        _fireFadeOutSoundClientRpc = RegisterObserversRpc(OnFireFadeOutSound);
        _fireExplodeSoundClientRpc = RegisterObserversRpc(OnFireExplodeSound);
        _extinguishSoundPlayClientRpc = RegisterObserversRpc(OnExtinguishSound);
    }

    /// <summary>The burn's damage now: the root patch's; none once the root has gone or before there is one.</summary>
    public float GetDamage() => _rootFire is { } root && EngineObject.Alive(root) && root.IsServer ? root._damage : 0f;

    /// <summary>A new patch starts as a copy of its parent's content and generations left, and nothing more.</summary>
    private void CopyContentFrom(Fire parent)
    {
        fireExplodeSoundPlayerPrefab = parent.fireExplodeSoundPlayerPrefab;
        fireLoopSoundPlayerPrefab = parent.fireLoopSoundPlayerPrefab;
        fireFadeOutSoundPlayerPrefab = parent.fireFadeOutSoundPlayerPrefab;
        extinguishSoundPlayerPrefab = parent.extinguishSoundPlayerPrefab;
        spreadTimes = parent.spreadTimes;
        spreadDistancePercentage = parent.spreadDistancePercentage;
        spreadCount = parent.spreadCount;
        spreadTimesSubtractPercentage = parent.spreadTimesSubtractPercentage;
        contactFilter = parent.contactFilter;
        smokeContactFilter = parent.smokeContactFilter;
        duration = parent.duration;
        explodeDelayCurve = parent.explodeDelayCurve;
        damageByTimeCurve = parent.damageByTimeCurve;
    }
}
