/*
 * Names the phases LanManager moves through; any value but Idle counts as LAN mode.
 */
namespace LAN;

public enum LanModeState
{
    Idle = 0,
    Scanning = 1,
    Hosting = 2,
    Connected = 3,
}
