/*
 * Fills the caller's list with the actors to show at fraction t between two frames. Interpolate
 * pairs actors by id through IndexOf, a linear scan, and blends each pair with Lerp, which in turn
 * uses LerpAngle for the angle. Nothing is kept between calls.
 */
namespace Code.Replay;

/// <summary>Blends the actors of two frames; positions linearly, angles the short way round.</summary>
public static class ReplayInterpolator
{
    public static void Interpolate(ReplayFrame? from, ReplayFrame? to, float t, List<ReplayActorState> output)
    {
        output.Clear();
        if (from == null || to == null) return;
        var a = from.actors ?? [];
        var b = to.actors ?? [];
        if (ReferenceEquals(from, to) || t <= 0)
        {
            AddAll(output, a);
            return;
        }
        if (t >= 1)
        {
            AddAll(output, b);
            return;
        }
        // The output follows the order of the later frame. An actor with no match in the earlier
        // frame appears at its later state straight away.
        foreach (var target in b)
        {
            var i = IndexOf(a, target.actorId);
            output.Add(i >= 0 ? Lerp(a[i], target, t) : target);
        }
        // An object gone at the later frame stays visible until that frame is reached.
        foreach (var source in a)
            if (IndexOf(b, source.actorId) < 0) output.Add(source);
    }

    public static ReplayActorState Lerp(ReplayActorState from, ReplayActorState to, float t)
    {
        if (t <= 0) return from;
        if (t >= 1) return to;
        // Starting from the later state means that everything except x, y and angle switches to
        // its new value as soon as t is above 0.
        var result = to;
        result.x = LerpPosition(from.x, to.x, t);
        result.y = LerpPosition(from.y, to.y, t);
        result.angle = LerpAngle(from.angle, to.angle, t);
        return result;
    }

    public static ushort LerpAngle(ushort from, ushort to, float t)
    {
        if (t <= 0) return from;
        if (t >= 1) return to;
        // The cast wraps the difference into -32768 to 32767, which is the shorter way round. From
        // 65000 to 500 the difference of -64500 becomes 1036, so the angle rises through the wrap
        // instead of turning back.
        var shortest = (short)(ushort)(to - from);
        return (ushort)(from + (int)Math.Round(shortest * (double)t, MidpointRounding.ToEven));
    }

    public static int IndexOf(ReplayActorState[]? actors, ushort actorId)
    {
        if (actors == null) return -1;
        for (var i = 0; i < actors.Length; i++)
            if (actors[i].actorId == actorId) return i;
        return -1;
    }

    public static void AddAll(List<ReplayActorState> output, ReplayActorState[]? actors)
    {
        if (actors != null) output.AddRange(actors);
    }

    private static short LerpPosition(short from, short to, float t) =>
        (short)Math.Round(from + t * (double)(to - from), MidpointRounding.ToEven);
}
