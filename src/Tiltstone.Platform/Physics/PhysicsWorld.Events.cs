using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tiltstone.Platform.Physics;

// Trigger and contact events gathered after a step and delivered to components.
public sealed partial class PhysicsWorld
{
    private enum EventKind { Enter, Stay, Exit, Contact }

    private readonly record struct PhysicsEvent(EventKind Kind, Collider A, SceneObject? ABody, Collider B, SceneObject? BBody, Vector3 Point, Vector3 Normal);

    private static SceneObject? BodyObject(Collider c)
    {
        var obj = c.Home?.Component?.Object;
        return obj == c.Object ? null : obj;
    }

    private void CollectTriggerEvents()
    {
        events.Clear();
        foreach (var (trigger, inside) in retired)
            foreach (var other in inside)
                events.Add(new PhysicsEvent(EventKind.Exit, trigger, null, other, BodyObject(other), default, default));
        retired.Clear();

        // A trigger on level geometry or a kinematic body reports only the solid shapes of moving bodies,
        // which are few: their boxes are tested directly instead of walking the tree for every trigger.
        movingSolids.Clear();
        foreach (var pb in bodies)
        {
            if (!pb.IsDynamic) continue;
            foreach (var s in pb.Jb.Shapes)
                if (shapes.TryGetValue(s.ShapeId, out var info) && !info.Collider.isTrigger) movingSolids.Add(s);
        }
        foreach (var t in colliders)
        {
            if (!t.isTrigger) continue;
            current.Clear();
            if (t.Shape != null && t.Home != null && shapes.ContainsKey(t.Shape.ShapeId))
            {
                var ts = t.Shape;
                var tb = t.Home.Jb;
                ts.CalculateBoundingBox(tb.Orientation, tb.Position, out var box);
                candidates.Clear();
                if (t.Home.IsDynamic) world.DynamicTree.Query(candidates, box);
                else
                    foreach (var s in movingSolids)
                        if (!JBoundingBox.Disjoint(s.WorldBoundingBox, box)) candidates.Add(s);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape os || !shapes.TryGetValue(os.ShapeId, out var info)) continue;
                    var o = info.Collider;
                    if (o.isTrigger || info.Home == t.Home || !(info.Home.IsDynamic || t.Home.IsDynamic)) continue;
                    var ob = os.RigidBody;
                    if (NarrowPhase.Overlap(ts, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position))
                        current.Add(o);
                }
                if (current.Count > 1) current.Sort(BySeq);
            }
            var before = t.Inside;
            int i = 0, j = 0;
            while (i < before.Count || j < current.Count)
            {
                if (j >= current.Count || (i < before.Count && before[i].Seq < current[j].Seq))
                    events.Add(Event(EventKind.Exit, t, before[i++]));
                else if (i >= before.Count || current[j].Seq < before[i].Seq)
                    events.Add(Event(EventKind.Enter, t, current[j++]));
                else
                {
                    events.Add(Event(EventKind.Stay, t, current[j++]));
                    i++;
                }
            }
            before.Clear();
            before.AddRange(current);
        }
    }

    private static readonly Comparison<Collider> BySeq = (a, b) => a.Seq.CompareTo(b.Seq);
    private readonly List<RigidBodyShape> movingSolids = new();

    private static PhysicsEvent Event(EventKind kind, Collider trigger, Collider other) =>
        new(kind, trigger, BodyObject(trigger), other, BodyObject(other), default, default);

    private void CollectContactEvents()
    {
        int start = events.Count;
        foreach (var (k1, k2) in contactQueue)
        {
            if (!shapes.TryGetValue(k1, out var i1) || !shapes.TryGetValue(k2, out var i2)) continue;
            if (i1.Collider.isTrigger || i2.Collider.isTrigger) continue;
            Vector3 point = default, normal = default;
            var a = i1.Collider;
            var b = i2.Collider;
            if (world.GetArbiter(k1, k2, out var arbiter))
            {
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & 1u) != 0)
                {
                    point = PhysicsBody.ToNum(arbiter.Body1.Position) + PhysicsBody.ToNum(data.Contact0.RelativePosition1);
                    // The engine's normal pushes body 2 away from body 1.
                    normal = PhysicsBody.ToNum(data.Contact0.Normal);
                    if (arbiter.Body1 != i1.Home.Jb) normal = -normal;
                }
            }
            // Stored from b towards a, the way the contact is seen from a.
            events.Add(new PhysicsEvent(EventKind.Contact, a, BodyObject(a), b, BodyObject(b), point, -normal));
        }
        int count = events.Count - start;
        if (count > 1)
            events.Sort(start, count, ByPair);
    }

    private static readonly Comparer<PhysicsEvent> ByPair = Comparer<PhysicsEvent>.Create((x, y) =>
    {
        long xa = Math.Min(x.A.Seq, x.B.Seq), ya = Math.Min(y.A.Seq, y.B.Seq);
        if (xa != ya) return xa.CompareTo(ya);
        return Math.Max(x.A.Seq, x.B.Seq).CompareTo(Math.Max(y.A.Seq, y.B.Seq));
    });

    // Delivered from copies, so a callback that changes the events or an object's components is safe;
    // the copies are kept from step to step, and the calls take no lambdas, so a step allocates nothing.
    private readonly List<PhysicsEvent> delivering = new();
    private readonly List<Component> receivers = new();

    private void Deliver()
    {
        if (events.Count == 0) return;
        delivering.Clear();
        delivering.AddRange(events);
        events.Clear();
        foreach (var e in delivering)
        {
            // Only a contact carries a point and a normal; a trigger's side is told the other collider alone.
            Contact? toA = null, toB = null;
            if (e.Kind == EventKind.Contact)
            {
                toA = new Contact(e.A, e.B, e.Point, e.Normal);
                toB = new Contact(e.B, e.A, e.Point, -e.Normal);
            }
            Send(e.A, e.ABody, e.Kind, e.B, toA);
            Send(e.B, e.BBody, e.Kind, e.A, toB);
        }
        delivering.Clear();
    }

    /// <summary>Calls one side's components: those on the collider's object, then those on its body's object.</summary>
    private void Send(Collider side, SceneObject? bodyObject, EventKind kind, Collider other, Contact? contact)
    {
        SendTo(side.Object, kind, other, contact);
        if (bodyObject != null) SendTo(bodyObject, kind, other, contact);
    }

    private void SendTo(SceneObject obj, EventKind kind, Collider other, Contact? contact)
    {
        // The kept copy serves the usual case; a delivery reached from inside a callback makes its own.
        bool outer = !sending;
        var list = outer ? receivers : new List<Component>();
        list.Clear();
        list.AddRange(obj.Components);
        sending = true;
        try
        {
            foreach (var c in list)
            {
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                switch (kind)
                {
                    case EventKind.Enter: c.OnTriggerEnter(other); break;
                    case EventKind.Stay: c.OnTriggerStay(other); break;
                    case EventKind.Exit: c.OnTriggerExit(other); break;
                    case EventKind.Contact: c.OnContactBegin(contact!); break;
                }
            }
        }
        finally
        {
            if (outer) { sending = false; list.Clear(); }
        }
    }

    private bool sending;
}
