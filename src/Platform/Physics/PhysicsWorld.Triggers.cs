/*
 * Finds which colliders touch triggers in a step and tells behaviours about triggers and new
 * contacts. FindTriggers fills nextTriggers, and Report must run after it: it compares that set
 * with triggerPairs from the step before to get enters, stays and exits, then swaps the two.
 * Contacts go through the same swap, but only new ones are reported. The lists found and receivers
 * are shared scratch space, refilled by each QueryAround and Gather.
 */
using System.Numerics;

namespace LastBase.Platform;

public sealed partial class PhysicsWorld
{
    // Triggers -------------------------------------------------------------------------------------------------

    bool Touching(Collider a, Collider b)
    {
        // Shapes that touch where they now stand need no sweep. The rest of the method catches
        // pairs that passed through each other during the step.
        if (Geometry.Contact(a.shape, b.shape, 1e-5f, out _, out _, out _)) return true;
        var rel = a.sweep - b.sweep;
        var len = rel.Length();
        if (len < 1e-6f) return false;
        var start = a.shape;
        // Puts a back to where it began relative to b, then casts it forward to its present place.
        // If a moved +3 along x and b moved -1, rel is 4: a starts 4 back and is cast 4 forward
        // against a b that stands still.
        start.Translate(-rel);
        return Geometry.Cast(start, rel / len, len, b.shape, out _, out _);
    }

    void QueryAround(Collider c)
    {
        var min = c.shape.min; var max = c.shape.max;
        // Widens the box to cover the start of the move as well as its end. A collider now at x 5
        // to 6 with a sweep of 3 began at 2 to 3, so the box runs from 2 to 6.
        if (c.sweeping) { min = Vector3.Min(min, min - c.sweep); max = Vector3.Max(max, max - c.sweep); }
        found.Clear();
        var v = new Collect { items = found };
        QueryBox(min, max, ref v);
    }

    void FindTriggers()
    {
        // Cleared even when there are no triggers, so that Report sees the old pairs as ended.
        nextTriggers.Clear();
        for (var i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            QueryAround(t);
            foreach (var s in found) TryTriggerPair(t, slots[s]!);
        }
        if (triggers.Count == 0) return;
        // The second pass searches along the path of each solid sweeper, to find triggers it
        // crossed but no longer stands near. Sweepers that have left this world are skipped, and
        // triggers were already searched around above.
        for (var i = 0; i < sweepers.Count; i++)
        {
            var m = sweepers[i];
            if (!ReferenceEquals(m.world, this) || m.isTrigger) continue;
            QueryAround(m);
            foreach (var s in found)
            {
                var o = slots[s]!;
                if (o.isTrigger) TryTriggerPair(m, o);
            }
        }
    }

    void TryTriggerPair(Collider a, Collider b)
    {
        if (!PairAllowed(a, b)) return;
        var key = Key(a, b);
        // Both passes can offer the same pair, so the key is looked up before the costlier shape
        // test.
        if (nextTriggers.ContainsKey(key)) return;
        if (Touching(a, b)) nextTriggers[key] = new Pair { a = a, b = b };
    }

    // Reports --------------------------------------------------------------------------------------------------

    enum Kind { Enter, Stay, Exit }

    readonly List<Pair> exits = new(), stays = new();
    readonly List<(long key, Pair p)> enters = new();
    readonly List<Touch> touches = new();

    /// <summary>
    /// Sorts all pairs into lists and swaps the sets before the first callback, so the loops below
    /// walk lists and not the dictionaries. Exits are sent first, then enters, stays and contacts.
    /// </summary>
    void Report()
    {
        exits.Clear(); enters.Clear(); stays.Clear(); touches.Clear();
        foreach (var (k, p) in triggerPairs) if (!nextTriggers.ContainsKey(k)) exits.Add(p);
        foreach (var (k, p) in nextTriggers)
        {
            if (triggerPairs.ContainsKey(k)) stays.Add(p); else enters.Add((k, p));
        }
        (triggerPairs, nextTriggers) = (nextTriggers, triggerPairs);
        nextTriggers.Clear();

        foreach (var (k, t) in nextContacts) if (!contacts.ContainsKey(k)) touches.Add(t);
        (contacts, nextContacts) = (nextContacts, contacts);
        nextContacts.Clear();

        if (exits.Count == 0 && enters.Count == 0 && stays.Count == 0 && touches.Count == 0) return;

        // Exits are sent without a Live test, so the side that is still active hears of the end
        // even when the other collider has left the world.
        foreach (var p in exits)
        {
            SendTrigger(p.a, p.b, Kind.Exit);
            SendTrigger(p.b, p.a, Kind.Exit);
        }
        foreach (var (key, p) in enters)
        {
            // A collider switched off by an earlier report of this step never entered: no exit will follow.
            if (!Live(p.a) || !Live(p.b)) { triggerPairs.Remove(key); continue; }
            SendTrigger(p.a, p.b, Kind.Enter);
            SendTrigger(p.b, p.a, Kind.Enter);
        }
        foreach (var p in stays)
        {
            if (!Live(p.a) || !Live(p.b)) continue;
            SendTrigger(p.a, p.b, Kind.Stay);
            SendTrigger(p.b, p.a, Kind.Stay);
        }
        foreach (var t in touches)
        {
            if (!Live(t.a) || !Live(t.b)) continue;
            var forA = new Collision
            {
                collider = t.b, relativeVelocity = t.relVel,
                contacts = [new ContactPoint { point = t.point, normal = t.normal, thisCollider = t.a, otherCollider = t.b }],
            };
            // The second report mirrors the first: velocity and normal change sign because each
            // side sees the other as "other".
            var forB = new Collision
            {
                collider = t.a, relativeVelocity = -t.relVel,
                contacts = [new ContactPoint { point = t.point, normal = -t.normal, thisCollider = t.b, otherCollider = t.a }],
            };
            SendCollision(t.a, forA);
            SendCollision(t.b, forB);
        }
    }

    /// <summary>
    /// Leaving the world ends a collider's part in reports, so this is asked again for each pair,
    /// as an earlier callback may have removed one.
    /// </summary>
    bool Live(Collider c) => ReferenceEquals(c.world, this);

    void SendTrigger(Collider self, Collider other, Kind kind)
    {
        Gather(self);
        foreach (var b in receivers)
        {
            // Checked again for each receiver, since a callback just before may have destroyed or
            // switched off this one. An exception is reported to the engine and the remaining
            // receivers still get their call.
            if (b.destroyed || !b.gameObject.activeInHierarchy) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: b.OnTriggerEnter(other); break;
                    case Kind.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { engine.Report(ex, b); }
        }
    }

    void SendCollision(Collider self, Collision collision)
    {
        Gather(self);
        foreach (var b in receivers)
        {
            if (b.destroyed || !b.gameObject.activeInHierarchy) continue;
            try { b.OnCollisionEnter(collision); }
            catch (Exception ex) { engine.Report(ex, b); }
        }
    }

    /// <summary>The behaviours that hear about a collider: those on its object and on its body's object.</summary>
    void Gather(Collider self)
    {
        receivers.Clear();
        var go = self.gameObject;
        if (go is null || go.destroyed || !go.activeInHierarchy) return;
        foreach (var c in go.components) if (c is Behaviour b && b.awakeCalled) receivers.Add(b);
        var rbGo = self.body?.gameObject;
        // A collider on a child object also reports to its body's object. The reference check
        // keeps behaviours from being called twice when both are the same object.
        if (rbGo is not null && !ReferenceEquals(rbGo, go) && rbGo.activeInHierarchy)
            foreach (var c in rbGo.components) if (c is Behaviour b && b.awakeCalled) receivers.Add(b);
    }
}
