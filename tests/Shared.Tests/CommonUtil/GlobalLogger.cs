using Code.CommonUtil;

/// <summary>A class in no namespace, to see how the log names its caller.</summary>
public static class GlobalLogger
{
    public static void Log() => SDebug.LogInfo("global");
}
