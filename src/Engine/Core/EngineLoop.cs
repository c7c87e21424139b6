using System.Diagnostics;

namespace QEX.Engine;

/// <summary>
/// The main loop of a world: input, starts, fixed steps, network ticks, updates, coroutines, late update,
/// render. <see cref="Step(float)"/> runs one frame with a given delta, so tests drive time by hand;
/// <see cref="Run()"/> paces frames in real time and sleeps between them.
/// </summary>
public sealed class EngineLoop
{
    private static readonly string[] StageNames =
        ["frame start", "input", "start", "fixed steps", "update", "coroutines", "invokes", "late update", "render", "end of frame"];

    private double _fixedAccumulator;

    public EngineLoop(EngineWorld? world = null, IEngineBackend? backend = null)
    {
        World = world ?? new EngineWorld();
        Backend = backend;
    }

    public EngineWorld World { get; }
    public IEngineBackend? Backend { get; set; }

    /// <summary>Raised at the start of every frame, before input.</summary>
    public event Action<float>? FrameStarting;

    /// <summary>
    /// Runs one frame. A stage that throws (a frame handler, the backend's input or drawing, an engine
    /// pass) is logged with its name and the frame goes on with the next stage.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        using var _ = World.MakeCurrent();
        var time = World.Time;
        time.Advance(deltaSeconds);
        for (var stage = FrameStage.FrameStart; stage <= FrameStage.EndOfFrame; stage++)
        {
            try { Run(stage, time, deltaSeconds); }
            catch (Exception e) { World.Errors.Report(StageNames[(int)stage], "Frame stage " + StageNames[(int)stage], e); }
        }
        World.Errors.Tick();
    }

    private void Run(FrameStage stage, GameTime time, float deltaSeconds)
    {
        switch (stage)
        {
            case FrameStage.FrameStart:
                FrameStarting?.Invoke(deltaSeconds);
                break;
            case FrameStage.Input:
                Backend?.PollInput(World);
                World.RunSystems(LoopPhase.Input);
                break;
            case FrameStage.Start:
                World.RunStarts();
                World.RunSystems(LoopPhase.EarlyUpdate);
                break;
            case FrameStage.FixedSteps:
                RunFixedSteps(time);
                break;
            case FrameStage.Update:
                World.RunUpdates(EngineWorld.UpdateKind.Normal);
                break;
            case FrameStage.Coroutines:
                World.Coroutines.Resume(CoroutineScheduler.ResumePoint.AfterUpdate);
                break;
            case FrameStage.Invokes:
                World.Invokes.Run();
                World.ProcessDestroyQueue();
                break;
            case FrameStage.LateUpdate:
                World.RunUpdates(EngineWorld.UpdateKind.Late);
                World.RunSystems(LoopPhase.PostLateUpdate);
                break;
            case FrameStage.Render:
                if (Backend == null) break;
                World.RunUpdates(EngineWorld.UpdateKind.Label);
                Backend.Render(World);
                break;
            case FrameStage.EndOfFrame:
                World.Coroutines.Resume(CoroutineScheduler.ResumePoint.EndOfFrame);
                World.ProcessDestroyQueue();
                break;
        }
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
    /// Runs frames in real time, at the application's target frame rate, until the application quits or the
    /// window closes, sleeping between frames so an idle headless server costs almost nothing. Returns the exit code.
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

            var frame = 1.0 / Math.Max(1, Application.TargetFrameRate);
            var remaining = frame - (clock.Elapsed.TotalSeconds - now);
            if (remaining > 0.0005 && Backend?.PacesFrames != true) Thread.Sleep(TimeSpan.FromSeconds(remaining));
        }
        return Application.ExitCode;
    }

    private enum FrameStage { FrameStart, Input, Start, FixedSteps, Update, Coroutines, Invokes, LateUpdate, Render, EndOfFrame }
}
