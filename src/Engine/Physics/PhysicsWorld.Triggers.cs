namespace Engine;

public sealed partial class PhysicsWorld
{
    private readonly HashSet<long> currentKeys = new(64);
    private readonly HashSet<long> previousKeys = new(64);
    private List<TriggerPair> currentPairs = new(64);
    private List<TriggerPair> previousPairs = new(64);

    /// <summary>Trigger pairs touching at the last fixed step (diagnostics and tests).</summary>
    public int TriggerContactCount => previousPairs.Count;

    /// <summary>
    /// Finds the trigger pairs of this step and reports them. A pair is a trigger and another collider (solid or
    /// trigger) that touch, where at least one of the two belongs to a body (kinematic or dynamic), they belong to
    /// different bodies, and their layers collide. Both objects hear about it: each collider's object (and its
    /// body's object, when that is another one) gets OnTriggerEnter on the step the touch starts, OnTriggerStay on
    /// each later step, and OnTriggerExit on the first step it has ended, including when one side was disabled
    /// or destroyed (then only the side still alive hears it). Only enabled components on active objects are
    /// called.
    /// </summary>
    private void UpdateTriggers()
    {
        currentPairs.Clear();
        currentKeys.Clear();
        for (var k = 0; k < entryCount; k++)
        {
            ref readonly var t = ref entries[k];
            if (!t.IsTrigger)
            {
                continue;
            }

            var v = new TriggerVisitor(this, k);
            TraverseBox(t.Shape.Min, t.Shape.Max, collisionMasks[t.Layer], false, ref v);
        }

        // previousKeys still holds the keys of previousPairs.
        for (var i = 0; i < currentPairs.Count; i++)
        {
            var p = currentPairs[i];
            Dispatch(p, previousKeys.Contains(p.Key) ? TriggerPhase.Stay : TriggerPhase.Enter);
        }

        for (var i = 0; i < previousPairs.Count; i++)
        {
            var p = previousPairs[i];
            if (!currentKeys.Contains(p.Key))
            {
                Dispatch(p, TriggerPhase.Exit);
            }
        }

        previousKeys.Clear();
        for (var i = 0; i < currentPairs.Count; i++)
        {
            previousKeys.Add(currentPairs[i].Key);
        }

        (currentPairs, previousPairs) = (previousPairs, currentPairs);
    }

    private void TriggerAgainstGroup(int k, int g)
    {
        ref readonly var t = ref entries[k];
        ref readonly var grp = ref groups[g];
        for (var j = grp.Start; j < grp.Start + grp.Count; j++)
        {
            if (j == k)
            {
                continue;
            }

            ref readonly var o = ref entries[j];
            if ((t.Body is null && o.Body is null) || (t.Body is not null && t.Body == o.Body) || !LayersCollide(t.Layer, o.Layer))
            {
                continue;
            }

            if (!ShapeMath.Overlaps(t.Shape, o.Shape))
            {
                continue;
            }

            var a = t.Collider;
            var b = o.Collider;
            var key = a.PhysicsId < b.PhysicsId ? ((long)a.PhysicsId << 32) | (uint)b.PhysicsId : ((long)b.PhysicsId << 32) | (uint)a.PhysicsId;
            if (currentKeys.Add(key))
            {
                currentPairs.Add(new TriggerPair(a, b, key));
            }
        }
    }

    private static void Dispatch(TriggerPair p, TriggerPhase phase)
    {
        Notify(p.A, p.B, phase);
        Notify(p.B, p.A, phase);
    }

    private static void Notify(Collider self, Collider other, TriggerPhase phase)
    {
        if (self.Destroyed)
        {
            return;
        }

        var go = self.GameObject;
        NotifyObject(go, other, phase);
        var body = self.FindBody();
        if (body is not null && body.GameObject != go)
        {
            NotifyObject(body.GameObject, other, phase);
        }
    }

    private static void NotifyObject(GameObject go, Collider other, TriggerPhase phase)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Hooks & Component.HookFlags.Trigger) == 0 || !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter:
                        c.OnTriggerEnter(other);
                        break;
                    case TriggerPhase.Stay:
                        c.OnTriggerStay(other);
                        break;
                    default:
                        c.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                c.Owner.Log.Exception(e, c);
            }
        }
    }

    private readonly struct TriggerVisitor : IBoxVisitor
    {
        private readonly PhysicsWorld world;
        private readonly int entry;

        public TriggerVisitor(PhysicsWorld world, int entry)
        {
            this.world = world;
            this.entry = entry;
        }

        public void Visit(int group) => world.TriggerAgainstGroup(entry, group);
    }

    private enum TriggerPhase
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct TriggerPair(Collider A, Collider B, long Key);
}
