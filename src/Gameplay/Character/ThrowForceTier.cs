namespace Character;

/// <summary>How hard a grenade is thrown: chosen by dragging up or down while the pin is pulled.</summary>
public enum ThrowForceTier
{
    Low = 0,
    Medium = 1,
    High = 2,
}
