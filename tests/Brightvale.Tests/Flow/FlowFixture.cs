using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Game;
using Brightvale.Tests.Core;

namespace Brightvale.Tests.Flow;

/// <summary>A craft with the rig nodes its sequences drive, on a game screen, in a headless world.</summary>
internal sealed class FlowFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public MyChara Chara = null!;
    public UiGame Ui = null!;
    public static int StageInstances;

    public FlowFixture(string scene, bool tutorial, int tutorialType = 0, int stageNo = 0)
    {
        CoreFixture.FreshInstall();
        World.RethrowErrors = true;
        Params.isTutorial = tutorial;
        Params.TutorialType = tutorialType;
        Params.StageNo = stageNo;
        StageInstances = 0;
        UiGame.LaunchWithoutChargeDialog = false;
        Templates.Register("Prefabs/Stage/StageAir0_00", root =>
        {
            StageInstances++;
            new SceneObject("MovePoint000", root.Transform);
        });
        Templates.Register("Prefabs/Test/Smoke", root => { });
        Templates.Register("Prefabs/Test/TutorialTarget", root => root.AddComponent<PracticeTarget>());
        SceneManager.Register("Title", () => new SceneObject("TitleMarker"));
        SceneManager.Register("Game", () => new SceneObject("GameMarker"));
        SceneManager.Register(scene, () => Build(tutorial));
        Host.LoadScene(scene);
        Chara = SceneObject.Find("MyChara")!.GetComponent<MyChara>()!;
        Ui = SceneObject.Find("Canvas/UiGame")!.GetComponent<UiGame>()!;
    }

    static void Build(bool tutorial)
    {
        CoreObjects.AddTo();
        var chara = new SceneObject("MyChara");
        var mc = chara.AddComponent<MyChara>();
        SceneObject Node(string path)
        {
            var t = chara.Transform;
            SceneObject? o = null;
            foreach (var part in path.Split('/'))
            {
                var found = t.Find(part);
                o = found != null ? found.SceneObject : new SceneObject(part, t);
                t = o.Transform;
            }
            return o!;
        }
        mc.GameObjectMyCharaBase = Node("MyCharaBase");
        mc.GameObjectMyCharaInputAngle = Node("MyCharaBase/MyCharaRotateCurve/MyCharaInputAngle");
        mc.GameObjectMyCharaInputAngle.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        mc.MyCharaInputAnglePosition = mc.GameObjectMyCharaInputAngle.Transform.LocalPosition;
        mc.GameObjectMyCharaMesh = Node("MyCharaBase/MyCharaRotateCurve/MyCharaInputAngle/MyCharaMesh");
        mc.GameObjectAfterburnerL = Node("MyCharaBase/MyCharaRotateCurve/MyCharaInputAngle/AfterburnerL");
        mc.GameObjectAfterburnerR = Node("MyCharaBase/MyCharaRotateCurve/MyCharaInputAngle/AfterburnerR");
        mc.GameObjectHuman = Node("MyCharaBase/MyCharaRotateCurve/MyCharaInputAngle/Human");
        mc.GameObjectVuvazu = Node("MyCharaBase/MyCharaRotateCurve/MyCharaInputAngle/Human/Vuvazu");
        mc.GameObjectAiming = Node("MyCharaBase/MyCharaRotateCurve/MyCharaInputAngle/Human/Aiming");
        mc.GameObjectCameraSystem = Node("CameraSystem");
        mc.GameObjectCameraBase = Node("CameraSystem/CameraBase");
        mc.GameObjectCameraInputAngle = Node("CameraSystem/CameraBase/CameraRotateCurve/CameraInputAngle");
        mc.GameObjectCameraRotateLoop = Node("CameraSystem/CameraBase/CameraRotateCurve/CameraInputAngle/CameraRotateLoop");
        var cam = Node("CameraSystem/CameraBase/CameraRotateCurve/CameraInputAngle/CameraRotateLoop/CameraVibration/Main Camera Game");
        mc.Camera = cam.AddComponent<Camera>();
        mc.Camera.FieldOfView = 50;
        mc.SmokePrefab = Templates.Load("Prefabs/Test/Smoke");
        mc.EnemyF01TutorialPrefab = Templates.Load("Prefabs/Test/TutorialTarget");
        mc.AnimatorController = chara.AddComponent<PendingAnimator>();
        if (!tutorial)
        {
            mc.GameObjectElevatorBase = Node("ElevatorBase");
            mc.GameObjectElevatorFloor = Node("ElevatorFloor");
            mc.GameObjectElevatorDoorL = Node("ElevatorFloor/DeckA/Doors/DoorL");
            mc.GameObjectElevatorDoorR = Node("ElevatorFloor/DeckA/Doors/DoorR");
            (mc.GameObjectWarpLine1, mc.WarpLine1Renderer) = Layer(Node("Warp/WarpLine1"));
            (mc.GameObjectWarpLine2, mc.WarpLine2Renderer) = Layer(Node("Warp/WarpLine2"));
            (mc.GameObjectWarpCloud, mc.WarpCloudRenderer) = Layer(Node("Warp/WarpCloud"));
            (mc.GameObjectWarpBlack, mc.WarpBlackRenderer) = Layer(Node("Warp/WarpBlack"));
            // the launch pose of the craft's start-up
            mc.InputDisableFlgV = mc.InputDisableFlgH = mc.InputDisableFlgM = mc.MoveDisableFlg = true;
            foreach (var o in new[] { mc.GameObjectWarpLine1, mc.GameObjectWarpLine2, mc.GameObjectWarpCloud, mc.GameObjectWarpBlack,
                         mc.GameObjectAiming, mc.GameObjectAfterburnerL, mc.GameObjectAfterburnerR })
                o!.SetActive(false);
        }

        var canvas = UiBuilder.Canvas("Canvas");
        mc.GameObjectCanvasJoybutton = UiBuilder.Button(canvas.Transform, "Joybutton", "V", new Vector2(500, -250), new Vector2(120, 120)).SceneObject;
        mc.GameObjectCanvasJoybutton2 = UiBuilder.Button(canvas.Transform, "Joybutton2", "H", new Vector2(350, -250), new Vector2(120, 120)).SceneObject;
        mc.GameObjectCanvasCombo = UiBuilder.Fill(canvas.Transform, "Combo");
        mc.Joybutton = mc.GameObjectCanvasJoybutton.AddComponent<PendingButton>();
        mc.Joybutton2 = mc.GameObjectCanvasJoybutton2.AddComponent<PendingButton>();
        if (tutorial) UiGame.BuildTutorialWindows(canvas);
        UiGame.Build(canvas);
        if (!tutorial)
            foreach (var o in new[] { mc.GameObjectCanvasJoybutton, mc.GameObjectCanvasJoybutton2, mc.GameObjectCanvasCombo })
                o.SetActive(false);
    }

    static (SceneObject, Renderer) Layer(SceneObject o) =>
        (o, MeshRenderer.Attach(o, Mesh.Box(Vector3.One), new Material("Warp")));

    /// <summary>Steps whole frames until that many seconds of game time have passed since <paramref name="from"/>.</summary>
    public void StepTo(float from, float seconds)
    {
        while (Time.Now - from < seconds - 1e-4f) Host.Step();
    }

    public void Dispose()
    {
        Time.TimeScale = 1;
        UiGame.LaunchWithoutChargeDialog = true;
        Host.Dispose();
    }
}

/// <summary>Stands in for the practice target: a shot sets DamageFlg, and it advances the lesson flags.</summary>
internal sealed class PracticeTarget : Behaviour
{
    public int DamageFlg;
    protected internal override void Update()
    {
        if (DamageFlg == 0) return;
        var mc = SceneObject.Find("MyChara")!.GetComponent<MyChara>()!;
        if (mc.TutorialValcanFlg == 1) mc.TutorialValcanFlg = 2;
        if (mc.TutorialHomingFlg == 1) mc.TutorialHomingFlg = 2;
        SceneObject.Destroy(SceneObject);
    }
}
