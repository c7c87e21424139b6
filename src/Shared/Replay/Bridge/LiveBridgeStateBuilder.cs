/*
 * Copies a LiveBridgeStateInput into a new ReplayBridgeState and fills gaps, so the camera, the
 * bomb and the copied lists are not null even if the input has none. The player states come from
 * BuildState in roster order, which makes a player's place in the list equal to its index. The
 * lists are new, but their elements and a supplied camera or bomb object are shared with the
 * input, so changing those later changes the message too.
 */
namespace Code.Replay.Bridge;

/// <summary>Turns one live input into a "state" message.</summary>
public static class LiveBridgeStateBuilder
{
    /// <summary>
    /// A null input gives a state made from the defaults of a new LiveBridgeStateInput, for
    /// instance playing at speed 1.
    /// </summary>
    public static ReplayBridgeState Build(LiveBridgeStateInput? input)
    {
        input ??= new LiveBridgeStateInput();
        var state = new ReplayBridgeState
        {
            epoch = input.Epoch,
            seq = input.Seq,
            tick = input.Tick,
            time = input.Time,
            duration = input.Duration,
            playing = input.Playing,
            speed = input.Speed,
            hudVisible = input.HudVisible,
            xray = input.XRay,
            aimLines = input.AimLines,
            round = new ReplayBridgeRound
            {
                number = input.RoundNumber,
                scoreCt = input.ScoreAlpha,
                scoreT = input.ScoreBeta,
                timerSeconds = input.TimerSeconds,
                timerVisible = input.TimerVisible,
                timerTick = input.TimerTick,
            },
            camera = input.Camera ?? new ReplayBridgeCameraState(),
            hud = new ReplayBridgeHudState
            {
                serverMessage = input.ServerMessage,
                serverHint = input.ServerHint,
                serverHintStay = input.ServerHintStay,
            },
            bomb = input.Bomb ?? new ReplayBridgeBombState(),
            killFeed = Copy(input.KillFeed),
            explosions = Copy(input.Explosions),
            effects = Copy(input.Effects),
        };
        // Without a roster the players field is left as ReplayBridgeState initialises it.
        if (input.Roster is { } roster)
        {
            var players = new List<ReplayBridgePlayerState>(roster.Count);
            foreach (var player in roster.Players) players.Add(player.BuildState(input.TargetPlayerIndex, input.Projection));
            state.players = players;
        }
        return state;
    }

    /// <summary>A new list with the source's items; empty for none.</summary>
    public static List<T> Copy<T>(List<T>? source) => source == null ? new List<T>() : new List<T>(source);
}
