using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
    public readonly SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>
/// Finds the contacts that begin each frame and answers ray casts.
///
/// Once a frame (after LateUpdate) every enabled collider on an active object is placed in the world;
/// each one is swept from where it was last frame to where it is now, relative to the other one of a
/// pair, so fast shots cannot pass through small targets between two frames. A pair that touches and
/// did not touch last frame is reported once: <see cref="Behaviour.OnTriggerEnter"/> on every enabled
/// behaviour of each collider's own object, with the other collider. Pairs on the same object are not
/// contacts; pairs of parent and child are. Colliders destroyed this frame still take part until the
/// end-of-frame removal (callees check liveness). A collider switched off, or an object deactivated,
/// by an earlier callback of the same step drops its remaining new contacts.
/// </summary>
public sealed class PhysicsSystem
{
    readonly World world;
    readonly List<Collider> colliders = new();
    int nextId = 1;

    struct Proxy
    {
        public Collider Collider;
        public SceneObject Owner;
        public WorldShape Shape;
        public Vector3 Motion;
        public Vector3 Min, Max;
        public bool Trigger;
    }

    Proxy[] proxies = new Proxy[64];
    float[] sortKeys = new float[64];
    int[] order = new int[64];
    int proxyCount;

    // Room for a busy stage's contacts from the start, so the first contacts of a flight make nothing.
    HashSet<long> touching = new(64);
    HashSet<long> touchingNext = new(64);
    readonly List<(int a, int b, long key)> begun = new(64);

    internal PhysicsSystem(World world) => this.world = world;

    /// <summary>Colliders known to the system (live ones and those awaiting removal).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Contacts that held at the last step.</summary>
    public int ContactCount => touching.Count;

    internal void Register(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        c.id = nextId++;
        c.hasPrev = false;
        colliders.Add(c);
    }

    // ---- the frame ----

    /// <summary>Contact steps run so far, and the cost of the last one (Stopwatch ticks): what the benchmark reads.</summary>
    internal int StepCount;
    internal long LastStepTicks;

    internal void Step()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Gather();
        FindContacts();
        Report();
        LastStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        StepCount++;
    }

    /// <summary>Places every collider that takes part this frame; drops the ones removed from the scene.</summary>
    void Gather()
    {
        proxyCount = 0;
        int keep = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsDestroyed && Removed(c)) { c.registered = false; continue; }
            colliders[keep++] = c;
            var owner = c.SceneObject;
            if (!c.Enabled || !owner.ActiveInHierarchy) { c.hasPrev = false; continue; }
            if (proxyCount == proxies.Length) Grow();
            ref var p = ref proxies[proxyCount];
            p.Collider = c;
            p.Owner = owner;
            p.Trigger = c.IsTrigger;
            c.ComputeShape(out p.Shape);
            p.Motion = c.hasPrev ? p.Shape.Center - c.prevCenter : Vector3.Zero;
            c.prevCenter = p.Shape.Center;
            c.hasPrev = true;
            p.Shape.Bounds(out var mn, out var mx);
            // The box covers the whole motion of this frame.
            var back = -p.Motion;
            p.Min = Vector3.Min(mn, mn + back);
            p.Max = Vector3.Max(mx, mx + back);
            proxyCount++;
        }
        if (keep < colliders.Count) colliders.RemoveRange(keep, colliders.Count - keep);
    }

    /// <summary>True once the end-of-frame removal has taken the collider (or an object above it) out of the scene.</summary>
    bool Removed(Collider c)
    {
        var o = c.SceneObject;
        if (o is null) return true;
        var comps = o.Components;
        bool attached = false;
        for (int i = 0; i < comps.Count; i++) if (ReferenceEquals(comps[i], c)) { attached = true; break; }
        if (!attached) return true;
        var t = o.Transform;
        while (t.parent is Transform p)
        {
            if (!p.children.Contains(t)) return true;
            t = p;
        }
        return !world.Roots.Contains(t.SceneObject);
    }

    void Grow()
    {
        int n = proxies.Length * 2;
        Array.Resize(ref proxies, n);
        Array.Resize(ref sortKeys, n);
        Array.Resize(ref order, n);
    }

    /// <summary>Sort and sweep along the axis with the widest spread, then exact tests on the candidates.</summary>
    void FindContacts()
    {
        touchingNext.Clear();
        begun.Clear();
        int n = proxyCount;
        if (n < 2) { Swap(); return; }

        Vector3 sum = Vector3.Zero, sum2 = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var m = (proxies[i].Min + proxies[i].Max) * 0.5f;
            sum += m; sum2 += m * m;
        }
        var variance = sum2 - sum * sum / n;
        int axis = variance.X >= variance.Y && variance.X >= variance.Z ? 0 : variance.Y >= variance.Z ? 1 : 2;

        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            sortKeys[i] = Axis(proxies[i].Min, axis);
        }
        Array.Sort(sortKeys, order, 0, n);

        for (int oi = 0; oi < n; oi++)
        {
            int i = order[oi];
            ref var a = ref proxies[i];
            float end = Axis(a.Max, axis);
            for (int oj = oi + 1; oj < n; oj++)
            {
                if (sortKeys[oj] > end) break;
                int j = order[oj];
                ref var b = ref proxies[j];
                if (a.Min.X > b.Max.X || b.Min.X > a.Max.X || a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y || a.Min.Z > b.Max.Z || b.Min.Z > a.Max.Z) continue;
                if (!a.Trigger && !b.Trigger) continue;
                if (ReferenceEquals(a.Owner, b.Owner)) continue;
                // b held still, a moved by the relative motion: sweep a back to where it was.
                var sweep = b.Motion - a.Motion;
                if (!Gjk.Touch(a.Shape, sweep, b.Shape)) continue;
                int ia = i, ib = j;
                if (a.Collider.id > b.Collider.id) (ia, ib) = (j, i);
                long key = ((long)proxies[ia].Collider.id << 32) | (uint)proxies[ib].Collider.id;
                touchingNext.Add(key);
                if (!touching.Contains(key)) begun.Add((ia, ib, key));
            }
        }
        Swap();
    }

    void Swap() => (touching, touchingNext) = (touchingNext, touching);

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static readonly Comparison<(int a, int b, long key)> byKey = (x, y) => x.key.CompareTo(y.key);

    void Report()
    {
        if (begun.Count > 0) ReportBegun();
        // Let go of object references held by the proxies.
        for (int i = 0; i < proxyCount; i++) { proxies[i].Collider = null!; proxies[i].Owner = null!; }
    }

    void ReportBegun()
    {
        // Creation order of the colliders, whatever the sweep axis.
        if (begun.Count > 1) begun.Sort(byKey);
        for (int k = 0; k < begun.Count; k++)
        {
            var (ia, ib, key) = begun[k];
            var a = proxies[ia].Collider;
            var b = proxies[ib].Collider;
            // A callback earlier in this step may have switched one off or hidden it.
            if (!a.Enabled || !b.Enabled || !a.SceneObject.ActiveInHierarchy || !b.SceneObject.ActiveInHierarchy)
            {
                touching.Remove(key);
                continue;
            }
            Tell(a, b);
            Tell(b, a);
        }
        begun.Clear();
    }

    static void Tell(Collider self, Collider other)
    {
        var comps = self.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.hasTrigger || !b.awoken || !b.Enabled || b.destroyed) continue;
            try { b.OnTriggerEnter(other); }
            catch (Exception e) when (!World.RethrowErrors)
            {
                Log.Error($"OnTriggerEnter of {b.GetType().Name} on '{self.SceneObject.Name}': {e}");
            }
        }
    }

    // ---- ray casts ----

    /// <summary>
    /// The nearest enabled collider on an active object that the ray meets within <paramref name="maxDistance"/>
    /// (triggers included; a collider the ray starts inside is not met, nor one destroyed earlier in the frame). <paramref name="layerMask"/> selects
    /// objects by <see cref="SceneObject.Layer"/> (bit 1 &lt;&lt; layer); all layers by default.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / len;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Enabled) continue;
            var o = c.SceneObject;
            if ((layerMask & (1 << (o.Layer & 31))) == 0) continue;
            if (!o.ActiveInHierarchy) continue;
            // Destroyed this frame: still attached until the frame ends, but gone for every caller.
            if (c.IsDestroyed) continue;
            c.ComputeShape(out var s);
            // Cheap rejection by the bounding ball.
            var oc = s.Center - origin;
            float along = Vector3.Dot(oc, dir);
            float br = s.BoundingRadius;
            if (along + br < 0 || along - br > best) continue;
            if ((oc - dir * along).LengthSquared() > br * br) continue;
            if (!s.Raycast(origin, dir, best, out var t, out var nrm)) continue;
            if (found && t >= best) continue;
            best = t;
            found = true;
            hit.Collider = c;
            hit.Distance = t;
            hit.Point = origin + dir * t;
            hit.Normal = nrm;
        }
        return found;
    }

    /// <summary>Ray cast without a length limit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, int layerMask = ~0)
        => Raycast(origin, direction, float.PositiveInfinity, out hit, layerMask);
}

/// <summary>Ray casts on the current world.</summary>
public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0)
        => World.Current.Physics.Raycast(origin, direction, maxDistance, out hit, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, int layerMask = ~0)
        => World.Current.Physics.Raycast(origin, direction, float.PositiveInfinity, out hit, layerMask);

    /// <summary>True when the ray meets any collider within the distance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
        => World.Current.Physics.Raycast(origin, direction, maxDistance, out _, layerMask);
}
