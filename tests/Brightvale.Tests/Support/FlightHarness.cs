using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Core;
using Brightvale.Tests.Weapons;
using Xunit;

namespace Brightvale.Tests.Support;

/// <summary>
/// A real flight scene ("Tutorial", "Game" or the weapons range) on the headless host with a fresh save,
/// stepped <c>frames</c> frames after the load. Options: <c>moveSpeed</c> sets the steering speed before
/// the first frame; <c>standIns</c> swaps the smoke and practice-target templates for counting ones and
/// gives the game a "Title" to return to; <c>chargeDialog</c> opens the energy-charge dialog after the
/// opening fade (without it the craft waits on its pad until a test launches it); <c>weapons</c> records the effects played, opens the craft's
/// gates and clears the range's own targets.
/// </summary>
internal sealed class FlightHarness : IDisposable
{
    public const string TestStagePath = "Prefabs/Stage/StageAir0_00";
    public static int SmokeCount;

    public readonly HeadlessHost Host = new(1280, 720);
    public readonly MyChara Craft;
    /// <summary>The game screen; none in the weapons range.</summary>
    public readonly UiGame Ui;

    public FlightHarness(string scene = TutorialScene.Name, int frames = 2, float? moveSpeed = null, bool standIns = false,
        bool weapons = false, bool chargeDialog = false, int tutorialType = 0, int stageNo = 0)
    {
        CoreFixture.FreshInstall();
        Params.TutorialType = tutorialType;
        Params.StageNo = stageNo;
        UiGame.OpensChargeDialog = chargeDialog;
        if (standIns)
        {
            SmokeCount = 0;
            if (!Templates.Exists(TestStagePath)) Templates.Replace(TestStagePath, root => new SceneObject("MovePoint000", root.Transform));
            Templates.Replace("Prefabs/Test/CountedSmoke", root => SmokeCount++);
            Templates.Replace("Prefabs/Test/TutorialTarget", root => root.AddComponent<PracticeTarget>());
            if (!SceneManager.Exists("Title")) SceneManager.Register("Title", () => new SceneObject("TitleMarker"));
        }
        if (weapons) Params.SettingSe = true;
        Host.LoadScene(scene);
        if (weapons) EffectLog.Install(SceneObject.FindComponent<SoundController>("SoundController")!);
        if (moveSpeed is { } speed) Params.InputMoveSpeed = speed;
        Craft = SceneObject.FindComponent<MyChara>("MyChara")!;
        Ui = SceneObject.FindComponent<UiGame>("Canvas/UiGame")!;
        if (standIns)
        {
            Craft.SmokePrefab = Templates.Load("Prefabs/Test/CountedSmoke");
            Craft.EnemyF01TutorialPrefab = Templates.Load("Prefabs/Test/TutorialTarget");
        }
        Host.Step(frames);
        if (weapons)
        {
            if (scene != WeaponsRange.SceneName) WeaponsRange.OpenForFlight(Craft);
            // The range's own targets are not wanted by every test, nor their return.
            var range = SceneObject.Find("WeaponsRange");
            if (range) SceneObject.Destroy(range);
            foreach (var t in SceneObject.FindObjectsOfType<EnemyF01Tutorial>()) SceneObject.Destroy(t.SceneObject);
            Host.Step();
        }
    }

    public Transform Node(string path) => Craft.Transform.Find(path)!;

    /// <summary>Puts a drag movement into the drag area as one drag event would, then runs a frame.</summary>
    public void Swipe(float xMove, float yMove)
    {
        Craft.JoySwipe!.XMove = xMove;
        Craft.JoySwipe.YMove = yMove;
        Host.Step();
    }

    /// <summary>Steps whole frames until that many seconds of game time have passed since <paramref name="from"/>.</summary>
    public void StepTo(float from, float seconds)
    {
        while (Time.Now - from < seconds - 1e-4f) Host.Step();
    }

    public int Played(string clip) => EffectLog.Played(clip);

    public int Count(string name) => Craft.Transform.Children.Count(c => c.SceneObject.Name == name && c.SceneObject)
        + World.Current.RootObjects.Count(r => r.Name == name && r);

    public static float Angle(float a) => a > 180f ? a - 360f : a;

    public static void Near(float expected, float actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        Time.TimeScale = 1f;
        UiGame.OpensChargeDialog = true;
        Host.Dispose();
    }
}

/// <summary>Stands in for the practice target: a shot sets DamageFlg, and it advances the lesson flags.</summary>
internal sealed class PracticeTarget : Behaviour
{
    public int DamageFlg;
    public static int Spawned;
    protected internal override void Awake() => Spawned++;
    protected internal override void Update()
    {
        if (DamageFlg == 0) return;
        var mc = SceneObject.FindComponent<MyChara>("MyChara")!;
        if (mc.TutorialValcanFlg == 1) mc.TutorialValcanFlg = 2;
        if (mc.TutorialHomingFlg == 1) mc.TutorialHomingFlg = 2;
        SceneObject.Destroy(SceneObject);
    }
}
