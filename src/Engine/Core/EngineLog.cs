using System.Diagnostics;

namespace QEX.Engine;

/// <summary>
/// The process log: every line goes to the console and to <see cref="MessageLogged"/>. Worlds follow it on
/// their own main thread through <see cref="MainThreadLog"/>, with stack traces and exception types.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Every entry with its stack trace, on the thread that logged it; followed by <see cref="MainThreadLog"/>.</summary>
    internal static event Action<LogEntry>? EntryLogged;

    /// <summary>Off in test runs that only want the event.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e) => Exception(e, null);

    /// <summary>An exception that the engine caught, with what was running ("Update of x (Y)") when known.</summary>
    public static void Exception(Exception e, string? context)
    {
        ArgumentNullException.ThrowIfNull(e);
        var line = context == null ? e.ToString() : context + " threw " + e;
        WriteLine(LogLevel.Error, line);
        if (EntryLogged is not { } entryLogged) return;
        var condition = e.GetType().FullName + ": " + e.Message;
        if (context != null) condition = context + " threw " + condition;
        entryLogged(new LogEntry(condition, e.StackTrace ?? "", LogType.Exception));
    }

    public static void Write(LogLevel level, string message)
    {
        WriteLine(level, message);
        if (EntryLogged is not { } entryLogged) return;
        // Only errors carry the stack of the code that logged them; it costs too much for every line.
        var stackTrace = level == LogLevel.Error ? new StackTrace(2, fNeedFileInfo: true).ToString() : "";
        entryLogged(new LogEntry(message, stackTrace, level switch
        {
            LogLevel.Warning => LogType.Warning,
            LogLevel.Error => LogType.Error,
            _ => LogType.Info,
        }));
    }

    private static void WriteLine(LogLevel level, string message)
    {
        if (WriteToConsole)
        {
            lock (Gate)
            {
                var writer = level == LogLevel.Info ? Console.Out : Console.Error;
                writer.WriteLine(message);
            }
        }
        MessageLogged?.Invoke(level, message);
    }

    internal readonly record struct LogEntry(string Condition, string StackTrace, LogType Type);
}
