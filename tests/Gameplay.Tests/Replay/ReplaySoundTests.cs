/*
 * Checks which recorded sounds the playback makes, when and where. Record makes a short file with
 * known ticks, Play opens it in the replay scene, and the first test steps that scene tick by tick
 * while noting what is heard, then repeats it with seeks. The second test skips the recorder and
 * feeds a handmade document to the client's sound schedule to check how long fire loops last.
 * Client types are reached by reflection, so their member names appear here as strings.
 */
using System.Numerics;
using Character;
using Code.Entity;
using Code.Replay;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Engine.Input;
using QEX.Gameplay.Tests.App;
using QEX.TestSupport;
using Replay;
using Xunit;

namespace QEX.Gameplay.Tests.Replay;

/// <summary>
/// Sounds recorded by the server's recorder, played by the client assembly's playback in the replay scene with the
/// shipped sound library: each at its tick and place, loops over their ticks, nothing of what a seek skips.
/// </summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class ReplaySoundTests
{
    /// <summary>
    /// One recorded tick in seconds, so that a step of the loop at normal speed moves playback by
    /// one tick.
    /// </summary>
    private const float Tick = 1f / 32;
    private static readonly Prefab Plant = ShippedContent.Template("Assets/Gameplay/Sounds/BombPlant.prefab");
    private static readonly Prefab WallOpen = ShippedContent.Template("Assets/Gameplay/Sounds/WallOpen.prefab");

    [Fact]
    public void Recorded_sounds_play_at_their_ticks_where_they_were_made_and_a_seek_skips_them()
    {
        var (path, ticks) = Record();
        var (loop, keyboard) = Play(path);
        var world = loop.World;
        using var _ = world.MakeCurrent();
        var bootstrap = ReplayPlaybackRuntime.Current!;
        // The driver is known here only as an object, so its clock is looked up by name. Renaming
        // Clock, CurrentTick, Seek or Play breaks this test when it runs, not when it is built.
        var clock = Driver(bootstrap).GetType().GetProperty("Clock")!.GetValue(Driver(bootstrap))!;
        // The clock runs in fractions of a tick; rounding down names the tick playback is in.
        uint Now() => (uint)Math.Floor((double)clock.GetType().GetProperty("CurrentTick")!.GetValue(clock)!);
        // Sounds without a place are played as one-shots on the scene entry's own source.
        var everywhere = world.FindComponents<AudioSource>().Single(s => s.GameObject.Name == "ReplaySceneEntry");

        // What sounds after each frame of one tick: the first tick each sound is heard, and the ticks the loop sounds.
        var heard = new Dictionary<string, uint>();
        var looping = new List<uint>();
        // TryAdd keeps the first tick a sound is noticed, so one that rings on over several ticks
        // is still filed under its start. The wall loop is kept out of the template search,
        // because its ticks are gathered in looping instead.
        void Listen(uint now)
        {
            foreach (var shot in everywhere.TakeOneShots()) heard.TryAdd("2D " + shot.Clip.Name, now);
            foreach (var template in world.FindComponents<RandomPlayAudio>().Where(a => a.AudioSource is { IsPlaying: true } && a.GameObject.Name != "WallOpen(Clone)"))
                heard.TryAdd(template.GameObject.Name + " at " + Place(template.Transform), now);
            foreach (var placed in world.FindComponents<AudioSource>().Where(s => s.GameObject.Name == "ReplayClip" && s.IsPlaying))
                heard.TryAdd(placed.Clip!.Name + " at " + Place(placed.Transform), now);
            if (world.FindObject("WallOpen(Clone)") != null) looping.Add(now);
        }
        // Space starts playback. It is down for the first step only, which makes it a single
        // press.
        keyboard.SetKey(Key.Space, true);
        while (Now() < ticks.Last)
        {
            loop.Step(Tick);
            keyboard.SetKey(Key.Space, false);
            Listen(Now());
        }

        // The clip's exact name is not fixed, only its prefix, and Single demands that one
        // footstep was heard.
        var footstep = Assert.Single(heard, h => h.Key.StartsWith("footstep_", StringComparison.Ordinal));
        // The footstep's key is rebuilt from the heard name up to its first space plus the
        // expected place, so the variant is free while place and tick are still checked.
        Assert.Equal(
            new Dictionary<string, uint>
            {
                ["BombPlant(Clone) at (2, 3)"] = ticks.Plant,
                ["2D bombpl"] = ticks.Radio,
                [footstep.Key[..footstep.Key.IndexOf(' ')] + " at (1, 2)"] = ticks.Footstep,
                ["bomb_beep at (-4, 1)"] = ticks.Beep,
            }, heard);
        // The loop was recorded for 0.5 seconds, which is 16 ticks at 32 a second, counted from
        // its own tick.
        Assert.Equal(Enumerable.Range((int)ticks.Loop, 16).Select(t => (uint)t), looping);

        // A seek while playing, from before the first sound into the loop's time: nothing it skipped sounds, the loop does.
        heard.Clear();
        looping.Clear();
        var driver = Driver(bootstrap);
        // Starts one tick before the earliest sound, so that the next seek jumps over the plant,
        // the radio, the footstep and the beep.
        driver.GetType().GetMethod("Seek")!.Invoke(driver, [(double)ticks.Plant - 1]);
        driver.GetType().GetMethod("Play")!.Invoke(driver, [true]);
        // Steps of zero time let the scene take in a seek or a pause without moving the clock away
        // from the tick.
        loop.Step(0f);
        driver.GetType().GetMethod("Seek")!.Invoke(driver, [(double)ticks.Loop + 4]);
        loop.Step(0f);
        Listen(Now());
        Assert.Empty(heard);
        Assert.Equal([ticks.Loop + 4], looping);
        // Pausing must remove the loop's object, even though the clock still stands inside the
        // loop's time.
        driver.GetType().GetMethod("Play")!.Invoke(driver, [false]);
        loop.Step(0f);
        Assert.Null(world.FindObject("WallOpen(Clone)"));
        ReplayPlaybackRuntime.Stop();
        File.Delete(path);
    }

    [Fact]
    public void A_burning_loop_lasts_while_the_nearest_fire_lit_with_it_burns_else_to_the_end()
    {
        ClientAssembly.EnsureLoaded();
        // Despawn is the first tick without the fire: fire 1 is in the frames of ticks 9 to 39.
        var fires = new (ushort Id, uint Spawn, uint Despawn, Vector2 At)[] { (1, 9, 40, new Vector2(3, 3)), (2, 10, 20, new Vector2(3.5f, 3)), (3, 2, 8, new Vector2(0, 0)) };
        var document = new ReplayDocument();
        for (uint tick = 1; tick <= 50; tick++)
            document.frames.Add(new ReplayFrame
            {
                tick = tick,
                actors = fires.Where(f => tick >= f.Spawn && tick < f.Despawn)
                    .Select(f => new ReplayActorState { actorId = f.Id, x = ReplayQuantizer.QuantizePosition(f.At.X), y = ReplayQuantizer.QuantizePosition(f.At.Y) }).ToArray(),
            });
        foreach (var fire in fires)
        {
            document.events.Add(new ReplayEvent { tick = fire.Spawn, type = ReplayEventType.ActorSpawn, actorA = fire.Id, value = (int)ReplayEntityKind.Fire });
            document.events.Add(new ReplayEvent { tick = fire.Despawn, type = ReplayEventType.ActorDespawn, actorA = fire.Id });
        }
        ReplayEvent Loop(uint tick, Vector2 at) => new() { tick = tick, type = ReplayEventType.Sound, value = 5, blob = ReplayEventBlobs.PositionAndText(new Vector3(at, 0), "FireLoop") };
        // Fire 1 lies 0.1 away and fire 2 lies 0.4 away, both lit by tick 10, so this loop takes
        // the end of fire 1, tick 40, and not 20.
        document.events.Add(Loop(10, new Vector2(3.1f, 3)));
        document.events.Add(Loop(14, new Vector2(0, 0)));
        // The events were added fire by fire and are put in tick order before the timeline is
        // built. Only the tick is compared.
        document.events.Sort((a, b) => a.tick.CompareTo(b.tick));
        document.timeline = new ReplayTimeline(document.frames, document.events);

        // The type is named with its assembly, which EnsureLoaded has to have loaded first;
        // throwOnError turns a wrong name into a clear failure.
        var schedule = Activator.CreateInstance(Type.GetType("Replay.ReplaySoundSchedule, QEX.HotUpdate.Client", throwOnError: true)!, document)!;
        var loops = ((System.Collections.IEnumerable)schedule.GetType().GetProperty("Loops")!.GetValue(schedule)!).Cast<object>()
            .Select(l => ((uint)l.GetType().GetProperty("StartTick")!.GetValue(l)!, (uint)l.GetType().GetProperty("EndTick")!.GetValue(l)!));
        // The first loop's nearest fresh fire is the one at (3, 3); the second one finds none (the fire under it had
        // gone out, the others are older), so it sounds to the last tick.
        Assert.Equal([(10u, 40u), (14u, 51u)], loops);
    }

    /// <summary>A short recording by the real recorder with one sound of each kind the playback plays, and their ticks.</summary>
    private static (string Path, (uint Plant, uint Radio, uint Footstep, uint Beep, uint Loop, uint Last) Ticks) Record()
    {
        using var rig = new RecorderRig();
        var walker = rig.SpawnBot(RecorderRig.Player(101, PlayerGroup.TeamAlpha, "Alpha1"), new Vector2(1, 2));
        var beep = new AudioClip("sounds/bomb_beep.wav", 0.12f);
        var at = new Dictionary<string, uint>();
        // The loop starts at step 12 and lasts 16 ticks, so 48 steps leave time after it in which
        // it must be silent.
        for (var i = 0; i < 48; i++)
        {
            rig.Match.OnServer(() =>
            {
                // The tick is read in the same server call that records the sound, before the
                // match is stepped, and is what playback is later held to.
                var tick = rig.Time.Tick;
                switch (i)
                {
                    case 4: ReplayRecorder.TryRecordSound3D(Plant, new Vector3(2, 3, 0)); at["plant"] = tick; break;
                    case 6: ReplayRecorder.TryRecordSound2DClip("Radio/bombpl"); at["radio"] = tick; break;
                    case 8: ReplayRecorder.TryRecordFootstep(walker.GetComponent<FootstepMaker>()!, new Vector3(1, 2, 0)); at["step"] = tick; break;
                    case 10: ReplayRecorder.TryRecordClip3D(beep, new Vector3(-4, 1, 0)); at["beep"] = tick; break;
                    case 12: ReplayRecorder.TryRecordSoundLoopTimed(WallOpen, new Vector3(0, -2, 0), 0.5f); at["loop"] = tick; break;
                }
            });
            rig.Match.StepTicks(1);
        }
        var last = rig.Time.Tick;
        rig.Match.OnServer(() => rig.Recorder.FinishAndSave());
        // The rig is disposed on return, so the caller gets a copy under a unique name in the temp
        // folder and has to delete it.
        var kept = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qex-sounds-" + Guid.NewGuid().ToString("N") + ".qexr.gz");
        File.Copy(rig.Recorder.CurrentPath!, kept);
        return (kept, (at["plant"], at["radio"], at["step"], at["beep"], at["loop"], last));
    }

    /// <summary>The replay scene of a client world with the shipped content and a keyboard, opening the file.</summary>
    private static (EngineLoop Loop, Keyboard Keyboard) Play(string path)
    {
        Keyboard keyboard = null!;
        // The callback runs before the scene is loaded, so the sound content and the keyboard are
        // there when it starts.
        var loop = ReplaySceneStart.Open(path, world =>
        {
            ShippedContent.InstallInto(world);
            keyboard = InputSystem.Of(world).AddDevice(new Keyboard());
        });
        return (loop, keyboard);
    }

    private static object Driver(IReplayPlaybackRuntime bootstrap) => bootstrap.GetType().GetProperty("Driver")!.GetValue(bootstrap)!;

    /// <summary>
    /// Rounded to a tenth, so that the small error of quantized positions does not show in the text
    /// keys.
    /// </summary>
    private static string Place(Transform transform) => $"({MathF.Round(transform.Position.X, 1)}, {MathF.Round(transform.Position.Y, 1)})";
}
