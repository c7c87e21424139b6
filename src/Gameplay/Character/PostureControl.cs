using QEX.Net;

namespace Character;

/// <summary>The character's posture (run or walk), changed by its owner through the server.</summary>
public sealed class PostureControl : NetworkBehaviour
{
    private readonly SyncVar<Posture> _posture = new(Posture.Run);
    private Action<Posture> _sendSetPosture = null!;

    /// <summary>Raised with the new posture on the server and on every client (a host raises it for both sides).</summary>
    public event Action<Posture>? onPostureChanged;

    public Posture CurrentPosture => _posture.Value;

    /// <summary>Owner only; the server ignores a sender that does not own the character.</summary>
    public void SetPosture(Posture posture) => _sendSetPosture(posture);

    protected override void OnNetworkInitializeEarly()
    {
        _sendSetPosture = RegisterServerRpc<Posture>(OnSetPosture, requireOwnership: true);
    }

    protected override void OnStartNetwork() => _posture.OnChange += RaisePostureChanged;

    protected override void OnStopNetwork() => _posture.OnChange -= RaisePostureChanged;

    private void OnSetPosture(Posture posture, NetworkConnection sender)
    {
        if (_posture.Value != posture) _posture.Value = posture;
    }

    private void RaisePostureChanged(Posture previous, Posture next, bool asServer) => onPostureChanged?.Invoke(next);
}
