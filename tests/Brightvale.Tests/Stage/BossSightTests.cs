using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Brightvale.Tests.Stage;

/// <summary>
/// Every boss fight flown headless from the boss's point with the real templates, the real hand-over
/// of its loop and the game's own craft and camera: in no frame may the camera (its position and its
/// near-plane rectangle) or the craft be inside a drawn part of the boss. A drawn part is the box of
/// each part a model was merged from, in the renderer's own frame: a turning hull is not overstated by
/// a box in the world, nor a deck by the mast above it.
/// </summary>
public class BossSightTests(ITestOutputHelper output)
{
    /// <summary>As long as a fight may last; a boss still there then is shot down and watched to its end.</summary>
    const float FightSeconds = 120f;
    const float DeathSeconds = 10f;

    /// <summary>The route points that bring in a boss or a large flying enemy.</summary>
    static readonly string[] BossPrefixes =
        ["EnemyS01_", "EnemyS02_", "EnemyS03_", "EnemyB03_", "EnemyT01_Air", "EnemyT02_", "EnemyW02_", "EnemyB02_"];

    static bool IsBossPoint(StagePointData p) =>
        BossPrefixes.Any(b => p.EnemyType.ToString().StartsWith(b, StringComparison.Ordinal));

    public static TheoryData<string, int> ShippedBossPoints()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in StageLibrary.ShippedNames().Order(StringComparer.Ordinal))
            foreach (var p in StageData.Parse(name, StageLibrary.ReadShipped(name)).Points.Where(IsBossPoint))
                data.Add(name, p.PointNo);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedBossPoints))]
    public void NothingOfAShippedBossComesOverTheCameraOrTheCraft(string stageName, int pointNo)
    {
        StageLaps.Shipped(stageName);
        Fly(stageName, StageData.Parse(stageName, StageLibrary.ReadShipped(stageName)), pointNo);
    }

    static readonly Dictionary<string, Func<string>> Practice = new(StringComparer.Ordinal)
    {
        [LargeRange.SceneName] = LargeRange.LauncherRoute,
        [LargeRange.SerpentSceneName] = LargeRange.SerpentRoute,
        [LargeRange.DragonSceneName] = LargeRange.DragonRoute,
    };

    public static TheoryData<string, int> PracticePoints()
    {
        var data = new TheoryData<string, int>();
        foreach (var (scene, type) in LargeRange.BossScenes) Practice.TryAdd(scene, () => LargeRange.BossRangeRoute(type));
        foreach (var (scene, route) in Practice.OrderBy(p => p.Key, StringComparer.Ordinal))
            foreach (var p in StageData.Parse(scene, route()).Points.Where(IsBossPoint))
                data.Add(scene, p.PointNo);
        return data;
    }

    [Theory]
    [MemberData(nameof(PracticePoints))]
    public void NothingOfAPracticeBossComesOverTheCameraOrTheCraft(string scene, int pointNo)
    {
        string json = Practice.TryGetValue(scene, out var route) ? route() : LargeRange.BossRangeRoute(LargeRange.BossScenes[scene]);
        Fly(scene, BossClearanceTests.RegisterPractice(scene, json), pointNo);
    }

    sealed class Contact(string what, float at)
    {
        public readonly string What = what;
        public readonly float First = at;
        public float Last = at;
        public int Frames = 1;
    }

    void Fly(string stageName, StageData stage, int pointNo)
    {
        using var w = BossClearanceTests.BossWorld(stageName, stage, pointNo, rig: true);
        // Only this point's enemies come: the later points of the route stay empty.
        foreach (var p in w.Points)
            if (p.PointNo != pointNo) p.EnemyType = MovePoint.Enemy.Non;
        var chara = w.Chara;
        int slot = Array.FindIndex(chara.MovePoint, p => p && p.PointNo == pointNo);
        var point = chara.MovePoint[slot]!;
        int next = (slot + 1) % chara.MovePointLen;
        chara.MovePointNow = slot;
        chara.MovePointNext = next;
        chara.MoveTargetPositon = chara.GameObjectMovePoint[next]!.Transform.Position;
        int previous = (slot + chara.MovePointLen - 1) % chara.MovePointLen;
        chara.MoveSpeed = chara.MovePoint[previous]!.MoveSpeed;
        point.PointOnSwitchType = MovePoint.PointOnSwitch.On;
        w.Driver.Enabled = true;

        var camera = chara.Transform.FindComponent<Camera>("CameraSystem/CameraBase/CameraRotateCurve/CameraInputAngle/CameraRotateLoop/CameraVibration/Main Camera Game")!;
        var craftParts = chara.Transform.FindObject("MyCharaBase")!.GetComponentsInChildren<MeshRenderer>();
        var contacts = new Dictionary<string, Contact>();
        var seen = new HashSet<string>();
        bool killed = false;
        float t = 0f, end = FightSeconds;
        while (t < end)
        {
            w.Step();
            t += 1f / 60f;
            var bosses = Watched();
            foreach (var e in bosses) seen.Add(e.GetType().Name);
            if (seen.Count > 0 && bosses.Count == 0) break;
            if (!killed && t >= FightSeconds - 1f / 120f)
            {
                killed = true;
                end = FightSeconds + DeathSeconds;
                foreach (var e in bosses.OfType<EnemyBoss>().Where(b => b.Mode == EnemyCommon.ModeType.Normal))
                {
                    e.Power = 0.05f;
                    e.DamageCheck(null, e.Transform.Position);
                }
            }
            var eye = NearPlane(camera);
            var craft = craftParts.Where(r => r.Mesh is not null && r.SceneObject.ActiveInHierarchy).SelectMany(r => Corners(r.Mesh!.Bounds, r.Transform.LocalToWorld)).ToArray();
            foreach (var e in bosses)
                foreach (var r in e.SceneObject.GetComponentsInChildren<MeshRenderer>())
                {
                    if (r.Mesh is null || !r.Enabled || !r.SceneObject.ActiveInHierarchy) continue;
                    // Drones still riding their launcher are enemies of their own; lock markers are the reticle's.
                    if (r.SceneObject.GetComponentInParent<EnemyCommon>() is EnemyF04
                        || r.SceneObject.GetComponentInParent<EnemyShot>() is not null
                        || r.SceneObject.GetComponentInParent<EnemyAiming>() is not null) continue;
                    if (!Matrix4x4.Invert(r.Transform.LocalToWorld, out var toLocal)) continue;
                    foreach (var (name, points) in new[] { ("camera", eye), ("craft", craft) })
                    {
                        if (!r.Mesh.PartBounds.Any(b => Overlaps(b, points, toLocal))) continue;
                        string what = $"the {name} inside {e.GetType().Name}'s {r.SceneObject.Name}";
                        if (contacts.TryGetValue(what, out var c)) { c.Last = t; c.Frames++; }
                        else contacts[what] = new Contact(what, t);
                    }
                }
        }

        Assert.True(seen.Count > 0, $"{stageName} point {pointNo}: nothing came");
        output.WriteLine($"{stageName} point {pointNo} ({string.Join(", ", seen)}): flown {t:0.0} s, {contacts.Count} contacts");
        Assert.True(contacts.Count == 0, $"{stageName} point {pointNo}: " +
            string.Join("; ", contacts.Values.Select(c => $"{c.What} in {c.Frames} frames, {c.First:0.00} to {c.Last:0.00} s")));
    }

    /// <summary>The bosses and large flying enemies alive in the scene.</summary>
    static List<EnemyCommon> Watched() =>
        [.. SceneObject.FindObjectsOfType<EnemyBoss>(), .. SceneObject.FindObjectsOfType<EnemyB02>()];

    /// <summary>The camera's position and the corners of its near-plane rectangle.</summary>
    static Vector3[] NearPlane(Camera c)
    {
        float n = c.NearClipPlane;
        return [c.Transform.Position, c.ViewportToWorldPoint(new Vector3(0, 0, n)), c.ViewportToWorldPoint(new Vector3(1, 0, n)),
            c.ViewportToWorldPoint(new Vector3(0, 1, n)), c.ViewportToWorldPoint(new Vector3(1, 1, n))];
    }

    static IEnumerable<Vector3> Corners(Bounds b, Matrix4x4 m)
    {
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            yield return Vector3.Transform(p, m);
        }
    }

    /// <summary>Whether the box round <paramref name="points"/>, taken into the mesh's frame, meets the mesh's box.</summary>
    static bool Overlaps(Bounds mesh, Vector3[] points, Matrix4x4 toLocal)
    {
        if (points.Length == 0) return false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            var l = Vector3.Transform(p, toLocal);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        return min.X <= mesh.Max.X && max.X >= mesh.Min.X && min.Y <= mesh.Max.Y && max.Y >= mesh.Min.Y
            && min.Z <= mesh.Max.Z && max.Z >= mesh.Min.Z;
    }
}
