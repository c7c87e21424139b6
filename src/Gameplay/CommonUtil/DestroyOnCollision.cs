using QEX.Engine;

namespace CommonUtil;

/// <summary>Destroys its object when another collider enters its trigger: a solid one, or any when <see cref="useTrigger"/>.</summary>
public sealed class DestroyOnCollision : Component, ITriggerHandler2D
{
    public bool useTrigger;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (useTrigger || !other.IsTrigger) Destroy(GameObject);
    }

    public void OnTriggerExit2D(Collider2D other) { }
}
