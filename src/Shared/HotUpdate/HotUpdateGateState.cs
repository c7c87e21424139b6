/*
 * Orders the gate's run; Ready, Failed and Cancelled are its end states.
 */
namespace Code.HotUpdate;

public enum HotUpdateGateState
{
    Idle = 0,
    Checking = 1,
    AwaitingConfirmation = 2,
    Downloading = 3,
    Ready = 4,
    Failed = 5,
    Cancelled = 6,
}
