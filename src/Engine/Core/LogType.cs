namespace QEX.Engine;

/// <summary>
/// What an entry of the world's main-thread log is: a line at one of the three levels, or an exception
/// that the engine caught (its line is written at <see cref="LogLevel.Error"/>).
/// </summary>
public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}
