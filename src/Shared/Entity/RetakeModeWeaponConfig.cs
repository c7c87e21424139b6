namespace Code.Entity;

/// <summary>A weighted weapon set of a retake game mode.</summary>
public sealed class RetakeModeWeaponConfig
{
    public string? name;
    public int chance;
    public List<string> ctMainWeapon = new();
    public List<string> tMainWeapon = new();
    public List<string> ctSecondWeapon = new();
    public List<string> tSecondWeapon = new();
    public List<NadeConfig> ctNade = new();
    public List<NadeConfig> tNade = new();
}
