namespace QEX.Engine;

/// <summary>What a window backend gives the loop: devices read once a frame, and the frame drawn.</summary>
public interface IEngineBackend
{
    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The backend waits for the display itself, so the loop need not sleep.</summary>
    bool PacesFrames { get; }

    void PollInput(EngineWorld world);

    void Render(EngineWorld world);
}
