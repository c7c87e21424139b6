namespace Code.Entity;

/// <summary>Where a hit landed.</summary>
public enum HitType
{
    Head = 0,
    Body = 1,
    Limb = 2,
}
