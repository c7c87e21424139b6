/*
 * Checks that the recorder's static hooks can be called at any moment by game code that doesn't
 * know whether a recorder exists. CallEveryHook runs them with nulls and edge values, first with
 * no instance and then with one, where an exception fails the test. The instance is static state:
 * the first recorder added claims it, and destroying that recorder releases it. The second test
 * covers the bounds check for picking a sound template by index.
 */
using System.Numerics;
using QEX.Engine;
using Replay;
using Xunit;

namespace QEX.Gameplay.Tests.Replay;

public class ReplayRecorderHooksTests
{
    private static readonly Prefab Template = new("Sound", _ => { });

    private static void CallEveryHook()
    {
        ReplayRecorder.TryRecordKill(null, null);
        ReplayRecorder.TryRecordPlayerSkins(null);
        ReplayRecorder.TryRecordServerHint(3, null, 30);
        ReplayRecorder.TryRecordFire(null, [Vector2.UnitX]);
        ReplayRecorder.TryRecordFire(null, null);
        ReplayRecorder.TryRecordHurt(null, Vector2.Zero, Vector2.UnitY, true, false);
        ReplayRecorder.TryRecordMelee(null, true, false);
        ReplayRecorder.TryRecordLookAt(null);
        ReplayRecorder.TryRecordReload(null, true);
        ReplayRecorder.TryRecordNadeThrow(null);
        ReplayRecorder.TryRecordNadeExplode(null, Vector3.One);
        ReplayRecorder.TryRecordRoundStart(1);
        // The literal 0 converts implicitly to the team enum, so no cast is needed.
        ReplayRecorder.TryRecordRoundEnd(0, 7);
        ReplayRecorder.TryRecordSound3D(null, Vector3.Zero);
        ReplayRecorder.TryRecordSound3D(Template, Vector3.Zero);
        ReplayRecorder.TryRecordSoundPlayerIndex(-1, Vector3.Zero);
        ReplayRecorder.TryRecordSoundPlayerIndex(0, Vector3.Zero);
        ReplayRecorder.TryRecordSound2DClip(null);
        ReplayRecorder.TryRecordFootstep(null, Vector3.Zero);
        ReplayRecorder.TryRecordClip3D(null, Vector3.Zero);
        ReplayRecorder.TryRecordLoop(null, Vector3.Zero);
        ReplayRecorder.TryRecordSoundLoopTimed(Template, Vector3.Zero, 0.01f);
    }

    [Fact]
    public void HooksDoNothingWithoutARecorderAndForwardSafelyWithOne()
    {
        // The test starts from an unset instance; a recorder left behind elsewhere would fail it
        // here.
        Assert.Null(ReplayRecorder.Instance);
        CallEveryHook();

        var world = new EngineWorld("hooks");
        using var _ = world.MakeCurrent();
        var first = new GameObject("Recorder", world).AddComponent<ReplayRecorder>();
        var second = new GameObject("Second", world).AddComponent<ReplayRecorder>();
        try
        {
            Assert.Same(first, ReplayRecorder.Instance);
            CallEveryHook();

            // A recorder that never became the instance must not clear it when it is destroyed.
            EngineObject.DestroyImmediate(second.GameObject);
            Assert.Same(first, ReplayRecorder.Instance);
        }
        finally
        {
            // Runs even if an assertion fails, so that the static instance doesn't leak into later
            // tests.
            EngineObject.DestroyImmediate(first.GameObject);
        }
        Assert.Null(ReplayRecorder.Instance);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void SoundIndexPicksOnlyTemplatesInsideTheList(int index, bool found)
    {
        Prefab[] templates = [new("A", _ => { }), new("B", _ => { })];
        // For a list of two only 0 and 1 are valid; -1 and 2, just outside either end, give null
        // instead of throwing, as does a null list.
        var picked = ReplayRecorder.SoundTemplateAt(templates, index);
        Assert.Equal(found ? templates[index] : null, picked);
        Assert.Null(ReplayRecorder.SoundTemplateAt(null, 0));
    }
}
