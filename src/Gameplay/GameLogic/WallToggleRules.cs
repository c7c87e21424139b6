namespace GameLogic;

/// <summary>The rules of walls that can be switched on (standing) and off (gone).</summary>
public static class WallToggleRules
{
    /// <summary>A wall that cannot be toggled always stands.</summary>
    public static bool IsOn(bool toggleable, bool isOn) => !toggleable || isOn;

    public static bool IsVisible(bool toggleable, bool isOn, bool destroyed) => !destroyed && IsOn(toggleable, isOn);

    public static bool CanInteract(bool toggleable, bool destroyed, bool inUse) => toggleable && !destroyed && !inUse;

    public static bool CanContinue(bool toggleable, bool destroyed) => toggleable && !destroyed;

    public static bool NextOnState(bool isOn) => !isOn;

    public static bool IsInRange(float distance, float radius) => distance <= radius;
}
