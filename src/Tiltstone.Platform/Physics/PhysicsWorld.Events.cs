using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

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

        foreach (var t in colliders)
        {
            if (!t.isTrigger) continue;
            current.Clear();
            if (t.Shape != null && t.Home != null && shapes.ContainsKey(t.Shape.ShapeId))
            {
                var ts = t.Shape;
                var tb = ts.RigidBody;
                candidates.Clear();
                var box = ts.WorldBoundingBox;
                world.DynamicTree.Query(candidates, box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape os || !shapes.TryGetValue(os.ShapeId, out var info)) continue;
                    var o = info.Collider;
                    if (o.isTrigger || info.Home == t.Home || !(info.Home.IsDynamic || t.Home.IsDynamic)) continue;
                    var ob = os.RigidBody;
                    if (NarrowPhase.Overlap(ts, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position))
                        current.Add(o);
                }
                current.Sort((a, b) => a.Seq.CompareTo(b.Seq));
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
            events.Sort(start, count, Comparer<PhysicsEvent>.Create((x, y) =>
            {
                long xa = Math.Min(x.A.Seq, x.B.Seq), ya = Math.Min(y.A.Seq, y.B.Seq);
                if (xa != ya) return xa.CompareTo(ya);
                return Math.Max(x.A.Seq, x.B.Seq).CompareTo(Math.Max(y.A.Seq, y.B.Seq));
            }));
    }

    private void Deliver()
    {
        if (events.Count == 0) return;
        var batch = events.ToArray();
        events.Clear();
        foreach (var e in batch)
        {
            switch (e.Kind)
            {
                case EventKind.Enter:
                    Send(e.A, e.ABody, c => c.OnTriggerEnter(e.B));
                    Send(e.B, e.BBody, c => c.OnTriggerEnter(e.A));
                    break;
                case EventKind.Stay:
                    Send(e.A, e.ABody, c => c.OnTriggerStay(e.B));
                    Send(e.B, e.BBody, c => c.OnTriggerStay(e.A));
                    break;
                case EventKind.Exit:
                    Send(e.A, e.ABody, c => c.OnTriggerExit(e.B));
                    Send(e.B, e.BBody, c => c.OnTriggerExit(e.A));
                    break;
                case EventKind.Contact:
                    var toA = new Contact(e.A, e.B, e.Point, e.Normal);
                    var toB = new Contact(e.B, e.A, e.Point, -e.Normal);
                    Send(e.A, e.ABody, c => c.OnContactBegin(toA));
                    Send(e.B, e.BBody, c => c.OnContactBegin(toB));
                    break;
            }
        }
    }

    private static void Send(Collider side, SceneObject? bodyObject, Action<Component> call)
    {
        SendTo(side.Object, call);
        if (bodyObject != null) SendTo(bodyObject, call);
    }

    private static void SendTo(SceneObject obj, Action<Component> call)
    {
        foreach (var c in obj.Components.ToArray())
            if (c.Started && c.IsActiveAndEnabled) call(c);
    }
}
