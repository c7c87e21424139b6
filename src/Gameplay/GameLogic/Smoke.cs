using System.Text.Json.Serialization;
using Code.Resource;
using QEX.Engine;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// A plain smoke: as it starts on the server it puts out the fire within <see cref="extinguishRange"/> of it
/// (Smoke.Server.cs); clients hear it (Smoke.Client.cs).
/// </summary>
public sealed partial class Smoke : NetworkBehaviour
{
    [JsonConverter(typeof(PrefabReference))] public Prefab? extinguishSoundPlayerPrefab;

    /// <summary>Most fire colliders put out.</summary>
    public int bufferArraySize = 16;

    public float extinguishRange = 3f;

    /// <summary>What counts as fire.</summary>
    public ContactFilter2D fireContactFilter;

    private Action _extinguishSoundPlayClientRpc = null!;

    protected override void OnNetworkInitializeEarly() => _extinguishSoundPlayClientRpc = RegisterObserversRpc(OnExtinguishSound);
}
