/*
 * Tells the gate's driver which step to repeat after a failure, or to stop.
 */
namespace Code.HotUpdate;

public enum HotUpdateGateFailureAction
{
    RetryCheck = 0,
    RetryDownload = 1,
    GiveUp = 2,
}
