/*
 * Compares the pairs touching after a step with those announced earlier and calls the handlers
 * accordingly. The scene calls Observe for each touching pair and then Dispatch once, while Remove
 * ends the contacts of a collider that leaves. The announced set lasts from step to step; the
 * other collections hold one step's data and are emptied when Dispatch ends. Deliver passes an
 * event to the components on the collider's object and on its body's object.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace QEX.Engine;

/// <summary>
/// Turns the contacts seen after each step into enter, stay and exit events for both sides. Only pairs whose
/// enter was delivered are kept, so every exit follows an enter, also when a collider goes away. The contact
/// geometry is read when a pair is observed: a handler may change bodies and shapes, which destroys the
/// library's contacts of the pairs still waiting for their events.
/// </summary>
internal sealed class PhysicsContactTracker
{
    private readonly HashSet<ContactPair> _announced = new();
    private readonly HashSet<ContactPair> _observed = new();
    private readonly Dictionary<ContactPair, ContactPoint> _pointOf = new();
    private readonly List<ContactPair> _exits = new();
    private readonly List<ContactPair> _current = new();

    public void Observe(ContactPair pair, Contact? contact)
    {
        // Two colliders can touch through several fixtures, each with a library contact; only the
        // first is used, so a pair gets one event per step.
        if (!_observed.Add(pair)) return;
        _current.Add(pair);
        // Trigger pairs arrive without a contact and get no entry; Dispatch then passes a default
        // point that trigger delivery ignores.
        if (contact != null) _pointOf[pair] = ContactPoint.Of(contact, pair);
    }

    public void Dispatch(PhysicsScene2D scene)
    {
        try
        {
            _exits.Clear();
            // Ended pairs are listed first because Forget changes the announced set, which must
            // not happen while it is being enumerated.
            foreach (var pair in _announced)
                if (!_observed.Contains(pair)) _exits.Add(pair);
            // All ended pairs are forgotten before a handler runs, so an exit handler that
            // disables a collider cannot make Remove raise the same exit again.
            foreach (var pair in _exits) Forget(pair);
            foreach (var pair in _exits) Deliver(pair, ContactEvent.Exit, default);

            foreach (var pair in _current)
            {
                // A handler called earlier in this loop may have unregistered a collider.
                // Announcing its pair now would add an enter after the collider has already left.
                if (pair.A.Scene != scene || pair.B.Scene != scene) continue;
                _pointOf.TryGetValue(pair, out var point);
                Deliver(pair, Announce(pair) ? ContactEvent.Enter : ContactEvent.Stay, point);
            }
        }
        finally
        {
            _exits.Clear();
            _observed.Clear();
            _current.Clear();
            _pointOf.Clear();
        }
    }

    /// <summary>Ends every announced contact of a collider that leaves the physics.</summary>
    public void Remove(Collider2D collider, PhysicsScene2D scene)
    {
        // The counter spares colliders without contacts a scan of the whole announced set.
        if (collider.AnnouncedContacts == 0) return;
        List<ContactPair>? removed = null;
        foreach (var pair in _announced)
            if (pair.Involves(collider)) (removed ??= new List<ContactPair>()).Add(pair);
        if (removed == null) return;
        foreach (var pair in removed)
        {
            Forget(pair);
            Deliver(pair, ContactEvent.Exit, default);
        }
    }

    /// <summary>
    /// Returns true only for a new pair. Set and counters change together here and in Forget, so
    /// AnnouncedContacts stays equal to the number of announced pairs holding the collider.
    /// </summary>
    private bool Announce(ContactPair pair)
    {
        if (!_announced.Add(pair)) return false;
        pair.A.AnnouncedContacts++;
        pair.B.AnnouncedContacts++;
        return true;
    }

    private void Forget(ContactPair pair)
    {
        if (!_announced.Remove(pair)) return;
        pair.A.AnnouncedContacts--;
        pair.B.AnnouncedContacts--;
    }

    private static void Deliver(ContactPair pair, ContactEvent kind, ContactPoint contact)
    {
        if (pair.IsTrigger)
        {
            DeliverTrigger(pair.A, pair.B, kind);
            DeliverTrigger(pair.B, pair.A, kind);
            return;
        }
        // An exit carries no geometry: point, normal and relative velocity are zero.
        var point = kind == ContactEvent.Exit ? Vector2.Zero : contact.Point;
        var towardB = kind == ContactEvent.Exit ? Vector2.Zero : contact.NormalTowardB;
        // Each side receives the normal that points from the other collider toward itself.
        DeliverCollision(pair.A, pair.B, kind, point, -towardB);
        DeliverCollision(pair.B, pair.A, kind, point, towardB);
    }

    private static void DeliverTrigger(Collider2D self, Collider2D other, ContactEvent kind)
    {
        DeliverTriggerTo(self.GameObject, other, kind);
        var bodyObject = self.AttachedRigidbody?.GameObject;
        // A collider on a child object also reports to the object carrying its body; the
        // comparison prevents a double call when both are the same object.
        if (bodyObject != null && bodyObject != self.GameObject) DeliverTriggerTo(bodyObject, other, kind);
    }

    private static void DeliverTriggerTo(GameObject obj, Collider2D other, ContactEvent kind)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Checked at each turn, because an earlier handler may have destroyed this component.
            if (components[i] is not ITriggerHandler2D handler || !components[i].IsAlive) continue;
            // A handler that throws is logged, and the remaining handlers still get the event.
            try
            {
                switch (kind)
                {
                    case ContactEvent.Enter: handler.OnTriggerEnter2D(other); break;
                    case ContactEvent.Stay: handler.OnTriggerStay2D(other); break;
                    default: handler.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private static void DeliverCollision(Collider2D self, Collider2D other, ContactEvent kind, Vector2 point, Vector2 normal)
    {
        Collision2D? collision = null;
        DeliverCollisionTo(self.GameObject, self, other, kind, point, normal, ref collision);
        var bodyObject = self.AttachedRigidbody?.GameObject;
        if (bodyObject != null && bodyObject != self.GameObject) DeliverCollisionTo(bodyObject, self, other, kind, point, normal, ref collision);
    }

    private static void DeliverCollisionTo(GameObject obj, Collider2D self, Collider2D other, ContactEvent kind,
        Vector2 point, Vector2 normal, ref Collision2D? collision)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ICollisionHandler2D handler || !components[i].IsAlive) continue;
            // Created when the first handler is found and shared through the ref with the body's
            // object, so a contact without handlers allocates nothing.
            collision ??= new Collision2D(other, self, point, normal,
                kind == ContactEvent.Exit ? default : VelocityOf(other) - VelocityOf(self));
            try
            {
                switch (kind)
                {
                    case ContactEvent.Enter: handler.OnCollisionEnter2D(collision); break;
                    case ContactEvent.Stay: handler.OnCollisionStay2D(collision); break;
                    default: handler.OnCollisionExit2D(collision); break;
                }
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>
    /// A collider without a body counts as standing still.
    /// </summary>
    private static Vector2 VelocityOf(Collider2D c) => c.AttachedRigidbody?.Velocity ?? default;

    private enum ContactEvent { Enter, Stay, Exit }

    /// <summary>Where a pair touches, with the normal pointing from its collider A toward B.</summary>
    private readonly record struct ContactPoint(Vector2 Point, Vector2 NormalTowardB)
    {
        public static ContactPoint Of(Contact contact, ContactPair pair)
        {
            contact.GetWorldManifold(out var normal, out var points);
            // The manifold normal points from fixture A to fixture B, which may be the pair's B.
            var towardB = AetherConvert.ToNumerics(normal);
            if (!ReferenceEquals(contact.FixtureA.Tag, pair.A)) towardB = -towardB;
            return new ContactPoint(AetherConvert.ToNumerics(points[0]), towardB);
        }
    }
}
