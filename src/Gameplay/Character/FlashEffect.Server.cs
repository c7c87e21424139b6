using System.Globalization;
using Code.CommonUtil;
using GameLogic;
using QEX.Net;

namespace Character;

// The server's side: what the owner reports, and on a host the white-out of the characters it does not own.
public sealed partial class FlashEffect
{
    private Action<int> _setLastFlashedClientIdServerRpc = null!;
    private Action<float, float> _setFlashEffectDegreesServerRpc = null!;

    // Registration order gives the calls their ids, which every peer shares.
    protected override void OnNetworkInitializeEarly()
    {
        _setLastFlashedClientIdServerRpc = RegisterServerRpc<int>(OnLastFlashedClientIdReported);
        _setFlashEffectDegreesServerRpc = RegisterServerRpc<float, float>((flash, tinnitus, _) => ApplyReportedDegrees(flash, tinnitus));
    }

    /// <summary>Server: the degrees the owning client reported for this tick, kept within 0..1; a value that is no number keeps the last one.</summary>
    internal void ApplyReportedDegrees(float flashDegree, float tinnitusDegree)
    {
        _flashEffectDegreeOnServer.Value = FlashEffectSync.AcceptReportedDegree(flashDegree, _flashEffectDegreeOnServer.Value);
        _tinnitusEffectDegreeOnServer.Value = FlashEffectSync.AcceptReportedDegree(tinnitusDegree, _tinnitusEffectDegreeOnServer.Value);
    }

    // The client names who flashed it; only a thrower whose flashbang went off near the character lately
    // is believed, so a client cannot hand flash assists to whom it likes.
    private void OnLastFlashedClientIdReported(int clientId, NetworkConnection sender)
    {
        if (!FlashbangExplosionLog.Of(World).WentOffNear(clientId, Transform.Position2D, World.Time.TimeAsDouble))
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "[FlashEffect] Client {0} named client {1} as its flasher, but no flashbang of theirs went off near {2} lately; ignored.",
                sender.ClientId, clientId, Name));
            return;
        }
        lastFlashedClientIdOnServer = clientId;
    }

    /// <summary>A host plays the white-out of a character it does not own, and that is the server's degree.</summary>
    private void UpdateServerFlashCurve(float deltaTime)
    {
        if (_flashTimer.Advance(deltaTime, out var degree)) _flashEffectDegreeOnServer.Value = degree;
    }
}
