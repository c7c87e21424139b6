/*
 * Opens the window on the first read of Backend and hands out the same one until Dispose.
 */
namespace QEX.Engine.Raylib.Tests;

/// <summary>The one window of the test process, shared by every window test.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 480;

    private RaylibBackend? _backend;

    public RaylibBackend Backend
    {
        get
        {
            if (_backend != null) return _backend;
            var backend = new RaylibBackend(new RaylibBackendOptions { Width = Width, Height = Height, Resizable = false, Title = "QEX tests" });
            backend.Open();
            // Stored only after Open succeeds, so a failed opening is tried again on the next
            // read.
            return _backend = backend;
        }
    }

    public void Dispose() => _backend?.Dispose();
}
