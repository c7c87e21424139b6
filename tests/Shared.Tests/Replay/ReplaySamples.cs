/*
 * Builds replay objects and complete replay files in memory for the replay tests. Write sends
 * items through a ReplayFileWriter into a memory stream and reads the writer's byte count after
 * the header and after each item, which gives the exact block boundaries along with the bytes. The
 * Describe methods flatten frames and events into strings, so that two of them can be compared by
 * content, including nested lists and blobs.
 */
using System.Globalization;
using System.Text;
using Code.Replay;
using Xunit;

namespace QEX.Shared.Tests.Replay;

/// <summary>Small replay files for the format tests, with the end offset of every block written.</summary>
internal static class ReplaySamples
{
    /// <summary>
    /// Blocks lists frames and events in the order written, with end offsets counted from the start
    /// of the file. Frames and Events split the same items by kind, so the nth block marked IsFrame
    /// belongs to Frames[n].
    /// </summary>
    internal sealed record Sample(byte[] Bytes, int HeaderEnd, List<(bool IsFrame, long End)> Blocks, List<ReplayFrame> Frames, List<ReplayEvent> Events);

    /// <summary>
    /// The fixed itemIndex of 1 refers to the second entry of a header's item table, so a header
    /// used with it needs at least two entries.
    /// </summary>
    internal static ReplayActorState Actor(ushort id, short x = 0, short y = 0, ushort angle = 0) =>
        new() { actorId = id, x = x, y = y, angle = angle, posture = 1, health = 100, flags = 1, itemIndex = 1, team = 1 };

    /// <summary>
    /// The second and third actor are fixed at 2 and 3, whether or not a sample contains such
    /// actors.
    /// </summary>
    internal static ReplayEvent Event(uint tick, ReplayEventType type, ushort a = 0, int value = 0, byte[]? blob = null) =>
        new() { tick = tick, type = type, actorA = a, actorB = 2, actorC = 3, itemIndex = 1, value = value, blob = blob };

    /// <summary>
    /// Returns a new object on each call, so changing one does not affect another test. Some names
    /// are not ASCII, which makes their encoded length differ from their character count.
    /// </summary>
    internal static ReplayHeader Header() => new()
    {
        matchId = "m1",
        gameMode = "Bomb",
        map = "de_a_1",
        gameVersion = "1.7.1",
        teamAlphaName = "红队",
        startedAtUnixMs = 1_700_000_000_000,
        itemTypeIds = ["", "ak47"],
        players = [new ReplayPlayerInfo { playerId = 7, nickname = "甲", team = 1, playerGroup = 0 }],
    };

    /// <summary>Writes the items in order (frames and events interleaved) and records where each block ends.</summary>
    internal static Sample Write(ReplayHeader header, params object[] items)
    {
        using var output = new MemoryStream();
        var blocks = new List<(bool, long)>();
        var frames = new List<ReplayFrame>();
        var events = new List<ReplayEvent>();
        int headerEnd;
        using (var writer = new ReplayFileWriter(output, header))
        {
            // Read before the first item is written, so the count covers just what the constructor
            // put out.
            headerEnd = (int)writer.BytesWritten;
            foreach (var item in items)
            {
                if (item is ReplayFrame f)
                {
                    writer.WriteFrame(f);
                    frames.Add(f);
                }
                else
                {
                    // Anything that is not a frame must be an event; another type fails here with
                    // an InvalidCastException.
                    var e = (ReplayEvent)item;
                    writer.WriteEvent(e);
                    events.Add(e);
                }
                // The count after the write is the offset just past this block, and so also the
                // start of the next one.
                blocks.Add((item is ReplayFrame, writer.BytesWritten));
            }
            // Completing may add bytes after the last block, so the final length can exceed the
            // last recorded end. The comparison runs while the stream is still open, since Length
            // throws on a closed one.
            writer.Complete();
            Assert.Equal(output.Length, writer.BytesWritten);
        }
        // ToArray works on a MemoryStream even after it has been closed, so it can follow the
        // writer's disposal.
        return new Sample(output.ToArray(), headerEnd, blocks, frames, events);
    }

    /// <summary>A small file with frames, a roster event and blobs; a few hundred bytes.</summary>
    internal static Sample Small() => Write(
        new ReplayHeader { matchId = "m", itemTypeIds = ["", "ak"] },
        Event(1, ReplayEventType.ActorSpawn, 1, 1),
        new ReplayFrame { tick = 1, actors = [Actor(1, 64, -64, 100)] },
        Event(2, ReplayEventType.PlayerJoined, 0, 0, Encoding.UTF8.GetBytes("{\"playerId\":5,\"nickname\":\"a\"}")),
        new ReplayFrame { tick = 2, actors = [Actor(1, 70, -60, 120), Actor(2)] },
        Event(2, ReplayEventType.Fire, 1, 0, [1, 2, 3, 4]),
        new ReplayFrame { tick = 3, actors = [] });

    /// <summary>
    /// A null actor list reads the same as an empty one: both give the tick and a colon.
    /// </summary>
    internal static string Describe(ReplayFrame f) =>
        f.tick + ":" + string.Join(",", (f.actors ?? []).Select(a =>
            string.Join("/", a.actorId, a.x, a.y, a.angle, a.posture, a.health, a.flags, a.itemIndex, a.team)));

    /// <summary>
    /// A null blob is written as "null" and an empty one as nothing, so the two stay
    /// distinguishable.
    /// </summary>
    internal static string Describe(ReplayEvent e) => string.Join("|", e.tick, (int)e.type, e.actorA, e.actorB, e.actorC,
        e.itemIndex, e.value.ToString(CultureInfo.InvariantCulture), e.blob == null ? "null" : Convert.ToHexString(e.blob));
}
