using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Net;
using Replay;

namespace GameLogic;

// The server's side: the outline worked out once, and the fire under the grown cloud put out once.
public sealed partial class AdaptiveSmoke
{
    private readonly List<Vector2> _outline = new();
    private float _totalExpansionDistance;
    private bool _isExtinguished;
    private TimeManager? _subscribed;

    /// <summary>Server: the rounds the outline took.</summary>
    internal int ExpansionRounds { get; private set; }

    /// <summary>Server: the fire search has been done.</summary>
    internal bool IsExtinguished => _isExtinguished;

    private bool IsServerOnly => NetworkManager is not { IsClientStarted: true };

    private void StartOnServer()
    {
        // A server without a client draws nothing, so its collider never follows the shape on its own.
        if (IsServerOnly && GetComponent<SpriteShapeRenderer>() is { } shapeRenderer) shapeRenderer.Enabled = false;
        ComputeOutline();
        if (_audioSource is { Clip: { } clip }) ReplayRecorder.TryRecordClip3D(clip, Transform.Position);
    }

    private void ComputeOutline()
    {
        var physics = World.Physics;
        var mask = expansionLayerMask;
        ExpansionRounds = AdaptiveSmokeExpansion.Compute(_expansionStartPoints, Transform.Position2D, ref _totalExpansionDistance,
            maxExpansionRange, maxExpansionRound, randomness,
            (Vector2 origin, Vector2 direction, float distance, out float hitDistance) =>
            {
                var hit = physics.Raycast(origin, direction, distance, mask);
                hitDistance = hit.Distance;
                return hit;
            },
            EffectRandom.Of(World), _outline);
        _finalExpansionPoints.Clear();
        foreach (var point in _outline) _finalExpansionPoints.Add(point);
    }

    protected override void OnStartServer()
    {
        _subscribed = TimeManager;
        if (_subscribed != null) _subscribed.OnTick += ServerTick;
    }

    protected override void OnStopServer() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed != null) _subscribed.OnTick -= ServerTick;
        _subscribed = null;
    }

    /// <summary>Once the cloud has had time to grow: every fire it covers goes out, heard once.</summary>
    private void ServerTick()
    {
        if (_isExtinguished || World.Time.FixedTime - _startTime <= _exdtinguishTime) return;
        if (IsServerOnly) BakeCollider();
        _isExtinguished = true;
        Unsubscribe();
        if (GetComponent<PolygonCollider2D>() is not { } outline) return;
        var found = new Collider2D[Math.Max(0, bufferArraySize)];
        if (!Fire.DespawnFound(NetworkManager!.ServerManager, found, outline.Overlap(fireContactFilter, found))) return;
        _extinguishSoundPlayClientRpc();
        ReplayRecorder.TryRecordSound3D(extinguishSoundPlayerPrefab, Transform.Position);
    }

    /// <summary>Where nothing draws the shape, the collider takes the spline's points as they stand.</summary>
    private void BakeCollider()
    {
        if (_spriteShape == null || GetComponent<PolygonCollider2D>() is not { } outline) return;
        var spline = _spriteShape.Spline;
        var points = new Vector2[spline.GetPointCount()];
        for (var i = 0; i < points.Length; i++)
        {
            var position = spline.GetPosition(i);
            points[i] = new Vector2(position.X, position.Y);
        }
        outline.SetPoints(points);
    }
}
