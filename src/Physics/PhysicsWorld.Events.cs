/*
 * Turns the state left by a physics step into trigger and contact events. CollectTriggers and
 * CollectContacts rebuild the current lists of touching pairs, sorted by key, and Dispatch merges
 * them with the previous lists to tell new, lasting and ended pairs apart. Dispatch then swaps the
 * lists, and only after that calls the subscribers. Both collectors must run before each Dispatch,
 * because after the swap the current lists hold older pairs until they are rebuilt.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace LapRunners.Physics;

public sealed partial class PhysicsWorld
{
    private struct TriggerPair
    {
        public ulong Key;
        public PhysicsShape Trigger;
        public PhysicsShape Other;
    }

    /// <summary>
    /// A is the body with the lower id, and NormalA points from B towards it.
    /// </summary>
    private struct ContactPair
    {
        public ulong Key;
        /// <summary>
        /// Shape id of A in the upper 32 bits and of B in the lower, so ids 3 and 7 give
        /// 0x0000000300000007. It decides which shape pair speaks for the body pair.
        /// </summary>
        public ulong ShapeKey;
        public PhysicsBody A;
        public PhysicsBody B;
        public PhysicsShape ShapeA;
        public PhysicsShape ShapeB;
        public Vector3 Point;
        public Vector3 NormalA;
    }

    // Room for a busy course up front: a list first growing in the middle of a race allocates there.
    private const int ListRoom = 128;

    private List<TriggerPair> prevTriggers = new(ListRoom);
    private List<TriggerPair> curTriggers = new(ListRoom);
    private List<ContactPair> prevContacts = new(ListRoom);
    private List<ContactPair> curContacts = new(ListRoom);
    private readonly List<TriggerEvent> triggerEvents = new(ListRoom);
    private readonly List<ContactEvent> contactEvents = new(ListRoom);
    private readonly List<PhysicsShape> movingShapes = new(ListRoom);
    private readonly List<PhysicsShape> movingTriggers = new(ListRoom);
    private readonly List<IDynamicTreeProxy> candidates = new(ListRoom);

    /// <summary>
    /// Trigger overlaps at the end of the step. The engine's broad phase sees pre-step positions only
    /// and skips pairs with no dynamic body, so overlaps are tested here with the new poses.
    /// </summary>
    private void CollectTriggers()
    {
        curTriggers.Clear();
        movingShapes.Clear();
        movingTriggers.Clear();
        var tree = Engine.DynamicTree;

        // Moving shape against static shapes through the tree.
        foreach (var b in bodies)
        {
            // Static bodies never start a test, so an overlap of two static shapes is not
            // reported; a static trigger is still found from the moving shape's side.
            if (!b.IsSimulated || b.Kind == BodyKind.Static) continue;
            foreach (var s in b.ShapeList)
            {
                var se = s.Engine;
                // Shapes without an engine shape stay out of both lists, so the second pass can
                // use Engine without a null check.
                if (se == null) continue;
                movingShapes.Add(s);
                if (s.IsTrigger) movingTriggers.Add(s);
                candidates.Clear();
                JBoundingBox box = se.WorldBoundingBox;
                tree.Query(candidates, in box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape ce) continue;
                    var c = Lookup(ce.ShapeId);
                    if (c == null || c.Body.Kind != BodyKind.Static || c.Body == b) continue;
                    if (!s.IsTrigger && !c.IsTrigger) continue;
                    if (!LayersCollide(b.Layer, c.Body.Layer)) continue;
                    if (ShapesOverlap(se, ce)) AddTriggerPair(s, c);
                }
            }
        }

        // Moving trigger against other moving shapes: few of either, so pairwise.
        foreach (var t in movingTriggers)
        {
            var te = t.Engine!;
            JBoundingBox tbox = te.WorldBoundingBox;
            foreach (var s in movingShapes)
            {
                if (s.Body == t.Body) continue;
                if (s.IsTrigger && s.Id < t.Id) continue; // that pair is met from the other trigger
                if (!LayersCollide(t.Body.Layer, s.Body.Layer)) continue;
                var se = s.Engine!;
                JBoundingBox sbox = se.WorldBoundingBox;
                if (JBoundingBox.Disjoint(in tbox, in sbox)) continue;
                if (ShapesOverlap(te, se)) AddTriggerPair(t, s);
            }
        }

        // Dispatch relies on ascending keys; unsorted, a lasting overlap could come out as an exit
        // and an enter.
        CollectionsMarshal.AsSpan(curTriggers).Sort(TriggerPairOrder);
    }

    /// <summary>
    /// Expects at least one of the two to be a trigger. If both are, the lower id takes the trigger
    /// role whatever the argument order: for ids 5 and 9 that is 5, so the roles do not switch
    /// between steps.
    /// </summary>
    private void AddTriggerPair(PhysicsShape a, PhysicsShape b)
    {
        PhysicsShape trigger, other;
        if (a.IsTrigger && (!b.IsTrigger || a.Id < b.Id))
        {
            trigger = a;
            other = b;
        }
        else
        {
            trigger = b;
            other = a;
        }

        curTriggers.Add(new TriggerPair { Key = PairKey(a.Id, b.Id), Trigger = trigger, Other = other });
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        RigidBody ba = a.RigidBody, bb = b.RigidBody;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    /// <summary>Body pairs with live engine contacts; several shape pairs of one body pair count once.</summary>
    private void CollectContacts()
    {
        curContacts.Clear();
        foreach (var b in bodies)
        {
            if (!b.IsSimulated || b.Kind == BodyKind.Static) continue;
            foreach (var arbiter in b.Engine.Contacts)
            {
                var otherEngine = arbiter.Body1 == b.Engine ? arbiter.Body2 : arbiter.Body1;
                // The id test below spares a partner that is not simulated, because the outer loop
                // never visits it to list the pair itself.
                if (otherEngine.Tag is not PhysicsBody o || o == b) continue;
                // A pair of two moving bodies is listed by both; take it from the older one.
                if (o.Kind != BodyKind.Static && o.IsSimulated && o.Id < b.Id) continue;

                ref ContactData d = ref arbiter.Handle.Data;
                // Bits 0-3 mark contacts valid now, bits 4-7 those the solver used this step. A body
                // sliding along a surface breaks its contact while the step moves it, so only the solver
                // bit is left: it still touches.
                uint mask = (d.UsageMask | (d.UsageMask >> 4)) & ContactData.MaskContactAll;
                if (mask == 0) continue;
                // Takes the lowest-numbered contact in the mask as the pair's sample. A UsageMask
                // of 0x20 becomes 0x2 after the shift and selects Contact1; as the mask is not
                // zero, the last branch can only mean Contact3.
                ref ContactData.Contact c = ref d.Contact0;
                if ((mask & ContactData.MaskContact0) == 0)
                {
                    if ((mask & ContactData.MaskContact1) != 0) c = ref d.Contact1;
                    else if ((mask & ContactData.MaskContact2) != 0) c = ref d.Contact2;
                    else c = ref d.Contact3;
                }

                var s1 = Lookup(d.Key.Key1);
                var s2 = Lookup(d.Key.Key2);
                if (s1 == null || s2 == null) continue;

                PhysicsBody a = b.Id < o.Id ? b : o;
                PhysicsBody bb = a == b ? o : b;
                // The engine normal points from Body1 to Body2.
                Vector3 n = c.Normal.ToV();
                // Flipped when A is Body1, so that the stored normal points towards A in either
                // case.
                Vector3 normalA = arbiter.Body1 == a.Engine ? -n : n;
                Vector3 point = (arbiter.Body1.Position + c.RelativePosition1).ToV();
                PhysicsShape shapeA = s1.Body == a ? s1 : s2;
                PhysicsShape shapeB = shapeA == s1 ? s2 : s1;
                curContacts.Add(new ContactPair
                {
                    Key = PairKey(a.Id, bb.Id),
                    ShapeKey = ((ulong)(uint)shapeA.Id << 32) | (uint)shapeB.Id,
                    A = a,
                    B = bb,
                    ShapeA = shapeA,
                    ShapeB = shapeB,
                    Point = point,
                    NormalA = normalA,
                });
            }
        }

        CollectionsMarshal.AsSpan(curContacts).Sort(ContactPairOrder);
        int w = 0;
        // Keeps the first entry of each run of equal keys, moving it down in place. Keys 4, 4, 9
        // keep entries 0 and 2, w ends at 2, and the one leftover entry is cut off the tail.
        for (int i = 0; i < curContacts.Count; i++)
        {
            if (w > 0 && curContacts[w - 1].Key == curContacts[i].Key) continue;
            curContacts[w++] = curContacts[i];
        }

        if (w < curContacts.Count) curContacts.RemoveRange(w, curContacts.Count - w);
    }

    /// <summary>Diffs this step's pairs against the last step's and raises the events.</summary>
    private void Dispatch()
    {
        triggerEvents.Clear();
        contactEvents.Clear();

        int i = 0, j = 0;
        while (i < prevTriggers.Count || j < curTriggers.Count)
        {
            // An exhausted list stands at ulong.MaxValue, so the other list's remaining keys
            // compare lower and drain; real keys must therefore stay below that value. Previous
            // keys 2, 5 against current 5, 8 give Exit 2, Stay 5, Enter 8.
            ulong kp = i < prevTriggers.Count ? prevTriggers[i].Key : ulong.MaxValue;
            ulong kc = j < curTriggers.Count ? curTriggers[j].Key : ulong.MaxValue;
            if (kp < kc)
            {
                var p = prevTriggers[i++];
                triggerEvents.Add(new TriggerEvent(TriggerEventKind.Exit, p.Trigger, p.Other));
            }
            else if (kc < kp)
            {
                var c = curTriggers[j++];
                triggerEvents.Add(new TriggerEvent(TriggerEventKind.Enter, c.Trigger, c.Other));
            }
            else
            {
                var c = curTriggers[j++];
                i++;
                triggerEvents.Add(new TriggerEvent(TriggerEventKind.Stay, c.Trigger, c.Other));
            }
        }

        i = j = 0;
        while (i < prevContacts.Count || j < curContacts.Count)
        {
            ulong kp = i < prevContacts.Count ? prevContacts[i].Key : ulong.MaxValue;
            ulong kc = j < curContacts.Count ? curContacts[j].Key : ulong.MaxValue;
            // End repeats the point and normal stored in the last step that had the contact, while
            // Begin and Stay carry this step's.
            if (kp < kc) AddContactEvents(ContactEventKind.End, prevContacts[i++]);
            else if (kc < kp) AddContactEvents(ContactEventKind.Begin, curContacts[j++]);
            else
            {
                i++;
                AddContactEvents(ContactEventKind.Stay, curContacts[j++]);
            }
        }

        (prevTriggers, curTriggers) = (curTriggers, prevTriggers);
        (prevContacts, curContacts) = (curContacts, prevContacts);

        // The lists are already swapped, so a handler that throws does not make the next step
        // repeat these changes. Without a subscriber the pairs still advance, so one added later
        // gets Stay for an overlap already under way. A handler must not lead back into Dispatch,
        // which clears the list being enumerated and makes the loop throw.
        if (Trigger is { } onTrigger)
            foreach (var e in triggerEvents) onTrigger(e);
        if (Contact is { } onContact)
            foreach (var e in contactEvents) onContact(e);
    }

    /// <summary>
    /// Each pair produces two mirrored events, so either body finds itself named first, with the
    /// normal pointing towards it.
    /// </summary>
    private void AddContactEvents(ContactEventKind kind, in ContactPair p)
    {
        contactEvents.Add(new ContactEvent(kind, p.A, p.B, p.ShapeA, p.ShapeB, p.Point, p.NormalA));
        contactEvents.Add(new ContactEvent(kind, p.B, p.A, p.ShapeB, p.ShapeA, p.Point, -p.NormalA));
    }

    // Cached delegates: sorting a span with a Comparison allocates nothing, an IComparer would.
    private static readonly Comparison<TriggerPair> TriggerPairOrder = static (x, y) => x.Key.CompareTo(y.Key);

    private static readonly Comparison<ContactPair> ContactPairOrder = static (x, y) =>
    {
        int c = x.Key.CompareTo(y.Key);
        // The tie-break matters because span sorting is not stable: the lowest ShapeKey comes
        // first and survives the removal of equal keys, whatever order the engine listed the
        // contacts in.
        return c != 0 ? c : x.ShapeKey.CompareTo(y.ShapeKey);
    };
}
