using System.Numerics;

namespace Replay;

/// <summary>
/// One recorded sound to play once: its tick, the sound's sub-kind, where (unused for a clip heard by everyone),
/// the template's or clip's name or the clip's path (empty for a footstep), and the event's actor field.
/// </summary>
public sealed record ReplaySoundCue(uint Tick, int Kind, Vector2 Position, string Name, ushort Actor);
