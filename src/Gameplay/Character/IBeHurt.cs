using Code.Entity;

namespace Character;

/// <summary>
/// Receives damage on the server. A damage source hands every implementing component of the hit object, in
/// component order, its own copy of the record (<see cref="HurtDelivery"/>); a receiver may change its copy
/// (health rewrites the damage). The copy is lent for the call: the next hit reuses it, so a receiver that
/// keeps a hit keeps a copy of its own.
/// </summary>
public interface IBeHurt
{
    void BeHurt(HurtInfo hurtInfo);
}
