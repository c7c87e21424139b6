namespace GameMode;

/// <summary>The gameplay rules assembly's identity; the concrete game modes join it as they are written.</summary>
public static class GameplayRules
{
    public const string AssemblyName = "QEX.HotUpdate.Gameplay";
}
