namespace GameMode.Core;

/// <summary>The one-on-one mode's pistol stage: until either side has won <c>pistolRound</c> rounds.</summary>
public static class SoloModeRules
{
    public static bool IsPistolStage(int alphaWins, int betaWins, int pistolRound) => alphaWins < pistolRound && betaWins < pistolRound;
}
