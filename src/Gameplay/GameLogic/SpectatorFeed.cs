using Code.Replay.Bridge;
using QEX.Engine;

namespace GameLogic;

/// <summary>
/// What the match interface channel repeats for live spectating, per client world: messages, hints,
/// timers and kills. Subscribers join through the channel's static events, which reach the current world.
/// </summary>
public sealed class SpectatorFeed
{
    public static SpectatorFeed Of(EngineWorld world) => world.GetOrAddService(_ => new SpectatorFeed());

    public static SpectatorFeed Current => Of(EngineWorld.Current);

    public event Action<string?>? ServerMessage;
    public event Action<string?>? ServerHint;
    public event Action<string?>? ServerHintStay;
    public event Action<int, uint>? Timer;
    public event Action? TimerHidden;
    public event Action<SpectatorKillData>? Kill;

    public void RaiseServerMessage(string? message) => ServerMessage?.Invoke(message);
    public void RaiseServerHint(string? text) => ServerHint?.Invoke(text);
    public void RaiseServerHintStay(string? text) => ServerHintStay?.Invoke(text);
    public void RaiseTimer(int seconds, uint tick) => Timer?.Invoke(seconds, tick);
    public void RaiseTimerHidden() => TimerHidden?.Invoke();
    public void RaiseKill(SpectatorKillData kill) => Kill?.Invoke(kill);
}
