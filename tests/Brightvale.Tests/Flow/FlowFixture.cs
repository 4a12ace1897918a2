/*
 * Boots a real flight scene without a display and hands tests its craft and screen. The
 * constructor sets the static parameters, registers the templates it needs, loads the scene, swaps
 * two of the craft's prefabs for test ones and runs one frame. Tests then advance time through
 * StepTo, and Dispose puts the shared time scale and dialog switch back. PracticeTarget is the
 * target the tutorial spawns here, and it moves the lesson on once its damage flag is set.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game;
using Brightvale.Tests.Core;

namespace Brightvale.Tests.Flow;

/// <summary>The real "Game" or "Tutorial" scene on the headless host, with counting stand-ins for templates.</summary>
internal sealed class FlowFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public MyChara Chara = null!;
    public UiGame Ui = null!;
    /// <summary>
    /// Static because the template's builder raises it without knowing the fixture; the constructor
    /// zeroes it, so counts start afresh with each fixture.
    /// </summary>
    public static int SmokeCount;
    public const string TestStagePath = "Prefabs/Stage/StageAir0_00";

    public FlowFixture(bool tutorial, int tutorialType = 0, int stageNo = 0, bool chargeDialog = false)
    {
        CoreFixture.FreshInstall();
        World.RethrowErrors = true;
        Params.isTutorial = tutorial;
        Params.TutorialType = tutorialType;
        Params.StageNo = stageNo;
        SmokeCount = 0;
        UiGame.OpensChargeDialog = chargeDialog;
        // Fills in a one-waypoint stage only if the path is still free, since registering a taken
        // path throws.
        if (!Templates.Exists(TestStagePath)) Templates.Register(TestStagePath, root => new SceneObject("MovePoint000", root.Transform));
        Templates.Register("Prefabs/Test/CountedSmoke", root => SmokeCount++);
        Templates.Register("Prefabs/Test/TutorialTarget", root => root.AddComponent<PracticeTarget>());
        if (!SceneManager.Exists("Title")) SceneManager.Register("Title", () => new SceneObject("TitleMarker"));
        Host.LoadScene(tutorial ? "Tutorial" : "Game");
        Chara = SceneObject.Find("MyChara")!.GetComponent<MyChara>()!;
        Ui = SceneObject.Find("Canvas/UiGame")!.GetComponent<UiGame>()!;
        // Swapped in after the load, when the craft exists, but before the first step, so that no
        // frame runs with the shipped prefabs.
        Chara.SmokePrefab = Templates.Load("Prefabs/Test/CountedSmoke");
        Chara.EnemyF01TutorialPrefab = Templates.Load("Prefabs/Test/TutorialTarget");
        Host.Step();
    }

    /// <summary>Steps whole frames until that many seconds of game time have passed since <paramref name="from"/>.</summary>
    public void StepTo(float from, float seconds)
    {
        while (Time.Now - from < seconds - 1e-4f) Host.Step();
    }

    public void Dispose()
    {
        // Static state outlives the host, so a test that paused time or turned the dialog off must
        // not pass that on to the next one.
        Time.TimeScale = 1;
        UiGame.OpensChargeDialog = true;
        Host.Dispose();
    }
}

/// <summary>Stands in for the practice target: a shot sets DamageFlg, and it advances the lesson flags.</summary>
internal sealed class PracticeTarget : Behaviour
{
    public int DamageFlg;
    /// <summary>
    /// Grows with each Awake and is not reset by FlowFixture's constructor, so compare it with a
    /// value read beforehand.
    /// </summary>
    public static int Spawned;
    protected internal override void Awake() => Spawned++;
    protected internal override void Update()
    {
        if (DamageFlg == 0) return;
        var mc = SceneObject.Find("MyChara")!.GetComponent<MyChara>()!;
        // Only a lesson waiting at 1 moves to 2; a flag at 0 or already at 2 is left alone, so a
        // hit outside its lesson advances nothing.
        if (mc.TutorialValcanFlg == 1) mc.TutorialValcanFlg = 2;
        if (mc.TutorialHomingFlg == 1) mc.TutorialHomingFlg = 2;
        SceneObject.Destroy(SceneObject);
    }
}
