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
/// near-plane rectangle) or the craft be inside a drawn part of the boss. Nor may a fighting boss's body
/// reach down to the floor: the craft holds its height while a carrier or fortress moves round it, so
/// a lap that lifts the craft high over the hull pushes the hull down, and the floor's surface hides
/// whatever of it goes under; a boss the craft chases keeps the pitch it was brought in with. A drawn part is the box of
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

    public static TheoryData<string, int> ShippedBossPoints()
    {
        var data = new TheoryData<string, int>();
        foreach (var (name, _, pointNo) in BossClearanceTests.ShippedPoints(BossPrefixes)) data.Add(name, pointNo);
        foreach (var name in StageLibrary.ShippedNames().Order(StringComparer.Ordinal))
        {
            var stage = StageData.Parse(name, StageLibrary.ReadShipped(name));
            foreach (var p in stage.Points.Where(p => ShowsFlyBy(stage, p) && !BossClearanceTests.IsOf(p, BossPrefixes))) data.Add(name, p.PointNo);
        }
        return data;
    }

    /// <summary>Whether the point shows a fly-by serpent standing in the stage: it crosses the craft's way at once.</summary>
    static bool ShowsFlyBy(StageData stage, StagePointData p) =>
        p.Enable is { } shown && stage.Props.Any(q => q.Name == shown && q.Kind == FlyByKind);

    const string FlyByKind = "EnemyT01B2";

    /// <summary>
    /// The battleship, the attack ship and the serpent take the craft's pitch as they come in and only
    /// ever turn it towards the craft, which chases them: brought in off a climbing or diving leg, the
    /// whole fight climbs or dives with it (a degree's dive took a serpent and the craft under the sea).
    /// </summary>
    [Fact]
    public void TheBossesTheCraftChasesAreMetOnALevelLeg()
    {
        var sloped = new List<string>();
        foreach (var (name, stage, pointNo) in BossClearanceTests.ShippedPoints(["EnemyS01_Air", "EnemyS02_Air", "EnemyT01_Air"]))
        {
            int at = stage.Points.FindIndex(p => p.PointNo == pointNo);
            var before = stage.Points[at > 0 ? at - 1 : stage.Points.Count - 1].Position;
            if (before.Y != stage.Points[at].Position.Y) sloped.Add($"{name} point {pointNo}: {before.Y} to {stage.Points[at].Position.Y}");
        }
        Assert.True(sloped.Count == 0, string.Join("; ", sloped));
    }

    /// <summary>
    /// The attack ship's runs swing wider with every pass, out along whatever pitch it was brought in
    /// with and back at the craft: a tenth of a degree took the camera under the cloud tops after three
    /// minutes. The craft only settles its pitch on legs it flies slowly, so the last legs into the ship's
    /// point, back to where the route was last laid at the craft (a chase or a loop ends there), lie level
    /// and are flown at <see cref="SettlingSpeed"/> or slower.
    /// </summary>
    [Fact]
    public void TheAttackShipIsMetAfterSlowLevelLegs()
    {
        var faults = new List<string>();
        foreach (var (name, stage, pointNo) in BossClearanceTests.ShippedPoints(["EnemyS02_Air"]))
        {
            int at = stage.Points.FindIndex(p => p.PointNo == pointNo);
            var ship = stage.Points[at];
            for (int k = 1; k <= SettlingLegs; k++)
            {
                var from = stage.Points[(at - k + stage.Points.Count) % stage.Points.Count];
                if (from.Position.Y != ship.Position.Y) faults.Add($"{name} point {from.PointNo} at {from.Position.Y}, the ship's at {ship.Position.Y}");
                if (from.MoveSpeed > SettlingSpeed) faults.Add($"{name} point {from.PointNo} flown at {from.MoveSpeed}");
                var before = stage.Points[(at - k - 1 + stage.Points.Count) % stage.Points.Count];
                if (MovePoint.PointTypeOf(before.EnemyType) is not (MovePoint.Point.Move or MovePoint.Point.EnemyPointMove2)) break;
            }
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    const int SettlingLegs = 3;
    const float SettlingSpeed = 60f;

    [Theory]
    [MemberData(nameof(ShippedBossPoints))]
    public void NothingOfAShippedBossComesOverTheCameraOrTheCraft(string stageName, int pointNo) => FlyShipped(stageName, pointNo);

    void FlyShipped(string stageName, int pointNo, float killAt = FightSeconds)
    {
        StageLaps.Shipped(stageName);
        Fly(stageName, StageData.Parse(stageName, StageLibrary.ReadShipped(stageName)), pointNo, killAt);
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
        {
            var stage = StageData.Parse(scene, route());
            foreach (var p in stage.Points.Where(p => BossClearanceTests.IsOf(p, BossPrefixes) || ShowsFlyBy(stage, p)))
                data.Add(scene, p.PointNo);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PracticePoints))]
    public void NothingOfAPracticeBossComesOverTheCameraOrTheCraft(string scene, int pointNo) => FlyPractice(scene, pointNo);

    void FlyPractice(string scene, int pointNo, float killAt = FightSeconds)
    {
        string json = Practice.TryGetValue(scene, out var route) ? route() : LargeRange.BossRangeRoute(LargeRange.BossScenes[scene]);
        Fly(scene, BossClearanceTests.RegisterPractice(scene, json), pointNo, killAt);
    }

    /// <summary>Kill times every 2 s of an attack-ship fight, its close passes among them.</summary>
    public static TheoryData<int> KillTimes() => new(Enumerable.Range(0, 58).Select(i => 4 + 2 * i));

    /// <summary>Every 4 s, between the practice flight's: a stage's fight takes the same turns on its own legs.</summary>
    public static TheoryData<int> StageKillTimes() => new(Enumerable.Range(0, 29).Select(i => 6 + 4 * i));

    /// <summary>
    /// An attack ship shot down at any moment of its fight, a close pass too, rolls and drifts off as it
    /// burns without its wings or pods coming over the camera or the craft beside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(KillTimes))]
    public void AnAttackShipShotDownAtAnyMomentIsNotFlownThrough(int killAt) =>
        FlyPractice(LargeRange.BossScenes.Single(b => b.Value.StartsWith("EnemyS02_", StringComparison.Ordinal)).Key, 2, killAt);

    [Theory]
    [MemberData(nameof(StageKillTimes))]
    public void StageTwosAttackShipShotDownAtAnyMomentIsNotFlownThrough(int killAt)
    {
        var stage = StageTable.StageTemplatePath(2)["Prefabs/Stage/".Length..];
        var (_, _, pointNo) = BossClearanceTests.ShippedPoints(["EnemyS02_Air"]).Single(p => p.Stage == stage);
        FlyShipped(stage, pointNo, killAt);
    }

    sealed class Contact(string what, float at)
    {
        public readonly string What = what;
        public readonly float First = at;
        public float Last = at;
        public int Frames = 1;
    }

    /// <summary>Flies the fight once; checks the camera and craft against the boss, and the boss against the floor.</summary>
    void Fly(string stageName, StageData stage, int pointNo, float killAt = FightSeconds)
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

        var view = new CraftView(chara);
        // Wherever a lock marker on the boss shows, some of its body is drawn under it.
        var inView = new BossInView(StageSky.HazeOf(stage.Floor).End);
        var overSky = new List<string>();
        var contacts = new Dictionary<string, Contact>();
        void Touch(string what, float at)
        {
            if (contacts.TryGetValue(what, out var c)) { c.Last = at; c.Frames++; }
            else contacts[what] = new Contact(what, at);
        }
        var scenery = new SceneryWatch(stage, w);
        float? surface = StageBuilder.FloorSurface(stage.Floor);
        float lowest = float.MaxValue, firstUnder = -1;
        string lowestAt = "";
        var seen = new HashSet<string>();
        bool killed = false;
        // A fly-by is there to be seen: its frames on screen.
        int flyByInView = 0;
        float t = 0f, end = killAt;
        while (t < end)
        {
            w.Step();
            t += 1f / 60f;
            var bosses = Watched();
            foreach (var e in bosses) seen.Add(e.GetType().Name);
            if (bosses.OfType<EnemyT01B2>().Any(f => f.Renderer.Any(EnemyCommon.InView))) flyByInView++;
            if (seen.Count > 0 && bosses.Count == 0) break;
            if (!killed && t >= killAt - 1f / 120f)
            {
                killed = true;
                end = killAt + DeathSeconds;
                foreach (var e in bosses.OfType<EnemyBoss>().Where(b => b.Mode == EnemyCommon.ModeType.Normal))
                {
                    e.Power = 0.05f;
                    e.DamageCheck(null, e.Transform.Position);
                }
            }
            var eye = view.Eye();
            var craft = view.Craft();
            overSky.Clear();
            inView.Look(view.Camera, overSky, view.CraftParts());
            foreach (var name in overSky) Touch($"the lock marker on {name} over empty sky", t);
            scenery.Look();
            foreach (var (part, points) in new[] { ("camera", eye), ("craft", craft) })
                foreach (var name in scenery.Inside(points)) Touch($"the {part} inside the scenery's {name}", t);
            foreach (var e in bosses)
                foreach (var r in e.SceneObject.GetComponentsInChildren<MeshRenderer>())
                {
                    if (r.Mesh is null || !r.Enabled || !r.SceneObject.ActiveInHierarchy) continue;
                    // Drones still riding their launcher are enemies of their own; lock markers are the reticle's.
                    if (r.SceneObject.GetComponentInParent<EnemyCommon>() is EnemyF04
                        || r.SceneObject.GetComponentInParent<EnemyShot>() is not null
                        || r.SceneObject.GetComponentInParent<EnemyAiming>() is not null) continue;
                    // Only while it fights: the walker stands on the ground by design, a dying ship may sink.
                    if (surface is not null && e is EnemyBoss { Mode: EnemyCommon.ModeType.Normal } and not EnemyW02)
                    {
                        float low = BossClearanceTests.Lowest(r);
                        if (low < lowest) { lowest = low; lowestAt = $"{e.GetType().Name}'s {r.SceneObject.Name} at {t:0.0} s"; }
                        if (low < surface + BossClearanceTests.BodyMargin && firstUnder < 0) firstUnder = t;
                    }
                    if (!Matrix4x4.Invert(r.Transform.LocalToWorld, out var toLocal)) continue;
                    foreach (var (name, points) in new[] { ("camera", eye), ("craft", craft) })
                    {
                        if (r.Mesh.PartBounds.Any(b => SightGeometry.Overlaps(b, points, toLocal))) Touch($"the {name} inside {e.GetType().Name}'s {r.SceneObject.Name}", t);
                    }
                    // The craft flies past a ship it chases beside its hull, so the camera stays out of it.
                    if (e is EnemyShip { Hull: { } hull } && hull == r
                        && SightGeometry.Nearest(r.Mesh.PartBounds, eye, toLocal, SightGeometry.Scale(r.Transform.LocalToWorld)) < FlightWatch.HullRoom)
                        Touch($"the camera within {FlightWatch.HullRoom:0} of {e.GetType().Name}'s {r.SceneObject.Name}", t);
                }
        }

        Assert.True(seen.Count > 0, $"{stageName} point {pointNo}: nothing came");
        if (ShowsFlyBy(stage, stage.Points.Single(p => p.PointNo == pointNo)))
            Assert.True(flyByInView >= 60, $"{stageName} point {pointNo}: its fly-by was on screen {flyByInView} frames");
        output.WriteLine($"{stageName} point {pointNo} ({string.Join(", ", seen)}): flown {t:0.0} s, {contacts.Count} contacts" +
            (flyByInView > 0 ? $", a fly-by on screen {flyByInView / 60f:0.0} s" : "") +
            (lowest < float.MaxValue ? $", the boss's lowest {lowest:0} ({lowestAt}), the floor {surface:0}" : "") +
            string.Concat(inView.Fights.Select(f => $"; {f.Key} {f.Value}")));
        if (surface is not null)
            Assert.True(firstUnder < 0, $"{stageName} point {pointNo}, floor at {surface:0}: the boss reaches down to it at {firstUnder:0.0} s; lowest {lowest:0} ({lowestAt})");
        Assert.True(contacts.Count == 0, $"{stageName} point {pointNo}: " +
            string.Join("; ", contacts.Values.Select(c => $"{c.What} in {c.Frames} frames, {c.First:0.00} to {c.Last:0.00} s")));
    }

    /// <summary>The bosses, large flying enemies and fly-bys alive in the scene.</summary>
    static List<Behaviour> Watched() =>
        [.. SceneObject.FindObjectsOfType<EnemyBoss>(), .. SceneObject.FindObjectsOfType<EnemyB02>(), .. SceneObject.FindObjectsOfType<EnemyT01B2>()];
}
