using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Player;

/// <summary>
/// The player's craft. The root is carried along the route; the player only moves layers of the rig
/// below it. Other files of this partial class add the route, lock-on, fire, launch, warp, damage and
/// tutorial parts; they plug into the first-frame and per-frame steps through the partial methods below.
/// </summary>
public partial class MyChara : Behaviour
{
    /// <summary>The craft's scene object, and the tag of what of it the enemies' shots and bodies hit.</summary>
    public const string ObjectName = "MyChara", CraftTag = "MyChara";

    public enum ZAngleNow { Center = 0, Left = 1, Right = 2 }
    public enum LockOnType { Empty = 0, LockOn = 1, MissileNow = 2 }
    public enum RenderingMode { Opaque = 0, Cutout = 1, Fade = 2, Transparent = 3 }

    // Rig: craft chain.
    public SceneObject? GameObjectMyCharaBase;
    public SceneObject? GameObjectMyCharaRotateCurve;
    public SceneObject? GameObjectMyCharaInputAngle;
    public SceneObject? GameObjectMyCharaMesh;
    public SceneObject? GameObjectAfterburnerL;
    public SceneObject? GameObjectAfterburnerR;
    public SceneObject? GameObjectHuman;
    public SceneObject? GameObjectVuvazu;
    public SceneObject? GameObjectAiming;
    public SceneObject? GameObjectLv1Aiming00, GameObjectLv1Aiming01, GameObjectLv1AimingTop;
    public SceneObject? GameObjectLv2Aiming00, GameObjectLv2Aiming01, GameObjectLv2AimingTop;
    public SceneObject? GameObjectLv3Aiming00, GameObjectLv3Aiming01, GameObjectLv3AimingTop;

    // Rig: camera chain.
    public SceneObject? GameObjectCameraSystem;
    public SceneObject? GameObjectCameraBase;
    public SceneObject? GameObjectCameraRotateCurve;
    public SceneObject? GameObjectCameraInputAngle;
    public SceneObject? GameObjectCameraRotateLoop;
    public SceneObject? GameObjectCameraVivration;
    public SceneObject? GameObjectCamera;

    public SceneObject?[] GameObjectBom01FreePoint = new SceneObject?[6];

    // Game scene only: launch elevator and warp layers.
    public SceneObject? GameObjectElevatorBase, GameObjectElevatorFloor;
    public SceneObject? GameObjectElevatorDoorL, GameObjectElevatorDoorR;
    public SceneObject? GameObjectWarpLine1, GameObjectWarpLine2, GameObjectWarpCloud, GameObjectWarpBlack;
    public Renderer? WarpLine1Renderer, WarpLine2Renderer, WarpCloudRenderer, WarpBlackRenderer;

    // Scene-wide objects and components.
    public SoundController? SoundController;
    public Camera? Camera;
    public CameraSystem? CameraSystem;
    public Joybutton? Joybutton;
    public Joybutton2? Joybutton2;
    public JoySwipe? JoySwipe;
    public UiGame? UiGame;
    public HomingLaserShow? HomingLaserShow;
    public SceneObject? GameObjectCanvasJoybutton, GameObjectCanvasJoybutton2;
    public SceneObject? GameObjectCanvasCombo;
    public SceneObject? GameObjectCanvasButtonPause;
    public SceneObject? GameObjectUiTutorial00, GameObjectUiTutorial01, GameObjectUiTutorial02, GameObjectUiTutorial03,
        GameObjectUiTutorial04, GameObjectUiTutorial05, GameObjectUiTutorial06;
    public AnimatorController? AnimatorController;

    // Templates, set by the scene.
    public Template? MyCharaBom00Prefab;
    public Template? MyCharaBom01Prefab;
    public Template? EnemyAimingPrefab;
    public Template? EnemyF01TutorialPrefab;
    public Template? SmokePrefab;

    // Kept transform values: each layer is written whole from its vector.
    public Vector3 MyCharaBasePosition;
    public Vector3 MyCharaBaseAngle;
    public Vector3 CameraBaseAngle;
    public Vector3 MyCharaRotateCurveAngle, CameraRotateCurveAngle;
    public Vector3 CameraInputAngleAngle;
    public Vector3 CameraRotateLoopAngle;
    public Vector3 CameraVivrationPosition, CameraVivrationAngle;
    public Vector3 HumanAngle;
    public Vector3 AimingPosition;
    public Vector3 MyCharaInputAnglePosition;
    public Quaternion MyCharaAngleOld = Quaternion.Identity;

    // Reticle on screen, in pixels from the lower left; read by every lockable enemy.
    public Vector2 AimingScreenPosition;
    public Vector2 AimingScreenPosition2;
    public float AimingScreenDistance;

    // Gates and motion.
    public bool InputDisableFlgV;
    public bool InputDisableFlgH;
    public bool InputDisableFlgM;
    public bool MoveDisableFlg;
    public bool BomAtachClearFlg;
    public float MoveSpeed = 50f;
    public bool MoveSpeedChangeFlg;
    public float AngleSpeed = 2f;

    public float DamageMoveSpeed;
    public float InputX, InputY;
    public ZAngleNow InputZAngleNow = ZAngleNow.Center;

    // Fire control.
    public float MyCharaBom00Time;
    public bool Bom00Flg;
    public int Bom01Cnt;
    public int Bom01Cnt2;

    // Warp scroll.
    public bool WarpStart;
    public float WarpLine1OffsetX, WarpLine1OffsetY, WarpLine1SpeedX, WarpLine1SpeedY;
    public float WarpLine2OffsetX, WarpLine2OffsetY, WarpLine2SpeedX, WarpLine2SpeedY;
    public float WarpCloudOffsetX, WarpCloudOffsetY, WarpCloudSpeedX, WarpCloudSpeedY;

    // Damage and continue.
    public bool NoDamageFlg;
    public float DamageNowCount;
    public bool ContinueFlg;

    // Tutorial.
    public Vector3 UiTutorial00Pos;
    public int TutorialValcanFlg;
    public int TutorialLockOnFlg;
    public int TutorialHomingFlg;

    // Steps owned by the other parts of the craft; each owner implements its own in its file
    // (private with a body required, so a missing or misspelt one does not compile).
    private partial void RouteStartUp();
    private partial void MovementModeStep();
    private partial void LockOnStartUp();
    private partial void FireControlStep();
    private partial void TutorialStartUpWindows();
    private partial void TutorialStartUpFlight();
    private partial void TutorialChecks();
}
