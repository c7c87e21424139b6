namespace Code.Replay;

/// <summary>What to do after one upload attempt: stop (success, skipped, abort) or try again after a delay.</summary>
public readonly record struct ReplayUploadDecision(ReplayUploadDecisionKind Kind, float DelaySeconds, string Reason)
{
    public bool IsTerminal => Kind != ReplayUploadDecisionKind.Retry;
}
