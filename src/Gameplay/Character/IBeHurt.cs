using Code.Entity;

namespace Character;

/// <summary>
/// Receives damage on the server. A damage source calls every implementing component of the hit object in
/// component order with the same record; a receiver may change it (health rewrites the damage).
/// </summary>
public interface IBeHurt
{
    void BeHurt(HurtInfo hurtInfo);
}
