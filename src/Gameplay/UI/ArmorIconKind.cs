namespace UI;

/// <summary>Which armour picture a read-out shows.</summary>
public enum ArmorIconKind
{
    None = 0,
    Kevlar = 1,
    Helmet = 2,
}
