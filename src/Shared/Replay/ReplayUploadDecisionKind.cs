/*
 * Lists the outcomes of an upload attempt, of which only Retry is not terminal.
 */
namespace Code.Replay;

public enum ReplayUploadDecisionKind
{
    Success = 0,
    Skipped = 1,
    Retry = 2,
    Abort = 3,
}
