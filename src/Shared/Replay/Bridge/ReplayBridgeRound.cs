namespace Code.Replay.Bridge;

public class ReplayBridgeRound
{
    /// <summary>0 before the first round start.</summary>
    public int number;
    public int scoreCt;
    public int scoreT;
    public int timerSeconds;
    public bool timerVisible;
    /// <summary>The tick at which the timer was last set.</summary>
    public long timerTick;
}
