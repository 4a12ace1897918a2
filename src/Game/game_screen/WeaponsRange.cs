using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Core;
using Brightvale.Game.Enemies;
using Brightvale.Game.Player;
using Brightvale.Game.Scenes;

namespace Brightvale.Game.GameScreen;

/// <summary>
/// A firing range for trying the weapons without a stage: the craft hovers in flight pose with every
/// gate open and practice targets wait ahead of it; shot-down targets come back after a moment.
/// Started as the scene "WeaponsRange" (desktop: --scene WeaponsRange).
/// </summary>
public class WeaponsRange : Behaviour
{
    public const string SceneName = "WeaponsRange";

    /// <summary>Where the targets wait, in the craft's frame: within reach of the reticle.</summary>
    public static readonly Vector3[] TargetOffsets =
    [
        new(-10f, 6f, 40f), new(-4f, 9f, 50f), new(4f, 4f, 45f), new(11f, 8f, 48f), new(0f, 1f, 60f),
    ];

    public const string DemoSceneName = "WeaponsRangeDemo";

    public float RespawnDelay = 2f;

    /// <summary>The demo holds the vulcan and presses the laser button by itself.</summary>
    public bool AutoFire;
    public float AutoLaserInterval = 0.8f;
    float laserWait;
    MyChara? craft;

    [ModuleInitializer]
    internal static void RegisterScene()
    {
        SceneManager.Register(SceneName, () => Build(autoFire: false));
        SceneManager.Register(DemoSceneName, () => Build(autoFire: true));
    }

    static void Build(bool autoFire)
    {
        Params.isTutorial = false;
        FlightScene.Build(tutorial: false, [canvas => WeaponsSceneParts.AddTo(canvas, tutorial: false)]);
        // No game screen here to start the combo and results as a stage does.
        Params.ResetSession();
        new SceneObject("WeaponsRange").AddComponent<WeaponsRange>().AutoFire = autoFire;
    }

    protected override void Update()
    {
        if (!AutoFire || !craft) return;
        // Sweep the reticle from side to side so that it passes over every target.
        if (craft.JoySwipe) craft.JoySwipe.XMove = 1.2f * MathF.Sin(Engine.Timing.Time.Now * 1.3f);
        // Vulcan in bursts, lasers once a few locks are up.
        if (craft.Joybutton) craft.Joybutton.ButtonPress = Engine.Timing.Time.Now % 3f < 1f;
        laserWait -= Engine.Timing.Time.DeltaTime;
        if (laserWait <= 0f && Params.LockOnCount >= 1 && craft.Joybutton2)
        {
            craft.Joybutton2.ButtonDown = true;
            laserWait = AutoLaserInterval;
        }
    }

    protected override void Start() => StartSequence(Run());

    IEnumerator Run()
    {
        // The craft takes its launch pose on its first frame; open the flight after it.
        yield return null;
        craft = SceneObject.FindComponent<MyChara>(MyChara.ObjectName);
        if (craft is null) yield break;
        laserWait = 1.5f;
        OpenForFlight(craft);
        PlaceTargets(craft, TargetOffsets);
        while (true)
        {
            yield return new Engine.Timing.WaitSeconds(RespawnDelay);
            if (SceneObject.FindObjectsOfType<EnemyF01Tutorial>().Length == 0) PlaceTargets(craft, TargetOffsets);
        }
    }

    /// <summary>The state the launch sequence leaves the craft in, without moving it along a route.</summary>
    public static void OpenForFlight(MyChara craft)
    {
        craft.InputDisableFlgV = craft.InputDisableFlgH = craft.InputDisableFlgM = false;
        if (craft.GameObjectCameraSystem)
        {
            craft.GameObjectCameraSystem.Transform.LocalPosition = Vector3.Zero;
            craft.GameObjectCameraSystem.Transform.LocalEulerAngles = Vector3.Zero;
        }
        if (craft.GameObjectVuvazu)
        {
            craft.GameObjectVuvazu.Transform.LocalPosition = Vector3.Zero;
            craft.GameObjectVuvazu.Transform.LocalEulerAngles = Vector3.Zero;
        }
        if (craft.Camera) craft.Camera.FieldOfView = CraftRig.FlightFieldOfView;
        foreach (var o in new[] { craft.GameObjectAiming, craft.GameObjectAfterburnerL, craft.GameObjectAfterburnerR,
                     craft.GameObjectCanvasJoybutton, craft.GameObjectCanvasJoybutton2, craft.GameObjectCanvasCombo })
            Show(o, true);
        // Out of the launch elevator: the range has no launch.
        foreach (var o in new[] { craft.GameObjectElevatorBase, craft.GameObjectElevatorFloor })
            Show(o, false);
        craft.AimingLvSet();
    }

    /// <summary>Practice targets at offsets in the craft's frame, travelling with it.</summary>
    public static List<EnemyF01Tutorial> PlaceTargets(MyChara craft, IEnumerable<Vector3> offsets)
    {
        var list = new List<EnemyF01Tutorial>();
        var template = craft.EnemyF01TutorialPrefab ?? Templates.Load(EnemyTemplates.EnemyF01TutorialPath);
        foreach (var offset in offsets)
        {
            var o = SceneObject.Instantiate(template, craft.Transform, false);
            o.Transform.LocalPosition = offset;
            var e = o.GetComponent<EnemyF01Tutorial>();
            if (e is not null) list.Add(e);
        }
        return list;
    }
}
