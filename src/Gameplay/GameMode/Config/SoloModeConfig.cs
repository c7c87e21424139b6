namespace GameMode.Config;

/// <summary>One-on-one rounds: pistols first, then rifles.</summary>
public sealed class SoloModeConfig : GameModeConfigBase
{
    public int firstTo = 13;

    /// <summary>The smallest score difference at which the trailing side may surrender.</summary>
    public int surrenderDiff = 5;
    public List<string> pistolWeapons = new();
    public List<string> rifleWeapons = new();

    public override void Validate(ConfigFieldCheck check)
    {
        base.Validate(check);
        firstTo = check.AtLeast(firstTo, 1, nameof(firstTo));
        pistolWeapons = check.List(pistolWeapons);
        rifleWeapons = check.List(rifleWeapons);
    }
}
