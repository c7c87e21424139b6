namespace UI;

/// <summary>The steps of one first-use guide, and where its completion is kept in the player's configuration.</summary>
public sealed class PanelGuideCore
{
    public const string ConfigValueFinished = "true";

    public PanelGuideCore(int stepCount) => StepCount = Math.Max(0, stepCount);

    public int StepCount { get; }
    public int CurrentStep { get; private set; }
    public bool IsFinished { get; private set; }

    /// <summary>The next step; false on the last one (which finishes the guide) and once finished.</summary>
    public bool Advance()
    {
        if (IsFinished) return false;
        if (CurrentStep < StepCount - 1)
        {
            CurrentStep++;
            return true;
        }
        IsFinished = true;
        return false;
    }

    public static string ConfigKey(string panelName) => "GuideFinished_" + panelName;

    public static bool IsGuideFinished(string? configValue) => configValue == ConfigValueFinished;
}
