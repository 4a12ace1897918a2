using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Stage;

/// <summary>Makes a stage's object tree from its data: the scenery, then the route points.</summary>
public static partial class StageBuilder
{
    /// <summary>The child of a built stage that holds its backdrop and props.</summary>
    public const string SceneryName = "Scenery";

    /// <summary>The object a prop is built as: its own name, else its kind and place in the list ("Cloud07").</summary>
    public static string PropObjectName(StagePropData p, int index) => p.Name.Length > 0 ? p.Name : $"{p.Kind}{index:D2}";

    public static void Build(SceneObject root, StageData data)
    {
        var scenery = new SceneObject(SceneryName, root.Transform);
        var props = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var built = new List<SceneObject>(data.Props.Count);
        BuildBackdrop(scenery, data);
        for (int i = 0; i < data.Props.Count; i++)
        {
            var p = data.Props[i];
            var o = new SceneObject(PropObjectName(p, i), scenery.Transform);
            o.Transform.LocalPosition = p.Position;
            o.Transform.LocalRotation = Mathx.Euler(0, p.Yaw, 0);
            o.Transform.LocalScale = p.Scale;
            BuildProp(o, p);
            built.Add(o);
            if (p.Name.Length > 0) props[p.Name] = o;
        }
        SettleProps(scenery, data, built);

        var route = new SceneObject("Route", root.Transform);
        foreach (var p in data.Points)
        {
            var o = new SceneObject($"MovePoint{p.PointNo:D3}", route.Transform);
            o.Transform.LocalPosition = p.Position;
            var mark = new SceneObject("MarkObject", o.Transform);
            BuildMark(mark);
            var mp = o.AddComponent<MovePoint>();
            mp.PointNo = p.PointNo;
            mp.EnemyType = p.EnemyType;
            mp.MoveSpeed = p.MoveSpeed;
            mp.SpeedChangeTime = p.SpeedChangeTime;
            mp.EnemyOnTime = p.EnemyOnTime;
            mp.PointOnSwitchType = p.PointOnSwitchType;
            mp.ResponsNo = p.ResponsNo;
            mp.EnemyPointOn = p.EnemyPointOn;
            if (p.Enable is not null) mp.EnemyGameObjectEneble = props[p.Enable];
            if (p.Destroy is not null) mp.EnemyGameObjectDestroy = props[p.Destroy];
            if (p.Select is not null) mp.EnemyGameObjectSelect = props[p.Select];
        }
        FollowRoute(scenery, data, built, route.Transform);
    }

    /// <summary>What stands on a floor's surface rather than in the air: it keeps its height when the route moves.</summary>
    public static bool StandsOnFloor(string kind) =>
        kind is "Tower" or "Arch" or "Buoy" or "Island" or "Rock" || (kind.StartsWith("Enemy", StringComparison.Ordinal) && kind != "EnemyT01B2");

    // The props ride with the route when a chase moves it; a cave's rock is built round the route as the
    // file has it and stays, and so does all that stands in it.
    static void FollowRoute(SceneObject scenery, StageData data, List<SceneObject> props, Transform route)
    {
        if (data.Floor == "Cave" || data.Points.Count == 0 || props.Count == 0) return;
        var follow = scenery.AddComponent<RouteScenery>();
        follow.Sight = StageSky.HazeOf(data.Floor).End;
        follow.Floor = FloorSurface(data.Floor);
        follow.Follow(route.GetChild(0));
        bool floor = FloorSurface(data.Floor) is not null;
        for (int i = 0; i < props.Count; i++)
        {
            var p = data.Props[i];
            var at = props[i].Transform.LocalPosition;
            int near = data.Points.IndexOf(data.Points.MinBy(q => Vector3.DistanceSquared(q.Position, at))!);
            follow.Add(near, props[i].Transform, floor && StandsOnFloor(p.Kind), p.Kind.StartsWith("Enemy", StringComparison.Ordinal), p.Kind is "Cloud" or "Asteroid", p.Kind == "Ring");
        }
    }

    // Looks of the stage, built by the scenery file (private with a body required, so a missing one does not compile).
    private static partial void BuildBackdrop(SceneObject scenery, StageData data);
    private static partial void BuildProp(SceneObject o, StagePropData p);
    private static partial void BuildMark(SceneObject mark);
    private static partial void SettleProps(SceneObject scenery, StageData data, List<SceneObject> props);

    /// <summary>True when the scenery has a builder for that prop kind (the stage validation asks).</summary>
    internal static partial bool CanBuildProp(string kind);
}
