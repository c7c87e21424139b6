using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using QEX.Engine;

namespace Code.CommonUtil;

/// <summary>The game's log: "{time} {caller}: {message}" at three levels, onto the engine log.</summary>
public static class SDebug
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogInfo(object? message) => EngineLog.Info(Format(GetCallerClassSignature(), message));

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogWarning(object? message) => EngineLog.Warning(Format(GetCallerClassSignature(), message));

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(object? message) => EngineLog.Error(Format(GetCallerClassSignature(), message));

    /// <summary>
    /// Namespace and class of the code that called the log function (two frames up), or "Unknown".
    /// Compiler-made closure and iterator classes are reported as the class that wrote them.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string GetCallerClassSignature()
    {
        try
        {
            var frame = new StackTrace().GetFrame(2);
            var type = frame?.GetMethod()?.DeclaringType;
            while (type is { DeclaringType: not null } && IsCompilerGenerated(type)) type = type.DeclaringType;
            if (type == null) return "Unknown";
            return type.Namespace + "." + type.Name;
        }
        catch
        {
            return "Unknown";
        }
    }

    private static bool IsCompilerGenerated(Type type) =>
        type.Name.StartsWith('<') || type.IsDefined(typeof(CompilerGeneratedAttribute), false);

    private static string Format(string caller, object? message) =>
        string.Format(CultureInfo.InvariantCulture, "{0:s} {1}: {2}", DateTime.Now, caller, message);
}
