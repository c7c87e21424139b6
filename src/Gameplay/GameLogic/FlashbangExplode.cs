using System.Numerics;
using System.Text.Json.Serialization;
using Character;
using Code.Resource;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Net;
using Replay;

namespace GameLogic;

/// <summary>
/// The flashbang's bang, on the effect object the server spawns where the grenade goes off, owned by the
/// thrower's connection. The server records it; every peer with a client plays the bang and works out how
/// long the character it controls is blinded, dazzled by a ghost image and deafened; a host also blinds the
/// characters it does not own. A dedicated server flashes nobody: each client computes its own flash.
/// </summary>
public sealed class FlashbangExplode : NetworkBehaviour
{
    [JsonConverter(typeof(PrefabReference))] public Prefab? flashSoundPrefab;
    public float flashRange = 10f;
    public float degreeCoefficient;
    public float ghostEffectProportion;
    public float tinnitusEffectProportion;
    public float tinnitusFrontRange = 6f;
    public float tinnitusBackRange = 3f;
    public float tinnitusMinAngleFactor = 0.7f;

    /// <summary>Degree over the distance's share of <see cref="flashRange"/>.</summary>
    [JsonConverter(typeof(CurveKeys))] public AnimationCurve? degreeByDistanceCurve;

    /// <summary>Degree over the view angle / 180: 0 facing the explosion, 1 with the back turned.</summary>
    [JsonConverter(typeof(CurveKeys))] public AnimationCurve? degreeByAngleCurve;

    public ContactFilter2D wallContactFilter;
    public float minDegreeCauseTinnitus;

    private readonly RaycastHit2D[] _wallHit = new RaycastHit2D[1];

    protected override void OnStartServer()
    {
        ReplayRecorder.TryRecordSound3D(flashSoundPrefab, Transform.Position);
        FlashbangExplosionLog.Of(World).Record(OwnerId, Transform.Position2D, flashRange, World.Time.TimeAsDouble);
    }

    protected override void OnStartClient()
    {
        if (flashSoundPrefab != null) AudioManager.InstanceIn(World)?.PlaySound(flashSoundPrefab, Transform.Position);
        if (IsServer) ApplyFlashToBots();
        FlashBoundPlayer();
    }

    /// <summary>The character this client controls: white-out, ghost image, ringing and who threw the bang.</summary>
    private void FlashBoundPlayer()
    {
        if (PlayerBinder.InstanceIn(World)?.BoundPlayer is not { } bound || bound.GetComponent<FlashEffect>() is not { } flash) return;
        if (!FlashEffectSync.ShouldComputeLocally(flash.IsOwner)) return;
        if (!TryReach(flash.Transform, out var distance, out var degree, out var angleDegree)) return;
        flash.SetLastFlashedClientIdServerRpc(OwnerId);
        flash.FlashEffectTime(degree);
        flash.GhostEffectTime(degree * ghostEffectProportion);
        var tinnitus = FlashbangMath.TinnitusDegree(angleDegree, distance, tinnitusFrontRange, tinnitusBackRange, tinnitusMinAngleFactor, degreeCoefficient);
        if (tinnitus >= minDegreeCauseTinnitus) flash.TinnitusEffectTime(tinnitus * tinnitusEffectProportion);
    }

    /// <summary>A host plays the white-out of every character it does not own (bots and remote players); nothing more.</summary>
    private void ApplyFlashToBots()
    {
        foreach (var flash in World.FindComponents<FlashEffect>())
        {
            if (flash.IsOwner || !flash.IsServer) continue;
            if (TryReach(flash.Transform, out _, out var degree, out _)) flash.FlashEffectTime(degree);
        }
    }

    /// <summary>
    /// Whether the bang reaches the character (within range, no wall between), with the distance, the
    /// white-out time (distance and angle degrees times the coefficient) and the angle degree.
    /// </summary>
    private bool TryReach(Transform character, out float distance, out float degree, out float angleDegree)
    {
        degree = angleDegree = 0f;
        var explosion = Transform.Position;
        var target = character.Position;
        distance = Vector2.Distance(new Vector2(explosion.X, explosion.Y), new Vector2(target.X, target.Y));
        if (distance > flashRange) return false;
        if (World.Physics.Linecast(Transform.Position2D, character.Position2D, wallContactFilter, _wallHit) > 0) return false;
        var distanceDegree = degreeByDistanceCurve?.Evaluate(distance / flashRange) ?? 0f;
        angleDegree = degreeByAngleCurve?.Evaluate(FlashbangMath.ViewAngle(character.Up, target, explosion) / 180f) ?? 0f;
        degree = distanceDegree * degreeCoefficient * angleDegree;
        return true;
    }
}
