using QEX.Net;

namespace GameLogic;

/// <summary>Registers its player object with the server's position history while the server runs it.</summary>
public sealed class LagCompensationObject : NetworkBehaviour
{
    private LagCompensation? _lagCompensation;

    protected override void OnStartServer()
    {
        _lagCompensation = LagCompensation.InstanceIn(World);
        _lagCompensation?.AddLagCompensationTransform(Transform);
    }

    protected override void OnStopServer()
    {
        _lagCompensation?.RemoveLagCompensationTransform(Transform);
        _lagCompensation = null;
    }
}
