using QEX.Engine;

/// <summary>Destroys the object it is given, for events wired in templates.</summary>
public sealed class DestroyObjectHelper : Component
{
    public void DestroyObject(GameObject target) => Destroy(target);
}
