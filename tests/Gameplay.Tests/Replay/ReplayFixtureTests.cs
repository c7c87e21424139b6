using Code.Replay;
using Xunit;

namespace QEX.Gameplay.Tests.Replay;

/// <summary>
/// A short match recorded by the recorder and committed (two players, a kill, three seconds): it still reads
/// strictly, and a new recording of the same match has its structure, so a change to what is recorded shows here.
/// </summary>
public class ReplayFixtureTests
{
    public static readonly string FixturePath = Path.Combine(AppContext.BaseDirectory, "Replay", "Fixtures", "short-match.qexr.gz");

    [Fact]
    public void A_new_recording_of_the_short_match_has_the_structure_of_the_committed_one()
    {
        var committed = Read(FixturePath);
        var match = RecordedMatch.Make();
        var fresh = Read(match.Path);
        File.Delete(match.Path);

        Assert.Equal(Header(committed.header), Header(fresh.header));
        Assert.Equal("", fresh.header.itemTypeIds![0]);
        Assert.Equal(committed.frames.Count, fresh.frames.Count);
        Assert.Equal(committed.frames.Select(f => f.actors!.Length), fresh.frames.Select(f => f.actors!.Length));
        Assert.Equal(committed.events.Select(e => (e.type, e.actorA, e.actorB, e.actorC, e.value)), fresh.events.Select(e => (e.type, e.actorA, e.actorB, e.actorC, e.value)));
        Assert.Equal(Items(committed), Items(fresh));
        Assert.Equal(committed.frames.Select(f => f.tick - committed.FirstTick), fresh.frames.Select(f => f.tick - fresh.FirstTick));
    }

    private static ReplayDocument Read(string path) => ReplayFileReader.Read(ReplayCompression.Decompress(File.ReadAllBytes(path)), allowTruncated: false);

    private static string Header(ReplayHeader header) => string.Join("|", header.formatVersion, header.matchId, header.gameMode, header.map, header.tickRate, header.sampleInterval,
        string.Join(",", header.players!.Select(p => p!.playerId + ":" + p.nickname + ":" + p.team + ":" + p.playerGroup + ":" + p.isBot)));

    /// <summary>The item ids the events and frames name, by name rather than index, since the catalogue may grow.</summary>
    private static string[] Items(ReplayDocument replay) => replay.events.Select(e => replay.header.itemTypeIds![e.itemIndex] ?? "")
        .Concat(replay.frames.SelectMany(f => f.actors!).Select(a => replay.header.itemTypeIds![a.itemIndex] ?? "")).ToArray();
}
