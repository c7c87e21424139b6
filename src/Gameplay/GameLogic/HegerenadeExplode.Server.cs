/*
 * Applies the blast in two passes around the object's position: characters are hurt first, then
 * dropped items are pushed. Both passes search through FindInRange, skip whatever Shielded finds
 * behind a wall, and read their curve at the distance divided by the blast radius. They share one
 * result buffer, so the first loop must finish before the second search overwrites it.
 */
using System.Numerics;
using Character;
using Code.Entity;
using QEX.Engine;

namespace GameLogic;

// The server's side: the damage and the push of the blast, once, as the object starts.
public sealed partial class HegerenadeExplode
{
    private const float MinDirectionLength = 0.00001f;

    private readonly RaycastHit2D[] _wallHit = new RaycastHit2D[1];
    private readonly HashSet<GameObject> _hurtObjects = new();
    private Collider2D[] _found = new Collider2D[32];

    protected override void OnStartServer() => Explode();

    private void Explode()
    {
        // Written as a negation so that NaN is turned away along with zero and negative radii; the
        // radius is a divisor below.
        if (!(explodeRange > 0f)) return;
        var centre = Transform.Position2D;
        var attacker = BotPlayerInfoHolder.Resolve(this);
        _hurtObjects.Clear();
        var count = FindInRange(centre, playerContactFilter);
        for (var i = 0; i < count; i++)
        {
            // One hurt per object, however many of its colliders the search found.
            var target = _found[i].GameObject;
            // A shielded object stays in the set too, so its other colliders do not get a second
            // wall check.
            if (!_hurtObjects.Add(target)) continue;
            var at = target.Transform.Position2D;
            // Measured to the object's position, not the collider's edge, so the curve's input can
            // pass 1: radius 5 and distance 5.5 give 1.1.
            if (Shielded(centre, at) || target.GetComponent<IBeHurt>() == null) continue;
            HurtDelivery.Deliver(target, new HurtInfo
            {
                FromPlayerInfo = attacker,
                Damage = damageCurve?.Evaluate(Vector2.Distance(centre, at) / explodeRange) ?? 0f,
                HurtPoint = at,
                HurtDirection = DirectionOf(at - centre),
                ItemTypeId = ItemTypeId,
                HitType = HitType.Body,
                ArmorPenetration = ArmorPenetration,
                KillThroughSmoke = false,
                CanBlindKill = false,
                IsSlowDown = true,
            });
        }

        count = FindInRange(centre, itemOnSceneContactFilter);
        for (var i = 0; i < count; i++)
        {
            if (_found[i].GetComponent<ItemOnScene>() is not { } item) continue;
            var at = item.Transform.Position2D;
            if (Shielded(centre, at)) continue;
            var strength = explodeForceCurve?.Evaluate(Vector2.Distance(centre, at) / explodeRange) ?? 0f;
            item.AddForce(DirectionOf(at - centre) * strength, false);
        }
        _hurtObjects.Clear();
    }

    /// <summary>Every collider in range under the filter, into a buffer that grows until it holds them all.</summary>
    private int FindInRange(Vector2 centre, ContactFilter2D filter)
    {
        int count;
        // A full buffer may have cut the results short, so exactly 32 hits search again with 64
        // slots.
        while ((count = World.Physics.OverlapCircle(centre, explodeRange, filter, _found)) == _found.Length)
            _found = new Collider2D[_found.Length * 2];
        return count;
    }

    private bool Shielded(Vector2 centre, Vector2 at) => World.Physics.Linecast(centre, at, wallContactFilter, _wallHit) > 0;

    private static Vector2 DirectionOf(Vector2 offset)
    {
        // At the blast's very centre the division would give NaN; a zero vector means no
        // direction.
        var length = offset.Length();
        return length > MinDirectionLength ? offset / length : Vector2.Zero;
    }
}
