using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;

namespace Brightvale.Tests.Stage;

/// <summary>Runs the craft's route step each frame in place of the craft's own frame.</summary>
internal sealed class RouteDriver : Behaviour
{
    public MyChara Chara = null!;
    public bool Begin = true;
    public int Frames;
    public Action<MyChara>? BeforeFrame;
    public Action<MyChara>? AfterFrame;

    protected internal override void Start() { if (Begin) Chara.RouteBegin(); }

    protected internal override void Update()
    {
        BeforeFrame?.Invoke(Chara);
        Chara.RouteFrame();
        Frames++;
        AfterFrame?.Invoke(Chara);
    }
}

/// <summary>
/// Watches the serpent boss's own routine: the scene's holder gets a template in the serpent's field whose
/// every instance is counted as one call of the routine (which then holds its point itself).
/// </summary>
internal sealed class SerpentRoutineWatch
{
    public readonly List<string> Calls = new();

    public SerpentRoutineWatch()
    {
        string path = $"Prefabs/Test/SerpentWatch{System.Threading.Interlocked.Increment(ref made)}";
        Templates.Replace(path, _ => Calls.Add("EnemyT01_Air_Lv1_On"));
        SceneObject.FindComponent<EnemyPrefab>("EnemyPrefab")!.EnemyT01_B1_Lv1_Prefab = Templates.Load(path);
    }

    static int made;
}

/// <summary>The leg numbers a large enemy double's route point hands it.</summary>
internal interface IBossDouble
{
    List<int> Areas { get; }
}

/// <summary>A fortress double: records the leg numbers its route point hands it, and neither moves nor scans.</summary>
internal sealed class FortressDouble : EnemyB03, IBossDouble
{
    public List<int> Areas { get; } = new();
    public override void FromAreaOn(int PointNo) => Areas.Add(PointNo);
    protected override void Update() { }
}

/// <summary>A walker double, as <see cref="FortressDouble"/>.</summary>
internal sealed class WalkerDouble : EnemyW02, IBossDouble
{
    public List<int> Areas { get; } = new();
    public override void FromAreaOn(int PointNo) => Areas.Add(PointNo);
    protected override void Update() { }
}

/// <summary>A point of a small test route.</summary>
internal sealed record RoutePointDef(Vector3 Position, MovePoint.Enemy Type = MovePoint.Enemy.Non, Action<MovePoint>? Setup = null);

/// <summary>
/// A headless world with the craft (its component switched off, so only the route runs), its two
/// curve nodes, the template holder, the sound controller and a small route. With <c>rig</c> the craft is
/// the game's own rig (board, heroine, the camera chain ending in "Main Camera Game") at rest.
/// </summary>
internal sealed class RouteWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public MyChara Chara = null!;
    public RouteDriver Driver = null!;
    public readonly List<MovePoint> Points = new();
    public SoundController Sound = null!;
    readonly LogCapture log = new();
    public List<(string Level, string Text)> Logs => log.Lines;

    public RouteWorld(IReadOnlyList<RoutePointDef> route, bool begin = true, Action? extra = null, string? stageTemplate = null, bool rig = false)
    {
        Log.Quiet = true;
        Params.isTutorial = false;
        // Full shields whatever an earlier test left: on its last one the craft stops at the first hit.
        Params.ShieldCount = Params.ShieldMax;
        Host = new HeadlessHost();
        SceneManager.Register("RouteTest", () =>
        {
            Sound = SoundController.Create();
            new SceneObject("EnemyPrefab").AddComponent<EnemyPrefab>();
            if (rig)
            {
                Chara = CraftRig.Build(withLaunchAndWarp: false);
                Chara.Enabled = false;
                Chara.GameObjectMyCharaRotateCurve = Chara.Transform.FindObject("MyCharaBase/MyCharaRotateCurve");
                Chara.GameObjectCameraRotateCurve = Chara.Transform.FindObject("CameraSystem/CameraBase/CameraRotateCurve");
                // The reticle sees what it passes over, so locks are made as in a flight.
                Chara.EnemyAimingPrefab = Templates.Load(WeaponTemplates.EnemyAimingPath);
            }
            else
            {
                var craft = new SceneObject("MyChara");
                Chara = craft.AddComponent<MyChara>();
                Chara.Enabled = false;
                var curve = new SceneObject("MyCharaRotateCurve", new SceneObject("MyCharaBase", craft.Transform).Transform);
                var camCurve = new SceneObject("CameraRotateCurve",
                    new SceneObject("CameraBase", new SceneObject("CameraSystem", craft.Transform).Transform).Transform);
                Chara.GameObjectMyCharaRotateCurve = curve;
                Chara.GameObjectCameraRotateCurve = camCurve;
            }
            extra?.Invoke();
            var stage = new SceneObject("Stage");
            if (stageTemplate is not null)
            {
                var inst = SceneObject.Instantiate(stageTemplate, stage.Transform);
                foreach (var mp in inst.GetComponentsInChildren<MovePoint>(true)) Points.Add(mp);
            }
            for (int i = 0; i < route.Count; i++)
            {
                var o = new SceneObject($"MovePoint{i:D3}", stage.Transform);
                o.Transform.Position = route[i].Position;
                new SceneObject("MarkObject", o.Transform);
                var mp = o.AddComponent<MovePoint>();
                mp.PointNo = i;
                mp.EnemyType = route[i].Type;
                route[i].Setup?.Invoke(mp);
                Points.Add(mp);
            }
            Driver = new SceneObject("RouteDriver").AddComponent<RouteDriver>();
            Driver.Chara = Chara;
            Driver.Begin = begin;
        });
        Host.LoadScene("RouteTest");
    }

    public MovePoint this[int i] => Points[i];

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        log.Dispose();
        Host.Dispose();
    }

    /// <summary>A straight route along +z, points <paramref name="spacing"/> apart.</summary>
    public static RoutePointDef[] Line(int n, float spacing, MovePoint.Enemy type = MovePoint.Enemy.Non)
    {
        var r = new RoutePointDef[n];
        for (int i = 0; i < n; i++) r[i] = new RoutePointDef(new Vector3(0, 0, i * spacing), type);
        return r;
    }
}

internal static class RouteAngles
{
    /// <summary>An angle read back in 0..360 as -180..180.</summary>
    public static float AngleOf(float a) => a > 180f ? a - 360f : a;
}
