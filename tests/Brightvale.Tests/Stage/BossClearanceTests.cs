using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Brightvale.Tests.Stage;

/// <summary>
/// Every boss of a shipped stage, made by its own route point beside the craft: neither its body nor
/// the loop it hands the craft may reach down to the stage's floor (the sea, the ground, the cloud tops).
/// </summary>
public class BossClearanceTests(ITestOutputHelper output)
{
    /// <summary>Room under a boss's hull.</summary>
    internal const float BodyMargin = 20f;
    /// <summary>Room under a loop point: the craft's size and the camera riding behind it.</summary>
    const float LoopMargin = 40f;
    /// <summary>Long enough for every boss's run-in and the hand-over of the loop.</summary>
    const float WatchSeconds = 8f;

    static readonly string[] BossPrefixes = ["EnemyS01_", "EnemyS02_", "EnemyS03_", "EnemyB03_", "EnemyT01_Air", "EnemyW02_"];

    public static TheoryData<string, int> BossPoints()
    {
        var data = new TheoryData<string, int>();
        foreach (var (name, stage, pointNo) in ShippedPoints(BossPrefixes))
            if (StageBuilder.FloorSurface(stage.Floor) is not null) data.Add(name, pointNo);
        return data;
    }

    /// <summary>Whether a point brings in an enemy of one of the kinds named by <paramref name="prefixes"/>.</summary>
    internal static bool IsOf(StagePointData p, IReadOnlyList<string> prefixes) =>
        prefixes.Any(b => p.EnemyType.ToString().StartsWith(b, StringComparison.Ordinal));

    /// <summary>The shipped stages' points that bring in an enemy of those kinds, stage by stage.</summary>
    internal static IEnumerable<(string Stage, StageData Data, int PointNo)> ShippedPoints(IReadOnlyList<string> prefixes)
    {
        foreach (var name in StageLibrary.ShippedNames().Order(StringComparer.Ordinal))
        {
            var stage = StageData.Parse(name, StageLibrary.ReadShipped(name));
            foreach (var p in stage.Points.Where(p => IsOf(p, prefixes))) yield return (name, stage, p.PointNo);
        }
    }

    [Theory]
    [MemberData(nameof(BossPoints))]
    public void TheBossAndItsLoopStayAboveTheFloor(string stageName, int pointNo)
    {
        // Other flights put their own routes in a shipped stage's place.
        StageLaps.Shipped(stageName);
        Check(stageName, StageData.Parse(stageName, StageLibrary.ReadShipped(stageName)), pointNo);
    }

    public static TheoryData<string> BossRanges => [.. LargeRange.BossScenes.Keys];

    [Theory]
    [MemberData(nameof(BossRanges))]
    public void APracticeFlightsBossAndItsLoopStayAboveTheSea(string scene)
    {
        string json = LargeRange.BossRangeRoute(LargeRange.BossScenes[scene]);
        var stage = RegisterPractice(scene, json);
        Check(scene, stage, stage.Points.Single(p => p.EnemyType.ToString() == LargeRange.BossScenes[scene]).PointNo);
    }

    /// <summary>A practice flight's route registered as a stage template of its scene's name.</summary>
    internal static StageData RegisterPractice(string scene, string json)
    {
        if (!Templates.Exists(StageLibrary.TemplateFolder + scene)) StageLibrary.Register(scene, json);
        return StageData.Parse(scene, json);
    }

    void Check(string stageName, StageData stage, int pointNo)
    {
        float floor = StageBuilder.FloorSurface(stage.Floor)!.Value;
        using var w = BossWorld(stageName, stage, pointNo, rig: false);
        w.Points.Single(p => p.PointNo == pointNo).PointOnSwitchType = MovePoint.PointOnSwitch.On;

        float body = float.MaxValue, loop = float.MaxValue;
        string bodyAt = "", loopAt = "";
        int bosses = 0;
        for (int frame = 0; frame < 60 * WatchSeconds; frame++)
        {
            w.Step();
            var found = SceneObject.FindObjectsOfType<EnemyBoss>();
            bosses = Math.Max(bosses, found.Length);
            // The walker stands on the ground by design; only the loop it hands the craft counts.
            foreach (var boss in found.Where(b => b is not EnemyW02))
                foreach (var r in boss.SceneObject.GetComponentsInChildren<MeshRenderer>())
                {
                    float low = Lowest(r);
                    if (low < body) { body = low; bodyAt = $"{r.SceneObject.Name} at {frame / 60f:0.0} s"; }
                }
            for (int i = 0; i < w.Chara.EnemyMovePointLen; i++)
                foreach (var (o, kind) in new[] { (w.Chara.EnemyMovePointFrom[i], "from"), (w.Chara.EnemyMovePointTo[i], "to") })
                    if (o && o.Transform.Position.Y < loop) { loop = o.Transform.Position.Y; loopAt = $"pair {i} {kind}"; }
        }

        Assert.True(bosses > 0, $"{stageName} point {pointNo}: no boss came");
        output.WriteLine($"{stageName} point {pointNo}: the boss's lowest {(body < float.MaxValue ? $"{body:0} ({bodyAt})" : "not counted")}, the loop's lowest {(loop < float.MaxValue ? $"{loop:0} ({loopAt})" : "none")}, the floor {floor:0}");
        var faults = new List<string>();
        if (body < floor + BodyMargin) faults.Add($"the boss's {bodyAt} reaches down to {body:0}");
        if (loop < floor + LoopMargin) faults.Add($"the craft's loop ({loopAt}) goes down to {loop:0}");
        Assert.True(faults.Count == 0, $"{stageName} point {pointNo}, floor at {floor:0}: {string.Join("; ", faults)}");
    }

    /// <summary>
    /// The stage built headless with the real templates and the craft on the boss's point as it reaches it:
    /// on it, heading along the leg that led there, with what the earlier points show already shown.
    /// </summary>
    internal static RouteWorld BossWorld(string stageName, StageData stage, int pointNo, bool rig)
    {
        int at = stage.Points.FindIndex(p => p.PointNo == pointNo);
        var here = stage.Points[at].Position;
        var before = stage.Points[at > 0 ? at - 1 : stage.Points.Count - 1].Position;

        var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + stageName, rig: rig,
            extra: () => EnemyFamilies.FillHolder(SceneObject.FindComponent<EnemyPrefab>("EnemyPrefab")!));
        w.Driver.Enabled = false;
        w.Step();
        w.Chara.Transform.Position = here;
        w.Chara.Transform.Rotation = Mathx.LookRotation(here - before, Mathx.Up);
        foreach (var p in w.Points)
        {
            if (p.PointNo >= pointNo || !p.EnemyGameObjectEneble) continue;
            // A fly-by shown earlier is long gone: it lives a few seconds.
            if (p.EnemyGameObjectEneble.GetComponentInChildren<EnemyT01B2>(includeInactive: true) is not null) SceneObject.Destroy(p.EnemyGameObjectEneble);
            else p.EnemyGameObjectEneble.SetActive(true);
        }
        return w;
    }

    /// <summary>The lowest point of a drawn mesh in the world (its box would overstate a rolling hull).</summary>
    internal static float Lowest(MeshRenderer r)
    {
        if (r.Mesh is null || !r.SceneObject.ActiveInHierarchy) return float.MaxValue;
        var m = r.Transform.LocalToWorld;
        float low = float.MaxValue;
        foreach (var v in r.Mesh.Vertices) low = MathF.Min(low, Vector3.Transform(v, m).Y);
        return low;
    }
}
