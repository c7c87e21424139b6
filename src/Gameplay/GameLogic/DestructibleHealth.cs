/*
 * Keeps health between zero and a maximum that is never negative; callers publish the returned
 * value themselves.
 */
namespace GameLogic;

/// <summary>The server's health of a destructible: hits that are not positive finite numbers change nothing.</summary>
public sealed class DestructibleHealth
{
    public DestructibleHealth(float maxHealth)
    {
        MaxHealth = maxHealth < 0f ? 0f : maxHealth;
        Health = MaxHealth;
    }

    public float MaxHealth { get; }
    public float Health { get; private set; }
    public bool IsDestroyed => Health <= 0f;
    public float Ratio => MaxHealth <= 0f ? 0f : Math.Clamp(Health / MaxHealth, 0f, 1f);

    public void Reset() => Health = MaxHealth;

    public DestructibleDamageResult ApplyDamage(float damage)
    {
        // The negated comparison also catches NaN. Refusing hits at zero health keeps DestroyedNow
        // true for the killing hit only: 30 health minus 50 gives 0.
        if (!(damage > 0f) || !float.IsFinite(damage) || Health <= 0f) return new DestructibleDamageResult(false, false, Health);
        Health = MathF.Max(0f, Health - damage);
        return new DestructibleDamageResult(true, Health <= 0f, Health);
    }
}
