using System.Numerics;
using System.Text;
using Code.Replay;

namespace Replay;

/// <summary>
/// The sounds of a loaded replay by tick: the one-shots (a sound object, a clip heard by everyone, a footstep, a
/// clip at a place) to play as playback passes them, and the loops with the ticks they sound over. A burning
/// loop lasts as long as the fire it was lit with (the nearest fire that appeared just then), a timed loop its
/// recorded ticks.
/// </summary>
public sealed class ReplaySoundSchedule
{
    public const int SoundInWorld = 0;
    public const int Clip2D = 2;
    public const int Footstep = 3;
    public const int ClipAt = 4;
    public const int Loop = 5;
    public const int TimedLoop = 6;

    /// <summary>How many ticks after its fire's spawn a burning loop may be recorded.</summary>
    private const uint LightingTicks = 2;

    private readonly List<ReplaySoundCue> _oneShots = new();
    private readonly List<ReplaySoundLoop> _loops = new();

    public ReplaySoundSchedule(ReplayDocument document)
    {
        var fires = FireLives(document);
        var lastTick = document.LastTick;
        foreach (var e in document.events ?? [])
        {
            if (e == null || e.type != ReplayEventType.Sound) continue;
            switch (e.value)
            {
                case SoundInWorld or ClipAt:
                    if (TryPositionAndName(e.blob, out var at, out var name)) _oneShots.Add(new ReplaySoundCue(e.tick, e.value, at, name, e.actorA));
                    break;
                case Clip2D:
                    if (e.blob is { Length: > 0 } path) _oneShots.Add(new ReplaySoundCue(e.tick, e.value, Vector2.Zero, Encoding.UTF8.GetString(path), e.actorA));
                    break;
                case Footstep:
                    if (e.blob is { Length: >= 4 }) _oneShots.Add(new ReplaySoundCue(e.tick, e.value, Position(e.blob), "", e.actorA));
                    break;
                case Loop:
                    if (TryPositionAndName(e.blob, out var fireAt, out var loopName))
                        _loops.Add(new ReplaySoundLoop(e.tick, FireEnd(fires, e.tick, fireAt) ?? lastTick + 1, fireAt, loopName));
                    break;
                case TimedLoop:
                    if (TryPositionAndName(e.blob, out var loopAt, out var timedName))
                        _loops.Add(new ReplaySoundLoop(e.tick, e.tick + Math.Max((ushort)1, e.actorA), loopAt, timedName));
                    break;
            }
        }
        // Events of one tick keep their stream order.
        var ordered = _oneShots.OrderBy(c => c.Tick).ToList();
        _oneShots.Clear();
        _oneShots.AddRange(ordered);
    }

    public IReadOnlyList<ReplaySoundLoop> Loops => _loops;

    /// <summary>The one-shots after one tick up to another, both bounds as the bridge's cursor takes them.</summary>
    public void OneShotsBetween(uint fromExclusive, uint toInclusive, List<ReplaySoundCue> output)
    {
        if (toInclusive <= fromExclusive) return;
        var lo = 0;
        var hi = _oneShots.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_oneShots[mid].Tick <= fromExclusive) lo = mid + 1;
            else hi = mid;
        }
        for (var i = lo; i < _oneShots.Count && _oneShots[i].Tick <= toInclusive; i++) output.Add(_oneShots[i]);
    }

    /// <summary>Whether the loop sounds at the tick: from its start up to, not including, its end.</summary>
    public static bool Sounds(ReplaySoundLoop loop, uint tick) => tick >= loop.StartTick && tick < loop.EndTick;

    private static Vector2 Position(byte[] blob) => new(
        ReplayQuantizer.DequantizePosition(BitConverter.ToInt16(blob, 0)),
        ReplayQuantizer.DequantizePosition(BitConverter.ToInt16(blob, 2)));

    private static bool TryPositionAndName(byte[]? blob, out Vector2 at, out string name)
    {
        at = Vector2.Zero;
        name = "";
        if (blob is not { Length: > 4 }) return false;
        at = Position(blob);
        name = Encoding.UTF8.GetString(blob, 4, blob.Length - 4);
        return true;
    }

    /// <summary>Each fire's spawn and despawn ticks and where it first stood.</summary>
    private static List<(uint Spawn, uint? Despawn, Vector2? At, ushort Id)> FireLives(ReplayDocument document)
    {
        var fires = new List<(uint Spawn, uint? Despawn, Vector2? At, ushort Id)>();
        foreach (var e in document.events ?? [])
        {
            if (e?.type == ReplayEventType.ActorSpawn && e.value == (int)ReplayEntityKind.Fire) fires.Add((e.tick, null, null, e.actorA));
            else if (e?.type == ReplayEventType.ActorDespawn && fires.FindLastIndex(f => f.Id == e.actorA && f.Despawn == null) is var i and >= 0)
                fires[i] = fires[i] with { Despawn = e.tick };
        }
        var timeline = document.timeline;
        for (var i = 0; i < fires.Count && timeline != null; i++)
        {
            var frameIndex = Math.Max(0, timeline.FindFrameIndex(fires[i].Spawn));
            for (var f = frameIndex; f < timeline.Frames.Count && fires[i].At == null; f++)
                foreach (var actor in timeline.Frames[f].actors ?? [])
                    if (actor.actorId == fires[i].Id)
                    {
                        fires[i] = fires[i] with { At = new Vector2(ReplayQuantizer.DequantizePosition(actor.x), ReplayQuantizer.DequantizePosition(actor.y)) };
                        break;
                    }
        }
        return fires;
    }

    /// <summary>
    /// The despawn tick of the fire nearest the loop among those that appeared around its tick (a fire lights its
    /// loop on the first tick after it is spawned); null when that fire lasts to the end, or no fire is found.
    /// </summary>
    private static uint? FireEnd(List<(uint Spawn, uint? Despawn, Vector2? At, ushort Id)> fires, uint tick, Vector2 at)
    {
        uint? end = null;
        var best = float.MaxValue;
        foreach (var fire in fires)
        {
            if (fire.Spawn > tick + 1 || fire.Spawn + LightingTicks < tick || fire.Despawn is { } gone && gone <= tick || fire.At is not { } place) continue;
            var distance = Vector2.DistanceSquared(place, at);
            if (distance >= best) continue;
            best = distance;
            end = fire.Despawn;
        }
        return end;
    }
}
