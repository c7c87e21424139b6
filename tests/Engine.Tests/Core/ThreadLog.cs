using QEX.Engine;

namespace QEX.Engine.Tests.Core;

/// <summary>Error lines logged on the creating thread while the capture lives; other tests log on theirs.</summary>
internal sealed class ThreadLog : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<string> _errors = new();

    public ThreadLog() => EngineLog.MessageLogged += OnLogged;

    public IReadOnlyList<string> Errors => _errors;

    public void Dispose() => EngineLog.MessageLogged -= OnLogged;

    private void OnLogged(LogLevel level, string text)
    {
        if (level == LogLevel.Error && Environment.CurrentManagedThreadId == _thread) _errors.Add(text);
    }
}
