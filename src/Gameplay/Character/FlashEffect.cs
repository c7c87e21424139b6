using CommonUtil;
using QEX.Net;

namespace Character;

/// <summary>
/// The character's flash state as the server knows it. Only what the health rules read is here: whether
/// the character counts as flashed, and who flashed it last; the curves and the owner's report come with
/// the flash effects.
/// </summary>
public sealed class FlashEffect : NetworkBehaviour
{
    /// <summary>Threshold of <see cref="IsFlashed"/>.</summary>
    public float decideFlashedMinDegree = 0.1f;

    /// <summary>Server: client id of the owner of the last flashbang that reached this character.</summary>
    public int lastFlashedClientIdOnServer = -1;

    /// <summary>The camera snapshot behind the ghost image; set by the binder on the character the local view follows.</summary>
    public CameraSpriteRender? cameraSpriteRender;

    private readonly SyncVar<float> _flashEffectDegreeOnServer = new(0f);
    private readonly SyncVar<float> _tinnitusEffectDegreeOnServer = new(0f);

    public float ServerFlashDegree => _flashEffectDegreeOnServer.Value;

    public bool IsFlashed() => _flashEffectDegreeOnServer.Value > decideFlashedMinDegree;

    /// <summary>Server: the degrees the owning client reported for this tick.</summary>
    internal void ApplyReportedDegrees(float flashDegree, float tinnitusDegree)
    {
        _flashEffectDegreeOnServer.Value = flashDegree;
        _tinnitusEffectDegreeOnServer.Value = tinnitusDegree;
    }
}
