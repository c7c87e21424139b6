namespace Code.Entity;

/// <summary>One grenade set of a retake mode's weapon configuration.</summary>
public sealed class NadeConfig
{
    public List<string> nades = new();
}
