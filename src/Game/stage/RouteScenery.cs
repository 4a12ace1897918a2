using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Player;

namespace Brightvale.Game.Stage;

/// <summary>
/// Keeps what stands beside the route beside it. A chase or a hold ends wherever the craft flew it, and
/// the craft then moves the whole route by its offset from the route's point; the props, cloud banks,
/// asteroids, gates and fly-bys of the stage file stand beside the route as the file drew it, so each is
/// carried by the route's shift too. Nothing may be seen to jump: the props go in groups, by the route
/// point each stands nearest, and a group goes only while none of it is in sight where it stands or where
/// it goes (a hidden one, not yet shown by its point, goes at once); cloud banks and asteroids not yet
/// passed drift there in sight instead. Whatever the shifted way would then meet leaves it before the craft gets
/// there (<see cref="RouteWay"/>): what floats drifts to its place, or aside of the way where its place is in it, as
/// fast as it must; what stands on the floor sinks into it where it stands and goes once out of sight. In a chase,
/// a hold or the boss's fight the way a moment ahead is kept clear the same way. Enemies standing in the stage go while they are hidden only: once
/// shown they are alive and fly or walk on their own. Props on the floor's surface keep their height: the
/// floor follows the camera in whole tiles and never moves with the route. From the stage boss's point on
/// nothing more is decided: its fight goes where the boss flies, and the stage ends with it.
/// </summary>
public sealed class RouteScenery : Behaviour
{
    sealed class Prop(Transform t, Vector3 home, bool level, bool enemy, bool drifts, bool ring)
    {
        public readonly Transform T = t;
        public readonly Vector3 Home = home;
        public readonly bool Level = level, Enemy = enemy, Drifts = drifts, Ring = ring;
        public Vector3 Shift;
        // Its drawn parts, looked up once it is first in play (a hidden prop gets its parts then).
        public Renderer[]? Parts;
        public MeshRenderer[]? Meshes;
        // Out of the way: where it stands instead of its place on the shifted route (aside of the way, or down
        // in the floor), how far down it has sunk where it stands and is to sink, and how fast it must go.
        public Vector3 Aside;
        public float Sunk, SinkTo, Hurry;
        // Its drift to its place would cross the way: it waits where it is, out of it, till it is out of sight.
        public bool Holds;
    }

    /// <summary>How fast a cloud bank or an asteroid in sight drifts to its place, in units a second.</summary>
    public const float DriftSpeed = 60f;

    /// <summary>The most anything moves in a frame while it leaves the way: faster than that it would be seen to jump.</summary>
    public const float MostInAFrame = 9f;

    /// <summary>How long before the craft comes a prop leaving its way is out of it, in seconds.</summary>
    public const float Lead = 0.5f;

    /// <summary>How long a way ahead is looked along after a shift, in seconds of flight.</summary>
    public const float WaySeconds = 60f;

    // What stays between the way's room and what leaves it; how much wider than the traced way the room is taken
    // for what stands or floats (the flown way strays from the traced one by a few units; a gate keeps its hole).
    const float Margin = 2f, Slack = 4f;

    // How much wider than the camera's view a prop counts as in sight: units, and a share of its distance.
    static readonly (float Near, float Far) SightSlack = (4f, 0.05f);

    static readonly Bounds[] Exact = [RouteWay.CraftBox, RouteWay.CameraBox];
    static readonly Bounds[] Slackened = [.. Exact.Select(b => new Bounds(b.Center, b.Size + new Vector3(2f * Slack)))];

    /// <summary>The floor's surface, which what stands on it sinks under to leave the way; null with no floor.</summary>
    public float? Floor;

    readonly List<List<Prop>> groups = [];
    Transform? anchor;
    Vector3 anchorHome;

    /// <summary>How far the view goes: what lies farther off is lost in the haze.</summary>
    public float Sight = float.MaxValue;

    /// <summary>The route's first point, whose move from where the file put it is the route's shift.</summary>
    public void Follow(Transform routePoint)
    {
        anchor = routePoint;
        anchorHome = routePoint.LocalPosition;
    }

    /// <summary>
    /// Adds a built prop to the group of route point <paramref name="point"/>; <paramref name="level"/> keeps its
    /// height (it stands on the floor), <paramref name="drifts"/> lets it drift in sight, <paramref name="ring"/> is a
    /// gate, flown through.
    /// </summary>
    public void Add(int point, Transform prop, bool level, bool enemy, bool drifts, bool ring = false)
    {
        while (groups.Count <= point) groups.Add([]);
        groups[point].Add(new Prop(prop, prop.LocalPosition, level, enemy, drifts, ring));
    }

    /// <summary>How far the route stands from where the stage file put it.</summary>
    public Vector3 RouteShift => anchor is { } a && a ? a.LocalPosition - anchorHome : Vector3.Zero;

    MyChara? craft;
    // Where the props are to go, the shift the way was last looked along for, and the craft's point when that was last decided.
    Vector3 target, cleared;
    int now;
    bool done;
    // Sized for the longest look along the way and the most route points, so a look never grows them mid-flight.
    readonly List<RouteWay.Pose> way = new((int)(WaySeconds / RouteWay.QuickFrame) + 2);
    readonly List<RouteWay.Point> route = new(MyChara.RouteSlots);

    // Every prop's drawn parts are looked up before the flight, not in the frame a chase first meets it.
    protected override void Start()
    {
        foreach (var g in groups)
            foreach (var p in g)
                if (p.T)
                {
                    p.Parts ??= p.T.SceneObject.GetComponentsInChildren<Renderer>(true);
                    p.Meshes ??= p.T.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
                }
    }

    protected override void LateUpdate()
    {
        craft ??= SceneObject.FindComponent<MyChara>(MyChara.ObjectName);
        if (!done && craft && craft.MovePointLen > 0 && craft.MovePoint[craft.MovePointNow] is { } point && point)
        {
            now = craft.MovePointNow;
            // The boss's fight goes where the boss flies and the stage ends with it: what was decided stands.
            if (StageRules.IsStageBoss(point.EnemyType)) done = true;
            else target = RouteShift;
            if (!done && target != cleared)
            {
                cleared = target;
                ClearTheWay(craft);
            }
        }
        if (craft && craft.MovePointLen > 0 && craft.MovePoint[craft.MovePointNow] is { } flying && flying) KeepTheChaseClear(craft, flying);
        var cam = Camera.Main;
        float dt = Time.DeltaTime;
        for (int k = 0; k < groups.Count; k++)
        {
            var g = groups[k];
            var want = target;
            bool due = false, clear = true;
            foreach (var p in g)
            {
                Sink(p, dt);
                if (!Due(p, want, out var to)) continue;
                due = true;
                if (p.T.SceneObject.ActiveInHierarchy && (InSight(cam, p, Vector3.Zero) || InSight(cam, p, to - p.Shift + Vector3.UnitY * p.Sunk))) clear = false;
            }
            if (!due) continue;
            foreach (var p in g)
            {
                if (!Due(p, want, out var to)) continue;
                // What floats ahead may be seen to drift to where the route has gone, never to jump; what the
                // craft has passed waits till it is out of sight, as does all that stands. What floats in the way
                // goes as fast as it must to be out of it in time.
                bool drifts = (p.Drifts && k >= now && !p.Holds) || (p.Hurry > 0f && !p.Level);
                if (!clear && drifts)
                {
                    var gap = to - p.Shift;
                    float step = MathF.Min(MathF.Max(DriftSpeed, p.Level ? 0f : p.Hurry) * dt, MostInAFrame);
                    to = gap.Length() <= step ? to : p.Shift + Vector3.Normalize(gap) * step;
                }
                if (clear || drifts)
                {
                    p.Shift = to;
                    if (clear) p.Sunk = p.SinkTo = 0f;
                    Place(p);
                }
            }
        }
    }

    void Place(Prop p) => p.T.LocalPosition = p.Home + p.Shift - Vector3.UnitY * p.Sunk;

    // A standing prop in the way goes down into the floor where it stands, as fast as it must.
    void Sink(Prop p, float dt)
    {
        if (p.Sunk >= p.SinkTo || !p.T) return;
        p.Sunk = MathF.Min(p.SinkTo, p.Sunk + MathF.Min(p.Hurry * dt, MostInAFrame));
        Place(p);
    }

    // Where the prop's shift should be, and whether it may still go there and is not yet.
    static bool Due(Prop p, Vector3 shift, out Vector3 to)
    {
        to = (p.Level ? new Vector3(shift.X, 0, shift.Z) : shift) + p.Aside;
        if (!p.T || (p.Enemy && p.T.SceneObject.ActiveSelf)) return false;
        return to != p.Shift;
    }

    // The route has moved: the way the craft now flies, from where it is along the plain legs ahead, must be
    // clear of every prop by the time the craft gets there, where the prop stands now and where it is to go.
    void ClearTheWay(MyChara c)
    {
        route.Clear();
        for (int i = 0; i < c.MovePointLen; i++)
        {
            var mp = c.MovePoint[i];
            var o = c.GameObjectMovePoint[i];
            if (mp is null || !mp || o is null || !o) return;
            route.Add(new(o.Transform.Position, mp.MoveSpeed, mp.SpeedChangeTime, RouteWay.IsPlain(mp.PointType)));
        }
        way.Clear();
        if (RouteWay.IsPlain(c.MovePoint[c.MovePointNow]!.PointType))
            RouteWay.Trace(way, route, c.MovePointNext, c.MovePointNow, c.Transform.Position, c.Transform.Rotation, c.MoveSpeed, c.AngleSpeed, c.Angle2, WaySeconds);
        foreach (var g in groups)
            foreach (var p in g)
            {
                p.Aside = Vector3.Zero;
                p.Hurry = 0f;
                p.Holds = false;
                if (!p.T || p.Enemy || way.Count == 0) continue;
                var place = p.Level ? new Vector3(target.X, 0, target.Z) : target;
                var there = Meet(p, place - p.Shift + Vector3.UnitY * p.Sunk);
                if (there.Met)
                {
                    // Its place on the shifted route is in the way (the way comes in from wherever the chase left
                    // the craft): it stands aside of it, or down in the floor, instead.
                    p.Aside = p.Level ? -Vector3.UnitY * Depth(there) : AsideOf(p, place - p.Shift + Vector3.UnitY * p.Sunk, there) ?? Vector3.Zero;
                }
                var here = Meet(p, Vector3.Zero);
                var to = place + p.Aside;
                if (!here.Met)
                {
                    // What would drift across the way on its way to its place waits where it is instead.
                    if (p.Drifts && !p.Level)
                        for (float f = 0.25f; f < 1f && !p.Holds; f += 0.25f) p.Holds = Meet(p, (to - p.Shift) * f).Met;
                    continue;
                }
                float seconds = MathF.Max(here.First - Lead, 0f);
                if (p.Level)
                {
                    p.SinkTo = p.Sunk + Depth(here);
                    p.Hurry = Speed(p.SinkTo - p.Sunk, seconds);
                    continue;
                }
                var gap = to - p.Shift;
                p.Hurry = Speed(gap.Length(), seconds);
                // A drift to its place that would meet the craft on its way (the way runs along the shift) goes
                // aside of the way instead, and to its place once out of sight.
                for (float f = 0.25f; f <= 1f; f += 0.25f)
                {
                    if (!Meet(p, gap * f, way, f * gap.Length() / p.Hurry - Lead).Met) continue;
                    if (AsideOf(p, Vector3.Zero, here) is not { } aside) break;
                    p.Aside += p.Shift - place + aside;
                    p.Hurry = Speed(aside.Length(), seconds);
                    break;
                }
            }
    }

    // How far down a standing prop goes to leave the way: wholly under the floor's surface, wherever the way strays.
    float Depth(in Meeting m) => m.Top - (Floor ?? m.Low) + Margin;

    /// <summary>How far ahead a chase, a hold or a fight is looked along, in seconds, and how often, in frames.</summary>
    public const float ChaseSeconds = 1.5f;
    const int ChaseLookEvery = 6;

    readonly List<RouteWay.Pose> ahead = new((int)(ChaseSeconds * 60f) + 2);
    Vector3 lastAt;
    Quaternion lastTurn = Quaternion.Identity, lastRotation = Quaternion.Identity;
    int chaseFrames;

    // A chase, a hold or a boss's fight flies where the enemy goes, not along the route: the way a moment ahead is
    // the craft's own motion carried on (its speed, its turn of the last frame), looked along again every few frames,
    // and whatever stands in it leaves as on a shifted way.
    void KeepTheChaseClear(MyChara c, MovePoint point)
    {
        var at = c.Transform.Position;
        var rotation = c.Transform.Rotation;
        var turn = rotation * Quaternion.Inverse(lastRotation);
        (lastRotation, lastTurn) = (rotation, turn);
        bool moved = at != lastAt;
        lastAt = at;
        if (RouteWay.IsPlain(point.PointType) || !moved || c.MoveDisableFlg || ++chaseFrames < ChaseLookEvery) return;
        chaseFrames = 0;
        ahead.Clear();
        RouteWay.Coast(ahead, at, rotation, lastTurn, c.MoveSpeed, ChaseSeconds);
        foreach (var g in groups)
            foreach (var p in g)
            {
                if (!p.T || p.Enemy || Leaving(p)) continue;
                var here = Meet(p, Vector3.Zero, ahead);
                if (!here.Met) continue;
                float seconds = MathF.Max(here.First - Lead, 0f);
                if (p.Level)
                {
                    p.SinkTo = p.Sunk + Depth(here);
                    p.Hurry = Speed(p.SinkTo - p.Sunk, seconds);
                }
                else
                {
                    // Aside from where it stands: a drift on to its place on the shifted route could run along the
                    // craft's way and sweep across it (a slow machine's chase met a gate so).
                    var aside = Away(here) * (here.Reach + RouteWay.Reach + Slack + Margin - Horizontal(here.Centre - here.Near).Length());
                    p.Aside = p.Shift - target + aside;
                    p.Hurry = Speed(aside.Length(), seconds);
                }
            }
    }

    // Whether the prop is on its way out of the way already.
    bool Leaving(Prop p) => p.Level ? p.Sunk < p.SinkTo : p.Hurry > 0f && Due(p, target, out _);

    // How far across the way from its place moved by <paramref name="by"/> the prop stands clear of the whole way: out
    // from the nearest pose, else out the other side, else twice as far; none when no such place is clear.
    Vector3? AsideOf(Prop p, Vector3 by, in Meeting m)
    {
        var out1 = Away(m) * (m.Reach + RouteWay.Reach + Slack + Margin - Horizontal(m.Centre - m.Near).Length());
        var out2 = -Away(m) * (m.Reach + RouteWay.Reach + Slack + Margin + Horizontal(m.Centre - m.Near).Length());
        foreach (var a in (ReadOnlySpan<Vector3>)[out1, out2, out1 * 2f, out2 * 2f])
            if (!Meet(p, by + a).Met) return a;
        return null;
    }

    static float Speed(float distance, float seconds) => MathF.Max(DriftSpeed, MathF.Max(distance / MathF.Max(seconds, 1e-3f), 0f));

    static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);

    // Across the way, from the nearest of its poses out through the prop.
    static Vector3 Away(in Meeting m)
    {
        var d = Horizontal(m.Centre - m.Near);
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitX;
    }

    /// <summary>Where the way met a prop: the first pose's time, the lowest the way's room came there, the prop's top, centre and reach, and the nearest pose.</summary>
    readonly record struct Meeting(bool Met, float First, float Low, float Top, Vector3 Centre, float Reach, Vector3 Near);

    // Whether the way's room meets the prop's drawn parts, moved by <paramref name="by"/>: each part's boxes in its
    // own frame, a gate's bar (a tube round its ring) as it is flown through.
    Meeting Meet(Prop p, Vector3 by) => Meet(p, by, way);

    // From <paramref name="from"/> seconds along the way on: what it meets before has gone by then.
    Meeting Meet(Prop p, Vector3 by, List<RouteWay.Pose> way, float from = float.NegativeInfinity)
    {
        p.Meshes ??= p.T.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        bool met = false;
        float first = float.MaxValue, low = float.MaxValue, top = float.MinValue, reach = 0f, nearest = float.MaxValue;
        Vector3 centre = Vector3.Zero, near = Vector3.Zero;
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var r in p.Meshes)
        {
            if (r.Mesh is not { } mesh || !r) continue;
            var b = r.Bounds;
            b.Center += by;
            var toWorld = r.Transform.LocalToWorld * Matrix4x4.CreateTranslation(by);
            if (!Matrix4x4.Invert(toWorld, out var toLocal)) continue;
            float radius = b.Extents.Length();
            // The whole prop goes under the floor, not just the parts the way meets.
            top = MathF.Max(top, b.Max.Y);
            bool any = false;
            foreach (var pose in way)
            {
                if (pose.Seconds < from) continue;
                float d = Vector3.Distance(pose.Position, b.Center);
                if (d > radius + RouteWay.Reach + Slack) continue;
                if (d < nearest) { nearest = d; near = pose.Position; }
                foreach (var box in p.Ring ? Exact : Slackened)
                {
                    pose.Corners(box, corners);
                    if (!(p.Ring ? MeetsBar(mesh, corners, toLocal) : MeetsParts(mesh, corners, toLocal))) continue;
                    any = met = true;
                    first = MathF.Min(first, pose.Seconds);
                    foreach (var c in corners) low = MathF.Min(low, c.Y);
                }
            }
            if (!any) continue;
            centre = b.Center;
            reach = MathF.Max(reach, radius);
        }
        return new Meeting(met, first, low, top, centre, reach, near);
    }

    static (Vector3 Min, Vector3 Max) LocalBox(ReadOnlySpan<Vector3> corners, in Matrix4x4 toLocal)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in corners)
        {
            var l = Vector3.Transform(c, toLocal);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        return (min, max);
    }

    static bool MeetsParts(Mesh mesh, ReadOnlySpan<Vector3> corners, in Matrix4x4 toLocal)
    {
        var (min, max) = LocalBox(corners, toLocal);
        foreach (var b in mesh.PartBoxes)
            if (min.X <= b.Max.X && max.X >= b.Min.X && min.Y <= b.Max.Y && max.Y >= b.Min.Y && min.Z <= b.Max.Z && max.Z >= b.Min.Z) return true;
        return false;
    }

    // A gate's ring lies round its mesh's y, its tube as thick as the mesh is high.
    static bool MeetsBar(Mesh mesh, ReadOnlySpan<Vector3> corners, in Matrix4x4 toLocal)
    {
        var (min, max) = LocalBox(corners, toLocal);
        var e = mesh.Bounds.Extents;
        float radius = e.X - e.Y, tube = e.Y;
        int steps = Math.Max(32, (int)MathF.Ceiling(MathF.Tau * radius / tube));
        for (int k = 0; k < steps; k++)
        {
            float a = k * MathF.Tau / steps;
            var c = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            if (Vector3.Distance(c, Vector3.Clamp(c, min, max)) < tube) return true;
        }
        return false;
    }

    // Whether any drawn part of the prop, moved by <paramref name="by"/>, is inside the camera's view and nearer than the haze's end.
    bool InSight(Camera? cam, Prop prop, Vector3 by)
    {
        if (cam is null || !cam) return false;
        var eye = cam.Transform.Position;
        prop.Parts ??= prop.T.SceneObject.GetComponentsInChildren<Renderer>(true);
        foreach (var r in prop.Parts)
        {
            if (!r || !r.IsDrawnInWorld) continue;
            var b = r.Bounds;
            b.Center += by;
            float d = Vector3.Distance(eye, Vector3.Clamp(eye, b.Min, b.Max));
            if (d >= Sight) continue;
            // A little wider than the view: the camera moves and turns between this frame's look and the next one's.
            b.Extents += new Vector3(SightSlack.Near + d * SightSlack.Far);
            if (cam.Sees(b)) return true;
        }
        return false;
    }
}
