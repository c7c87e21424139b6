using System.Diagnostics;

namespace QEX.Engine;

/// <summary>
/// The main loop of a world: input, starts, fixed steps, network ticks, updates, coroutines, late update,
/// render. <see cref="Step"/> runs one frame with a given delta, so tests drive time by hand;
/// <see cref="Run"/> paces frames in real time and sleeps between them.
/// </summary>
public sealed class EngineLoop
{
    private double _fixedAccumulator;

    public EngineLoop(EngineWorld? world = null, IEngineBackend? backend = null)
    {
        World = world ?? new EngineWorld();
        Backend = backend;
    }

    public EngineWorld World { get; }
    public IEngineBackend? Backend { get; set; }

    /// <summary>Frames per second <see cref="Run"/> aims at.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Raised at the start of every frame, before input.</summary>
    public event Action<float>? FrameStarting;

    public void Step(float deltaSeconds)
    {
        using var _ = World.MakeCurrent();
        var time = World.Time;
        time.Advance(deltaSeconds);
        FrameStarting?.Invoke(deltaSeconds);

        Backend?.PollInput(World);
        World.RunSystems(LoopPhase.Input);
        World.RunStarts();
        World.RunSystems(LoopPhase.EarlyUpdate);
        RunFixedSteps(time);

        World.RunUpdates(EngineWorld.UpdateKind.Normal);
        World.Coroutines.Resume(CoroutineScheduler.ResumePoint.AfterUpdate);
        World.Invokes.Run();
        World.ProcessDestroyQueue();
        World.RunUpdates(EngineWorld.UpdateKind.Late);
        World.RunSystems(LoopPhase.PostLateUpdate);

        if (Backend != null)
        {
            World.RunUpdates(EngineWorld.UpdateKind.Label);
            Backend.Render(World);
        }
        World.Coroutines.Resume(CoroutineScheduler.ResumePoint.EndOfFrame);
        World.ProcessDestroyQueue();
    }

    /// <summary>Steps the loop <paramref name="frames"/> times with the same delta.</summary>
    public void Step(float deltaSeconds, int frames)
    {
        for (var i = 0; i < frames; i++) Step(deltaSeconds);
    }

    private void RunFixedSteps(GameTime time)
    {
        _fixedAccumulator += Math.Min(time.FrameDeltaTime, time.MaximumDeltaTime);
        var step = time.FixedDeltaTime;
        if (step <= 0f) return;
        while (_fixedAccumulator >= step - 1e-9)
        {
            _fixedAccumulator -= step;
            time.FixedTime += step;
            time.FixedStepCount++;
            time.InFixedStep = true;
            try
            {
                World.RunUpdates(EngineWorld.UpdateKind.Fixed);
                World.RunSystems(LoopPhase.FixedStep);
                World.Coroutines.Resume(CoroutineScheduler.ResumePoint.FixedStep);
            }
            finally { time.InFixedStep = false; }
        }
    }

    /// <summary>
    /// Runs frames in real time until the application quits or the window closes, sleeping between
    /// frames so an idle headless server costs almost nothing. Returns the exit code.
    /// </summary>
    public int Run()
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!Application.QuitRequested && Backend?.CloseRequested != true)
        {
            var now = clock.Elapsed.TotalSeconds;
            Step((float)(now - last));
            last = now;

            var frame = 1.0 / Math.Max(1, TargetFrameRate);
            var remaining = frame - (clock.Elapsed.TotalSeconds - now);
            if (remaining > 0.0005 && Backend?.PacesFrames != true) Thread.Sleep(TimeSpan.FromSeconds(remaining));
        }
        return Application.ExitCode;
    }
}
