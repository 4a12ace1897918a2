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
/// passed drift there in sight instead. Enemies standing in the stage go while they are hidden only: once
/// shown they are alive and fly or walk on their own. Props on the floor's surface keep their height: the
/// floor follows the camera in whole tiles and never moves with the route. From the stage boss's point on
/// nothing more is decided: its fight goes where the boss flies, and the stage ends with it.
/// </summary>
public sealed class RouteScenery : Behaviour
{
    sealed class Prop(Transform t, Vector3 home, bool level, bool enemy, bool drifts)
    {
        public readonly Transform T = t;
        public readonly Vector3 Home = home;
        public readonly bool Level = level, Enemy = enemy, Drifts = drifts;
        public Vector3 Shift;
        // Its drawn parts, looked up once it is first in play (a hidden prop gets its parts then).
        public Renderer[]? Parts;
    }

    /// <summary>How fast a cloud bank or an asteroid in sight drifts to its place, in units a second.</summary>
    public const float DriftSpeed = 60f;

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

    /// <summary>Adds a built prop to the group of route point <paramref name="point"/>; <paramref name="level"/> keeps its height.</summary>
    public void Add(int point, Transform prop, bool level, bool enemy, bool drifts)
    {
        while (groups.Count <= point) groups.Add([]);
        groups[point].Add(new Prop(prop, prop.LocalPosition, level, enemy, drifts));
    }

    /// <summary>How far the route stands from where the stage file put it.</summary>
    public Vector3 RouteShift => anchor is { } a && a ? a.LocalPosition - anchorHome : Vector3.Zero;

    MyChara? craft;
    // Where the props are to go, and the craft's point when that was last decided.
    Vector3 target;
    int now;
    bool done;

    protected override void LateUpdate()
    {
        craft ??= SceneObject.FindComponent<MyChara>(MyChara.ObjectName);
        if (!done && craft && craft.MovePointLen > 0 && craft.MovePoint[craft.MovePointNow] is { } point && point)
        {
            now = craft.MovePointNow;
            // The boss's fight goes where the boss flies and the stage ends with it: what was decided stands.
            if (StageRules.IsStageBoss(point.EnemyType)) done = true;
            else target = RouteShift;
        }
        var cam = Camera.Main;
        for (int k = 0; k < groups.Count; k++)
        {
            var g = groups[k];
            var want = target;
            bool due = false, clear = true;
            foreach (var p in g)
            {
                if (!Due(p, want, out var to)) continue;
                due = true;
                if (p.T.SceneObject.ActiveInHierarchy && (InSight(cam, p, Vector3.Zero) || InSight(cam, p, to - p.Shift))) clear = false;
            }
            if (!due) continue;
            foreach (var p in g)
            {
                if (!Due(p, want, out var to)) continue;
                // What floats ahead may be seen to drift to where the route has gone, never to jump; what the
                // craft has passed waits till it is out of sight, as does all that stands.
                bool drifts = p.Drifts && k >= now;
                if (!clear && drifts)
                {
                    var gap = to - p.Shift;
                    float step = DriftSpeed * Time.DeltaTime;
                    to = gap.Length() <= step ? to : p.Shift + Vector3.Normalize(gap) * step;
                }
                if (clear || drifts)
                {
                    p.T.LocalPosition = p.Home + to;
                    p.Shift = to;
                }
            }
        }
    }

    // Where the prop's shift should be, and whether it may still go there and is not yet.
    static bool Due(Prop p, Vector3 shift, out Vector3 to)
    {
        to = p.Level ? new Vector3(shift.X, 0, shift.Z) : shift;
        if (!p.T || (p.Enemy && p.T.SceneObject.ActiveSelf)) return false;
        return to != p.Shift;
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
            var nearest = Vector3.Clamp(eye, b.Min, b.Max);
            if (Vector3.Distance(eye, nearest) < Sight && cam.Sees(b)) return true;
        }
        return false;
    }
}
