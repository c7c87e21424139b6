namespace Character;

// The owner's side: its effects on the frame clock and its report on every network tick.
public sealed partial class FlashEffect
{
    public void SetLastFlashedClientIdServerRpc(int clientId) => _setLastFlashedClientIdServerRpc(clientId);

    public void SetFlashEffectDegreesServerRpc(float flashDegree, float tinnitusDegree) => _setFlashEffectDegreesServerRpc(flashDegree, tinnitusDegree);

    protected override void OnStartClient() => TimeManager!.OnTick += ReportDegrees;

    protected override void OnStopClient()
    {
        if (TimeManager != null) TimeManager.OnTick -= ReportDegrees;
    }

    // Zeros too: the server's degree falls back only through the owner's report.
    private void ReportDegrees()
    {
        if (IsOwner) SetFlashEffectDegreesServerRpc(ClientFlashEffectDegree, TinnitusEffectDegree);
    }

    private void UpdateLocalEffects(float deltaTime)
    {
        if (_ghostTimer.Advance(deltaTime, out var ghost)) GhostEffectDegree = ghost;
        if (_tinnitusTimer.Advance(deltaTime, out var tinnitus)) TinnitusEffectDegree = tinnitus;
        if (_flashTimer.Advance(deltaTime, out var flash)) ClientFlashEffectDegree = flash;
    }
}
