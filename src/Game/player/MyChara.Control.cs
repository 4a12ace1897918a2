/*
 * Sets up the player's craft and runs its frame. Start looks up the rig's nodes and the screen's
 * components, keeps their resting angles and positions, places the craft on the route and ends in
 * either tutorial flight or the closed launch pose. Update then turns swipes into an offset of the
 * craft, with matching turns of the heroine, camera and reticle, before it hands over to route
 * movement and fire control. Bank and the camera shake work through tweens that call the small
 * setter methods here, which store the value in a field and write it to the node.
 */
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Player;

public partial class MyChara
{
    /// <summary>
    /// Each path is built on its parent's, so renaming a node here carries through to everything
    /// below it. The names must match the rig as built.
    /// </summary>
    const string PathBase = "MyCharaBase";
    const string PathRotateCurve = PathBase + "/MyCharaRotateCurve";
    const string PathInputAngle = PathRotateCurve + "/MyCharaInputAngle";
    const string PathHuman = PathInputAngle + "/Human";
    const string PathAiming = PathHuman + "/Aiming";
    const string PathCameraSystem = "CameraSystem";
    const string PathCameraBase = PathCameraSystem + "/CameraBase";
    const string PathCameraRotateCurve = PathCameraBase + "/CameraRotateCurve";
    const string PathCameraInputAngle = PathCameraRotateCurve + "/CameraInputAngle";
    const string PathCameraRotateLoop = PathCameraInputAngle + "/CameraRotateLoop";
    const string PathCameraVibration = PathCameraRotateLoop + "/CameraVibration";

    /// <summary>Steering offset limits of the craft layer, in units.</summary>
    public const float SideLimit = 5f, HeightLimit = 2.3f;

    /// <summary>
    /// May give null. Use it for nodes whose users test for absence; RigNode is for those that
    /// Start dereferences straight away.
    /// </summary>
    SceneObject? Node(string path) => Transform.FindObject(path);

    // A node the craft's start reads at once; without it the rig's builder is at fault.
    SceneObject RigNode(string path) =>
        Alive(Transform.FindObject(path)) is { } o ? o : throw new InvalidOperationException($"the craft's rig has no \"{path}\"");

    protected override void Start()
    {
        // 1. sound
        SoundController = SceneObject.FindComponent<SoundController>(SoundController.ObjectName);

        // 2. rig nodes and free aim points
        GameObjectMyCharaBase = Node(PathBase);
        // Needed without a null test further down, where its resting angle is copied; a missing
        // node therefore fails here with its path in the message.
        GameObjectMyCharaRotateCurve = RigNode(PathRotateCurve);
        GameObjectMyCharaInputAngle = RigNode(PathInputAngle);
        GameObjectMyCharaMesh = Node(PathInputAngle + "/MyCharaMesh");
        GameObjectAfterburnerL = Node(PathInputAngle + "/AfterburnerL");
        GameObjectAfterburnerR = Node(PathInputAngle + "/AfterburnerR");
        GameObjectHuman = Node(PathHuman);
        GameObjectVuvazu = Node(PathHuman + "/Vuvazu");
        GameObjectAiming = Node(PathAiming);
        GameObjectCameraSystem = Node(PathCameraSystem);
        GameObjectCameraBase = Node(PathCameraBase);
        GameObjectCameraRotateCurve = RigNode(PathCameraRotateCurve);
        GameObjectCameraInputAngle = Node(PathCameraInputAngle);
        GameObjectCameraRotateLoop = RigNode(PathCameraRotateLoop);
        GameObjectCameraVivration = RigNode(PathCameraVibration);
        GameObjectCamera = RigNode(PathCameraVibration + "/Main Camera Game");
        // The array counts from 0 but the node names from 1: index 0 holds Bom01FreePoint1 and
        // index 5 holds Bom01FreePoint6.
        for (int i = 0; i < 6; i++) GameObjectBom01FreePoint[i] = Node("Bom01FreePoint" + (i + 1));

        // 3. tutorial windows, or the game scene's elevator and warp layers
        if (Params.isTutorial)
        {
            TutorialStartUpWindows();
        }
        else
        {
            // These nodes are looked up only outside the tutorial, so the fields stay unset there
            // and their users have to cope with null.
            GameObjectElevatorBase = Node("ElevatorBase");
            GameObjectElevatorFloor = Node("ElevatorFloor");
            GameObjectElevatorDoorL = Node("ElevatorFloor/DeckA/Doors/DoorL");
            GameObjectElevatorDoorR = Node("ElevatorFloor/DeckA/Doors/DoorR");
            GameObjectWarpLine1 = Node("Warp/WarpLine1");
            GameObjectWarpLine2 = Node("Warp/WarpLine2");
            GameObjectWarpCloud = Node("Warp/WarpCloud");
            GameObjectWarpBlack = Node("Warp/WarpBlack");
            // The ?. operator only tests for a null reference, so the node passes through Alive
            // first.
            WarpLine1Renderer = EngineObject.Alive(GameObjectWarpLine1)?.GetComponent<Renderer>();
            WarpLine2Renderer = EngineObject.Alive(GameObjectWarpLine2)?.GetComponent<Renderer>();
            WarpCloudRenderer = EngineObject.Alive(GameObjectWarpCloud)?.GetComponent<Renderer>();
            WarpBlackRenderer = EngineObject.Alive(GameObjectWarpBlack)?.GetComponent<Renderer>();
        }

        // 4. screen objects and the reticle's level nodes
        GameObjectCanvasJoybutton = SceneObject.Find("Canvas/Joybutton");
        GameObjectCanvasJoybutton2 = SceneObject.Find("Canvas/Joybutton2");
        GameObjectCanvasCombo = SceneObject.Find("Canvas/Combo");
        GameObjectCanvasButtonPause = SceneObject.Find("Canvas/UiGame/ButtonPause");
        HomingLaserShow = SceneObject.FindComponent<HomingLaserShow>("Canvas/HomingLaser");
        // Three levels with the same three children each; ReticleLevelNodes picks one set by the
        // lock-on level.
        GameObjectLv1Aiming00 = Node(PathAiming + "/Lv1/Aiming00");
        GameObjectLv1Aiming01 = Node(PathAiming + "/Lv1/Aiming01");
        GameObjectLv1AimingTop = Node(PathAiming + "/Lv1/AimingTop");
        GameObjectLv2Aiming00 = Node(PathAiming + "/Lv2/Aiming00");
        GameObjectLv2Aiming01 = Node(PathAiming + "/Lv2/Aiming01");
        GameObjectLv2AimingTop = Node(PathAiming + "/Lv2/AimingTop");
        GameObjectLv3Aiming00 = Node(PathAiming + "/Lv3/Aiming00");
        GameObjectLv3Aiming01 = Node(PathAiming + "/Lv3/Aiming01");
        GameObjectLv3AimingTop = Node(PathAiming + "/Lv3/AimingTop");

        // 5. kept values
        MyCharaRotateCurveAngle = GameObjectMyCharaRotateCurve.Transform.LocalEulerAngles;
        // Taken before any sequence turns the node, so this is the resting angle.
        CameraRotateCurveAngle = GameObjectCameraRotateCurve.Transform.LocalEulerAngles;
        CameraRotateLoopAngle = GameObjectCameraRotateLoop.Transform.LocalEulerAngles;
        // The shake setters replace one component of these kept vectors and write the whole vector
        // back, so they must be filled before the first shake.
        CameraVivrationPosition = GameObjectCameraVivration.Transform.LocalPosition;
        CameraVivrationAngle = GameObjectCameraVivration.Transform.LocalEulerAngles;

        // 6. components
        Camera = GameObjectCamera.GetComponent<Camera>();
        CameraSystem = GameObjectCamera.GetComponent<CameraSystem>();
        Joybutton = EngineObject.Alive(GameObjectCanvasJoybutton)?.GetComponent<Joybutton>();
        Joybutton2 = EngineObject.Alive(GameObjectCanvasJoybutton2)?.GetComponent<Joybutton2>();
        JoySwipe = SceneObject.FindComponent<JoySwipe>("Canvas/JoySwipe");
        UiGame = SceneObject.FindComponent<UiGame>("Canvas/UiGame");
        MyCharaInputAnglePosition = GameObjectMyCharaInputAngle.Transform.LocalPosition;

        // 7. reticle level
        LockOnStartUp();

        // 8. animation and bank
        AnimatorController = GetComponent<AnimatorController>();
        // Starting from Center means that the first sideways input counts as a change and starts a
        // bank, while no input starts nothing.
        InputZAngleNow = ZAngleNow.Center;

        // 9-10. place on the route (game scene only) and record the heading; the tutorial has no
        // route, so there the bearing is only taken from where the craft stands.
        RouteStartUp();

        if (Params.isTutorial)
        {
            // 11. the tutorial flies straight with no route
            MoveDisableFlg = true;
            TutorialStartUpFlight();
        }
        else
        {
            LaunchPose();
        }
    }

    /// <summary>The pose in the elevator: every gate closed, controls and reticle hidden.</summary>
    void LaunchPose()
    {
        // In Update the M flag zeroes the steering, and in ReticleScreenData the H flag moves the
        // reticle's screen point far away.
        InputDisableFlgV = InputDisableFlgH = InputDisableFlgM = true;
        MoveDisableFlg = true;
        // Name and value travel in one string. HeroinePose shows its waiting pose for 2.
        if (AnimatorController) AnimatorController.SetInt("animation,2");
        if (GameObjectCameraSystem)
        {
            GameObjectCameraSystem.Transform.LocalPosition = new Vector3(3.18f, -0.85f, -0.2f);
            GameObjectCameraSystem.Transform.LocalEulerAngles = new Vector3(9.22f, 90.74f, 0f);
        }
        if (GameObjectVuvazu)
        {
            GameObjectVuvazu.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
            GameObjectVuvazu.Transform.LocalEulerAngles = new Vector3(0f, -60.13f, 0f);
        }
        if (Camera) Camera.FieldOfView = 50f;
        // Hiding the reticle does not stop Update from moving it, so it is already in the right
        // place when shown.
        Show(GameObjectAiming, false);
        Show(GameObjectAfterburnerL, false);
        Show(GameObjectAfterburnerR, false);
        Show(GameObjectCanvasJoybutton, false);
        Show(GameObjectCanvasJoybutton2, false);
        Show(GameObjectCanvasCombo, false);
        Show(GameObjectCanvasButtonPause, false);
        Show(GameObjectWarpLine1, false);
        Show(GameObjectWarpLine2, false);
        Show(GameObjectWarpCloud, false);
        Show(GameObjectWarpBlack, false);
    }

    protected override void Update()
    {
        // 1. paused
        if (Time.TimeScale == 0f) return;

        // 2. invulnerability
        if (DamageNowCount != 0f)
        {
            // The clamp is what ends the countdown, since the test above is for "not zero": 0.01 s
            // left minus a 0.016 s frame gives -0.006, which would otherwise go on falling.
            DamageNowCount -= Time.DeltaTime;
            if (DamageNowCount < 0f) DamageNowCount = 0f;
        }

        // 3. tutorial lesson checks
        TutorialChecks();

        // 4. warp scroll
        if (WarpStart) WarpScroll();

        // 5. reticle spin
        float t = Time.Now;
        // Only the rings of the current lock-on level are turned.
        var (ring0, ring1, _) = ReticleLevelNodes();
        // The angle comes from absolute time, not from adding up frames, so a change of level
        // cannot bring the rings out of step. At 150 degrees per second a turn takes 2.4 s, and
        // the two rings run in opposite directions. The fixed 90s repeat the angles the rings are
        // built with.
        if (ring0) ring0.Transform.LocalEulerAngles = new Vector3(-150f * t, 90f, 90f);
        if (ring1) ring1.Transform.LocalEulerAngles = new Vector3(150f * t, 90f, 90f);

        // 6. steering input
        if (Params.isStageClear)
        {
            InputX = 0f;
            InputY = 0f;
        }
        else
        {
            float dx = 0f, dy = 0f;
            if (JoySwipe)
            {
                // The swipe is taken and cleared even while steering is disabled, so movement made
                // during a locked sequence is dropped and does not jump the craft afterwards.
                dx = JoySwipe.XMove;
                dy = JoySwipe.YMove;
                JoySwipe.XMove = 0f;
                JoySwipe.YMove = 0f;
            }
            InputX = dx * Params.InputMoveSpeed * 4f;
            InputY = dy * Params.InputMoveSpeed * 4f;
            if (InputDisableFlgM)
            {
                InputX = 0f;
                InputY = 0f;
            }
        }

        // 7. read back what sequences may have done to these nodes
        if (!GameObjectMyCharaBase || !GameObjectHuman || !GameObjectCameraInputAngle || !GameObjectAiming) return;
        // All four nodes exist from here on. If one is missing, the rest of the frame is skipped,
        // including fire control and the tutorial's forward flight.
        var baseT = GameObjectMyCharaBase.Transform;
        var humanT = GameObjectHuman.Transform;
        var camInT = GameObjectCameraInputAngle.Transform;
        var aimT = GameObjectAiming.Transform;
        MyCharaBasePosition = baseT.LocalPosition;
        HumanAngle = humanT.LocalEulerAngles;
        CameraInputAngleAngle = camInT.LocalEulerAngles;
        AimingPosition = aimT.LocalPosition;

        // 8. sideways
        if (InputX != 0f)
        {
            // The swipe is a distance, not a speed, hence no delta time. With X at 4.5 and InputX
            // at 30, 4.5 + 0.99 is clamped to 5.
            MyCharaBasePosition.X = Math.Clamp(MyCharaBasePosition.X + InputX * 0.033f, -SideLimit, SideLimit);
            // Both turns follow from the clamped offset and are not accumulated, so they cannot
            // drift: at X = 5 the heroine yaws 75 degrees and the camera 10. With no input they
            // keep whatever a sequence set.
            HumanAngle.Y = 15f * MyCharaBasePosition.X;
            CameraInputAngleAngle.Y = 2f * MyCharaBasePosition.X;
        }

        // 9. vertical
        if (InputY != 0f)
        {
            MyCharaBasePosition.Y = Math.Clamp(MyCharaBasePosition.Y + InputY * 0.033f, -HeightLimit, HeightLimit);
            CameraInputAngleAngle.X = -4f * MyCharaBasePosition.Y;
            // The reticle rests 1.5 up and moves by 0.8 of the craft's height: from 3.34 at the
            // upper limit 2.3 down to -0.34 at the lower.
            AimingPosition.Y = MyCharaBasePosition.Y / 1.25f + 1.5f;
        }

        // 10. write back
        baseT.LocalPosition = MyCharaBasePosition;
        // The reticle is a child of this node and would yaw with it, which is why its world
        // rotation is set from the camera further down.
        humanT.LocalEulerAngles = HumanAngle;
        camInT.LocalEulerAngles = CameraInputAngleAngle;
        aimT.LocalPosition = AimingPosition;

        // 11. bank
        Bank();

        // 12. the reticle faces the way the camera is steered
        aimT.Rotation = camInT.Rotation;

        // 13. movement mode of the current route point
        if (!MoveDisableFlg) MovementModeStep();

        // 14. the tutorial flies straight at a fixed speed
        if (Params.isTutorial) Transform.Position += Transform.Forward * (50f * Time.DeltaTime);

        // 15. fire control
        FireControlStep();

        // 16. reticle on screen
        ReticleScreenData();
    }

    (SceneObject? Ring0, SceneObject? Ring1, SceneObject? Top) ReticleLevelNodes() => Params.LockOnLevel switch
    {
        0 => (GameObjectLv1Aiming00, GameObjectLv1Aiming01, GameObjectLv1AimingTop),
        1 => (GameObjectLv2Aiming00, GameObjectLv2Aiming01, GameObjectLv2AimingTop),
        2 => (GameObjectLv3Aiming00, GameObjectLv3Aiming01, GameObjectLv3AimingTop),
        _ => (null, null, null),
    };

    /// <summary>
    /// The offsets add up in fields from frame to frame, so changing a speed during the warp alters
    /// the pace without making the texture jump.
    /// </summary>
    void WarpScroll()
    {
        float dt = Time.DeltaTime;
        WarpLine1OffsetX -= dt * WarpLine1SpeedX;
        WarpLine1OffsetY += dt * WarpLine1SpeedY;
        WarpLine2OffsetX -= dt * WarpLine2SpeedX;
        WarpLine2OffsetY += dt * WarpLine2SpeedY;
        WarpCloudOffsetX -= dt * WarpCloudSpeedX;
        WarpCloudOffsetY += dt * WarpCloudSpeedY;
        SetOffset(WarpLine1Renderer, WarpLine1OffsetX, WarpLine1OffsetY);
        SetOffset(WarpLine2Renderer, WarpLine2OffsetX, WarpLine2OffsetY);
        SetOffset(WarpCloudRenderer, WarpCloudOffsetX, WarpCloudOffsetY);
    }

    /// <summary>
    /// A missing renderer is skipped, as the tutorial never looks any up.
    /// </summary>
    static void SetOffset(Renderer? r, float x, float y)
    {
        if (r) r.Material.SetTextureOffset(Material.MainTexName, new Vector2(x, y));
    }

    /// <summary>
    /// Starts a tween only when the direction of input differs from the one last acted on; holding
    /// a direction returns early, since restarting each frame would never let the easing finish. A
    /// frame without sideways swipe counts as Center and begins levelling out.
    /// </summary>
    void Bank()
    {
        float craftTarget, craftTime, cameraTarget;
        ZAngleNow next;
        if (InputX < 0f && InputZAngleNow != ZAngleNow.Left) { next = ZAngleNow.Left; craftTarget = 20f; craftTime = 0.5f; cameraTarget = 10f; }
        else if (InputX > 0f && InputZAngleNow != ZAngleNow.Right) { next = ZAngleNow.Right; craftTarget = -20f; craftTime = 0.5f; cameraTarget = -10f; }
        else if (InputX == 0f && InputZAngleNow != ZAngleNow.Center) { next = ZAngleNow.Center; craftTarget = 0f; craftTime = 1.5f; cameraTarget = 0f; }
        else return;

        InputZAngleNow = next;
        // Old tweens must end first, or two would write the same angle in turn.
        Tween.Stop(GameObjectMyCharaBase);
        Tween.Stop(GameObjectCameraBase);
        // Starting from the stored angle keeps a reversal smooth: at 12 degrees left, a swipe to
        // the right runs from 12 to -20 without a jump. The camera leans half as far and takes 1.5
        // s in each case.
        ValueTween(GameObjectMyCharaBase, MyCharaBaseAngle.Z, craftTarget, craftTime, "easeOutCubic", nameof(MyCharaBaseAngleSet));
        ValueTween(GameObjectCameraBase, CameraBaseAngle.Z, cameraTarget, 1.5f, "easeOutCubic", nameof(CameraBaseAngleSet));
    }

    void ReticleScreenData()
    {
        // Without a camera or reticle the last screen values stay as they are.
        if (!Camera || !GameObjectAiming) return;
        var (_, _, top) = ReticleLevelNodes();
        float w = Screen.Width, h = Screen.Height;
        var v = Camera.WorldToViewportPoint(GameObjectAiming.Transform.Position);
        // Viewport coordinates are fractions of the screen, so they are scaled to pixels; 0.5 on a
        // 1920 wide screen becomes 960.
        AimingScreenPosition = new Vector2(v.X * w, v.Y * h);
        if (top)
        {
            var v2 = Camera.WorldToViewportPoint(top.Transform.Position);
            AimingScreenPosition2 = new Vector2(v2.X * w, v2.Y * h);
        }
        // The lock radius in pixels, from the centre to the shown level's AimingTop. It has to be
        // measured before the next line moves the centre.
        AimingScreenDistance = Vector2.Distance(AimingScreenPosition, AimingScreenPosition2);
        // Puts the aim point so far off that no target on screen lies within the radius, while the
        // radius itself stays usable. The tutorial is exempt.
        if (InputDisableFlgH && !Params.isTutorial) AimingScreenPosition.Y = -1000000f;
    }

    /// <summary>Step of the craft's bank tween.</summary>
    public void MyCharaBaseAngleSet(float value)
    {
        // The field is updated even if the node is gone, because Bank starts its next tween from
        // it.
        MyCharaBaseAngle.Z = value;
        if (GameObjectMyCharaBase) GameObjectMyCharaBase.Transform.LocalEulerAngles = MyCharaBaseAngle;
    }

    /// <summary>Step of the camera's bank tween.</summary>
    public void CameraBaseAngleSet(float value)
    {
        CameraBaseAngle.Z = value;
        if (GameObjectCameraBase) GameObjectCameraBase.Transform.LocalEulerAngles = CameraBaseAngle;
    }

    /// <summary>Shakes the game camera: roll 2 x value degrees and sideways 0.1 x value units, settling in 0.5 s.</summary>
    public void CameraVivrationStart(float value)
    {
        // A new shake replaces a running one, so repeated hits do not pile up. Roll and sideways
        // shift are two tweens on the same node, each with its own setter.
        Tween.Stop(GameObjectCameraVivration);
        ValueTween(GameObjectCameraVivration, 2f * value, 0f, 0.5f, "easeOutElastic", nameof(CameraVivrationA));
        ValueTween(GameObjectCameraVivration, 0.1f * value, 0f, 0.5f, "easeOutElastic", nameof(CameraVivrationP));
    }

    public void CameraVivrationA(float value)
    {
        // Only the roll changes; X and Y keep the angles read in Start.
        CameraVivrationAngle.Z = value;
        if (GameObjectCameraVivration) GameObjectCameraVivration.Transform.LocalEulerAngles = CameraVivrationAngle;
    }

    public void CameraVivrationP(float value)
    {
        // Only the sideways position changes; Y and Z keep the position read in Start.
        CameraVivrationPosition.X = value;
        if (GameObjectCameraVivration) GameObjectCameraVivration.Transform.LocalPosition = CameraVivrationPosition;
    }
}
