namespace Replay.Live;

/// <summary>The spectator camera's views: an orthographic top view moved by the viewer, one following a player, or the player's own view.</summary>
public enum LiveCameraMode
{
    Free = 0,
    Lock = 1,
    Pov = 2,
}
