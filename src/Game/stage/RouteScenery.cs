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
/// it goes (a hidden one, not yet shown by its point, goes at once). Enemies standing in the stage go while
/// they are hidden only: once shown they are alive and fly or walk on their own. Props on the floor's
/// surface keep their height: the floor follows the camera in whole tiles and never moves with the route.
/// </summary>
public sealed class RouteScenery : Behaviour
{
    sealed class Prop(Transform t, Vector3 home, bool level, bool enemy, bool drifts)
    {
        public readonly Transform T = t;
        public readonly Vector3 Home = home;
        public readonly bool Level = level, Enemy = enemy, Drifts = drifts;
        public Vector3 Shift;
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

    /// <summary>Props not yet where the route's shift puts them (a shown enemy never is).</summary>
    public int Behind { get; private set; }

    MyChara? craft;

    protected override void LateUpdate()
    {
        var shift = RouteShift;
        craft ??= SceneObject.FindComponent<MyChara>(MyChara.ObjectName);
        int now = craft && craft.MovePointLen > 0 ? craft.MovePointNow : 0;
        // While a chase or a hold runs, the route will go on from wherever it leaves the craft: the next
        // point comes to lie at the craft. What stands beyond it is taken there ahead of time, as it goes
        // out of sight, so that little is left to move once the route has moved.
        var ahead = shift;
        if (craft && craft.MovePointLen > 0 && Reanchors(craft.MovePoint[now]) && craft.GameObjectMovePoint[(now + 1) % craft.MovePointLen] is { } next && next)
            ahead = shift + craft.Transform.Position - next.Transform.Position;
        var cam = Camera.Main;
        int behind = 0;
        // The groups the craft has passed go too, unseen (a route may come back by them), but do not drift.
        for (int k = 0; k < groups.Count; k++)
        {
            var g = groups[k];
            var want = k > now ? ahead : shift;
            bool due = false, clear = true;
            foreach (var p in g)
            {
                if (!Due(p, want, out var to)) continue;
                due = true;
                if (p.T.SceneObject.ActiveInHierarchy && (InSight(cam, p.T, Vector3.Zero) || InSight(cam, p.T, to - p.Shift))) clear = false;
            }
            if (!due) continue;
            foreach (var p in g)
            {
                if (!Due(p, want, out var to)) continue;
                bool drifts = p.Drifts && k >= now;
                if (!clear && drifts)
                {
                    // What floats may be seen to drift, never to jump.
                    var gap = to - p.Shift;
                    float step = DriftSpeed * Time.DeltaTime;
                    to = gap.Length() <= step ? to : p.Shift + Vector3.Normalize(gap) * step;
                }
                if (clear || drifts)
                {
                    p.T.LocalPosition = p.Home + to;
                    p.Shift = to;
                }
                else if (want == shift) behind++;
            }
        }
        Behind = behind;
    }

    static bool Reanchors(MovePoint? p) => p && p.PointType is MovePoint.Point.MoveAllDestroyNext or MovePoint.Point.EnemyAirChase
        or MovePoint.Point.EnemyAirChaseYR or MovePoint.Point.EnemyPointMove;

    // Where the prop's shift should be, and whether it may still go there and is not yet.
    static bool Due(Prop p, Vector3 shift, out Vector3 to)
    {
        to = p.Level ? new Vector3(shift.X, 0, shift.Z) : shift;
        if (!p.T || (p.Enemy && p.T.SceneObject.ActiveSelf)) return false;
        return to != p.Shift;
    }

    // Whether any drawn part of the prop, moved by <paramref name="by"/>, is inside the camera's view and nearer than the haze's end.
    bool InSight(Camera? cam, Transform prop, Vector3 by)
    {
        if (cam is null || !cam) return false;
        var eye = cam.Transform.Position;
        foreach (var r in prop.SceneObject.GetComponentsInChildren<Renderer>())
        {
            if (!r.IsDrawnInWorld) continue;
            var b = r.Bounds;
            b.Center += by;
            var nearest = Vector3.Clamp(eye, b.Min, b.Max);
            if (Vector3.Distance(eye, nearest) < Sight && cam.Sees(b)) return true;
        }
        return false;
    }
}
