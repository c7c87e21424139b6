/*
 * Severity of a log line; LogType adds caught exceptions.
 */
namespace QEX.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
