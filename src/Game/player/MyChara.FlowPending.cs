using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

// Stand-in for the craft's data model while it is written on its own branch: only the members the
// launch, warp, damage and tutorial code use. Delete this file when MyChara.cs lands.
public partial class MyChara : Behaviour
{
    public float MoveSpeed = 50f;
    public bool MoveDisableFlg, InputDisableFlgV, InputDisableFlgH, InputDisableFlgM;
    public float DamageNowCount, DamageMoveSpeed;
    public bool NoDamageFlg, ContinueFlg;
    public int MovePointNow;
    public Vector3 MyCharaInputAnglePosition, CameraRotateLoopAngle;
    public SceneObject? GameObjectMyCharaBase, GameObjectMyCharaInputAngle, GameObjectMyCharaMesh, GameObjectAiming;
    public SceneObject? GameObjectAfterburnerL, GameObjectAfterburnerR, GameObjectHuman, GameObjectVuvazu;
    public SceneObject? GameObjectCameraSystem, GameObjectCameraBase, GameObjectCameraInputAngle, GameObjectCameraRotateLoop;
    public SceneObject? GameObjectElevatorBase, GameObjectElevatorFloor, GameObjectElevatorDoorL, GameObjectElevatorDoorR;
    public SceneObject? GameObjectCanvasJoybutton, GameObjectCanvasJoybutton2, GameObjectCanvasCombo, GameObjectCanvasButtonPause;
    public Template? SmokePrefab, EnemyF01TutorialPrefab;
    public SoundController? SoundController;
    public PendingButton? Joybutton, Joybutton2;
    public PendingAnimator? AnimatorController;
    public Camera? Camera;
    public UiGame? UiGame;
    public SceneObject? GameObjectWarpLine1, GameObjectWarpLine2, GameObjectWarpCloud, GameObjectWarpBlack;
    public Renderer? WarpLine1Renderer, WarpLine2Renderer, WarpCloudRenderer, WarpBlackRenderer;
    public bool WarpStart;
    public float WarpLine1OffsetX, WarpLine1OffsetY, WarpLine2OffsetX, WarpLine2OffsetY, WarpCloudOffsetX, WarpCloudOffsetY;
    public float WarpLine1SpeedX, WarpLine1SpeedY, WarpLine2SpeedX, WarpLine2SpeedY, WarpCloudSpeedX, WarpCloudSpeedY;
    public SceneObject? GameObjectUiTutorial00, GameObjectUiTutorial01, GameObjectUiTutorial02, GameObjectUiTutorial03,
        GameObjectUiTutorial04, GameObjectUiTutorial05, GameObjectUiTutorial06;
    public Vector3 UiTutorial00Pos;
    public int TutorialValcanFlg, TutorialLockOnFlg, TutorialHomingFlg;
    public Func<bool> PendingPointIsMove = () => true;

    partial void TutorialStartUpWindows();
    partial void TutorialStartUpFlight();
    partial void TutorialChecks();

    // The craft's own first frame and frame drive these; here just enough for the tutorial to run.
    protected override void Start()
    {
        var sound = SceneObject.Find("SoundController");
        SoundController = sound ? sound!.GetComponent<SoundController>() : null;
        var ui = SceneObject.Find("Canvas/UiGame");
        UiGame = ui ? ui!.GetComponent<UiGame>() : null;
        GameObjectCanvasButtonPause = SceneObject.Find("Canvas/UiGame/ButtonPause");
        if (Params.isTutorial) TutorialStartUpWindows();
        if (Params.isTutorial) TutorialStartUpFlight();
    }

    protected override void Update()
    {
        if (Brightvale.Engine.Timing.Time.TimeScale == 0) return;
        if (DamageNowCount != 0) DamageNowCount = Math.Max(0, DamageNowCount - Brightvale.Engine.Timing.Time.DeltaTime);
        TutorialChecks();
    }

    bool CurrentPointIsMove() => PendingPointIsMove();
    void SetFieldOfView(float value) { if (Camera) Camera!.FieldOfView = value; }
    void ClearFireButtonEdges()
    {
        foreach (var b in new[] { Joybutton, Joybutton2 })
        {
            if (b == null) continue;
            b.ButtonUp = b.ButtonDown = b.ButtonPress = false;
        }
    }
}

public sealed class PendingButton : Behaviour { public bool ButtonUp, ButtonDown, ButtonPress; }

public sealed class PendingAnimator : Behaviour
{
    public readonly List<string> Sent = new();
    public void SetInt(string nameAndValue) => Sent.Add(nameAndValue);
}
