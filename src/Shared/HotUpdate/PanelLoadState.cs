/*
 * Names the steps PanelLoadTracker moves through; Failed is left only by Reset.
 */
namespace Code.HotUpdate;

public enum PanelLoadState
{
    Idle = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}
