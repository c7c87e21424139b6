using System.Numerics;

namespace QEX.Net;

/// <summary>
/// Sends the object's 2D position and facing from the server to its observers after every tick in which
/// they changed (and now and then regardless, since the packets are unreliable). The owner of a predicted
/// object moves itself and is skipped.
/// </summary>
public sealed class NetworkTransform : NetworkBehaviour
{
    private const uint ResendTicks = 16;

    private Vector2 _sentPosition;
    private float _sentRotation;
    private uint _sentTick;
    private uint _appliedTick;
    private bool _skipOwner;

    protected override void OnStartServer()
    {
        _skipOwner = NetworkObject!.Behaviours.Any(b => b.IsPredicted);
        TimeManager!.OnPostTick += SendState;
    }

    protected override void OnStopServer() => TimeManager!.OnPostTick -= SendState;

    private void SendState()
    {
        var nob = NetworkObject!;
        var tick = TimeManager!.Tick;
        var position = Transform.Position2D;
        var rotation = Transform.RotationZ;
        var changed = Vector2.DistanceSquared(position, _sentPosition) > 1e-8f || MathF.Abs(rotation - _sentRotation) > 1e-3f;
        if (!changed && tick - _sentTick < ResendTicks) return;
        _sentPosition = position;
        _sentRotation = rotation;
        _sentTick = tick;
        var server = nob.NetworkManager!.ServerManager;
        var w = server.BeginMessage();
        w.WriteInt32(nob.ObjectId);
        w.WriteInt32(BehaviourIndex);
        w.WriteUInt32(tick);
        w.WriteVector2(position);
        w.WriteSingle(rotation);
        foreach (var conn in nob.Observers)
        {
            if (conn.IsLocalClient || (_skipOwner && conn == nob.Owner)) continue;
            server.Enqueue(conn, MessageType.ObjectState, w, reliable: false);
        }
    }

    internal override void ReceiveObjectState(NetReader reader)
    {
        var tick = reader.ReadUInt32();
        var position = reader.ReadVector2();
        var rotation = reader.ReadSingle();
        if (IsServer || tick <= _appliedTick) return;
        _appliedTick = tick;
        Transform.Position2D = position;
        Transform.RotationZ = rotation;
    }
}
