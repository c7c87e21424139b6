using System.Numerics;
using Code.Entity;
using Replay;

namespace QEX.Gameplay.Tests.Replay;

/// <summary>
/// A short match recorded by the real recorder: two players walked by the server over 3 s, Beta1 killing
/// Alpha1 halfway; the saved ".qexr.gz" (a copy the test owns) and where each player stood at each tick.
/// </summary>
internal sealed record RecordedMatch(string Path, IReadOnlyDictionary<uint, Vector2[]> Truth, uint KillTick)
{
    public static RecordedMatch Make()
    {
        using var rig = new RecorderRig();
        var alpha = RecorderRig.Player(101, PlayerGroup.TeamAlpha, "Alpha1");
        var beta = RecorderRig.Player(201, PlayerGroup.TeamBeta, "Beta1");
        var characters = new[] { rig.SpawnBot(alpha, new Vector2(1, 2)), rig.SpawnBot(beta, new Vector2(-3, 4)) };
        var truth = new Dictionary<uint, Vector2[]>();
        uint killTick = 0;
        for (var i = 0; i < 96; i++)
        {
            rig.Match.OnServer(() =>
            {
                characters[0].Transform.Position = new Vector3(1 + i * 0.05f, 2 + MathF.Sin(i * 0.2f), 0);
                characters[1].Transform.Position = new Vector3(-3 + i * 0.03f, 4 - i * 0.04f, 0);
                if (i == 48) ReplayRecorder.TryRecordKill(new DeadInfo { KillerInfo = beta, ItemTypeId = "ak47" }, alpha);
            });
            if (i == 48) killTick = rig.Time.Tick;
            rig.Match.StepTicks(1);
            truth[rig.Time.Tick] = characters.Select(c => c.Transform.Position2D).ToArray();
        }
        rig.Match.OnServer(() => rig.Recorder.FinishAndSave());
        var kept = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qex-recorded-" + Guid.NewGuid().ToString("N") + ".qexr.gz");
        File.Copy(rig.Recorder.CurrentPath!, kept);
        return new RecordedMatch(kept, truth, killTick);
    }
}
