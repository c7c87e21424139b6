namespace QEX.Engine;

/// <summary>The process log: every line goes to the console and to <see cref="MessageLogged"/>.</summary>
public static class EngineLog
{
    private static readonly object Gate = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Off in test runs that only want the event.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string message)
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
}
