namespace Code.ApiEntity;

/// <summary>The battle pass rewards.</summary>
public sealed class BattlePassSkins
{
    public List<string>? skins;
    public int expPerLevel;
}
