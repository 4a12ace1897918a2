/*
 * Plays the launch as one timed sequence. GameStart starts coroutineGameStart by name, and the
 * waits in it set the beat, while the tweens started between them run on and report their values
 * to the small setters at the end of the class, also found by name. MoveSpeed, MoveDisableFlg and
 * the input flags are shared with the rest of the craft: the route code stands still while
 * MoveDisableFlg is set, and the sequence clears it about 12 seconds in. A changed wait shifts all
 * later steps against tweens already under way, so waits and tween times must be changed together.
 */
using System.Collections;
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Player;

// The launch: elevator ride, camera swing, doors, afterburners, take-off, controls handed over.
public partial class MyChara
{
    /// <summary>Starts the launch; called when the pre-stage charge dialog has closed.</summary>
    public void GameStart() => StartSequence(nameof(coroutineGameStart));

    static void MoveLocal(SceneObject? on, Vector3 to, float time, string ease)
    {
        // A destroyed node tests false just as null does, so a rig without this part only loses
        // the move.
        if (!on) return;
        Tween.MoveTo(on, LocalPose(to, time, ease));
    }

    static void RotateLocal(SceneObject? on, Vector3 to, float time, string ease)
    {
        if (!on) return;
        Tween.RotateTo(on, LocalPose(to, time, ease));
    }

    // One table refilled for every pose (a tween copies it), so the rig's moves make no garbage.
    static readonly TweenOptions localPose = new();

    static TweenOptions LocalPose(Vector3 to, float time, string ease)
    {
        // Each call hands back the same table, so it must go straight into a tween; a second call
        // would overwrite it. Clear drops the keys of the pose before.
        var o = localPose;
        o.Clear();
        o.Set("x", to.X);
        o.Set("y", to.Y);
        o.Set("z", to.Z);
        o.Set("time", time);
        o.Set("easetype", ease);
        o.Set("islocal", true);
        return o;
    }

    void Animation(string parameter) => EngineObject.Alive(AnimatorController)?.SetInt(parameter);

    IEnumerator coroutineGameStart()
    {
        var sound = SoundController;
        yield return WaitSeconds.For(1f);

        EngineObject.Alive(sound)?.SeElevatorStartPlay();
        // The floor rises for 8 seconds from the 1 second mark, so it is at rest by 9 seconds,
        // just before the elevator is detached at 9.1.
        ValueTween(GameObjectElevatorFloor, -32.4f, Models.ElevatorModel.FloorRisen, 8, "easeInOutQuad", nameof(ElevatorFloorMove));
        MoveLocal(GameObjectCameraSystem, new Vector3(0, 0, -1), 6, "easeOutCubic");
        // Ends at -360, the same heading as 0, after turning 450.74 degrees: a full circle and a
        // quarter. An end value of 0 would give the quarter turn alone.
        ValueTween(GameObjectCameraSystem, 90.74f, -360f, 8, "easeInOutQuad", nameof(CameraYAngle));
        ValueTween(GameObjectVuvazu, -60.13f, 0f, 8, "easeInOutQuad", nameof(VuvazuYAngle));
        Animation("animation,1");
        ValueTween(GameObjectCameraSystem, 9.22f, 20f, 2, "easeInOutQuad", nameof(CameraXAngle));
        yield return WaitSeconds.For(2f);

        EngineObject.Alive(sound)?.SeElevatorMovePlay();
        yield return WaitSeconds.For(2f);

        // Starts from 20, where the first pitch tween ended 2 seconds ago, and finishes together
        // with the 8 second turn.
        ValueTween(GameObjectCameraSystem, 20f, 0f, 4, "easeInOutQuad", nameof(CameraXAngle));
        yield return WaitSeconds.For(1.5f);

        Animation("animation,21");
        MoveLocal(GameObjectVuvazu, Vector3.Zero, 1, "easeOutCubic");
        yield return WaitSeconds.For(0.5f);

        // The 6 second glide to z -1 has just run out (2 + 2 + 1.5 + 0.5), so the two moves do not
        // pull on the same position.
        MoveLocal(GameObjectCameraSystem, Vector3.Zero, 2, "easeInQuad");
        ValueTween(SceneObject, 50f, 80f, 2, "easeInQuad", nameof(FieldOfViewSet));
        yield return WaitSeconds.For(1.7f);

        EngineObject.Alive(sound)?.SeElevatorStopPlay();
        yield return WaitSeconds.For(0.4f);

        // The elevator stays behind when the craft moves off.
        if (GameObjectElevatorFloor) GameObjectElevatorFloor.Transform.SetParent(null, true);
        if (GameObjectElevatorBase) GameObjectElevatorBase.Transform.SetParent(null, true);
        EngineObject.Alive(sound)?.SeDoorOpenPlay();
        yield return WaitSeconds.For(0.5f);

        MoveLocal(GameObjectElevatorDoorL, new Vector3(2, 0, 0), 1.5f, "easeOutCubic");
        MoveLocal(GameObjectElevatorDoorR, new Vector3(-2, 0, 0), 1.5f, "easeOutCubic");
        yield return WaitSeconds.For(1f);

        // A craft shot down on the pad keeps reticle and fire buttons hidden until the continue.
        if (!IsShotDown) Show(GameObjectAiming, true);
        Show(GameObjectAfterburnerL, true);
        Show(GameObjectAfterburnerR, true);
        if (!IsShotDown)
        {
            Show(GameObjectCanvasJoybutton, true);
            Show(GameObjectCanvasJoybutton2, true);
        }
        Show(GameObjectCanvasCombo, true);
        Show(GameObjectCanvasButtonPause, true);
        yield return WaitSeconds.For(0.5f);

        EngineObject.Alive(sound)?.SeAfterburnerOnPlay();
        yield return WaitSeconds.For(1f);

        // The speed goes to 0 before the route is released, or the next RouteFrame would set off
        // at whatever speed was left. The ramp then brings it to 50 in 3 seconds.
        MoveSpeed = 0;
        MoveDisableFlg = false;
        ValueTween(SceneObject, 0f, 50f, 3, "easeInQuad", nameof(MoveSpeedSet));
        yield return WaitSeconds.For(1.75f);

        CameraRotateLoopAngle.Z = 1.5f;
        if (GameObjectCameraRotateLoop) GameObjectCameraRotateLoop.Transform.LocalEulerAngles = CameraRotateLoopAngle;
        ValueTween(GameObjectCameraRotateLoop, CameraRotateLoopAngle.Z, -1.5f, 1.5f, "easeInOutQuad", nameof(CameraRotateLoop),
            loopType: "pingPong");
        yield return WaitSeconds.For(0.25f);

        // This point is 2 seconds into the 3 second ramp, so control is handed over while the
        // craft still gains speed. A craft shot down keeps its input flags as they are.
        if (!IsShotDown)
        {
            InputDisableFlgV = false;
            InputDisableFlgH = false;
            InputDisableFlgM = false;
        }
        if (GameObjectElevatorFloor) SceneObject.Destroy(GameObjectElevatorFloor);
        if (GameObjectElevatorBase) SceneObject.Destroy(GameObjectElevatorBase);
    }

    void SetFieldOfView(float value)
    {
        if (Camera) Camera.FieldOfView = value;
    }

    void MoveSpeedSet(float value) => MoveSpeed = value;

    void FieldOfViewSet(float value) => SetFieldOfView(value);

    void ElevatorFloorMove(float value)
    {
        if (!GameObjectElevatorFloor) return;
        var t = GameObjectElevatorFloor.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, value, p.Z);
    }

    void CameraXAngle(float value) => SetEuler(GameObjectCameraSystem, 0, value);

    void CameraYAngle(float value) => SetEuler(GameObjectCameraSystem, 1, value);

    void VuvazuYAngle(float value) => SetEuler(GameObjectVuvazu, 1, value);

    void CameraRotateLoop(float value)
    {
        // The angle is kept in the field and written whole, so X and Y come from the field and not
        // from angles read back from the node.
        CameraRotateLoopAngle.Z = value;
        if (GameObjectCameraRotateLoop) GameObjectCameraRotateLoop.Transform.LocalEulerAngles = CameraRotateLoopAngle;
    }

    // Replaces one component of a node's local Euler angles, so tweens on different axes coexist.
    static void SetEuler(SceneObject? node, int axis, float value)
    {
        if (!node) return;
        var t = node.Transform;
        var e = t.LocalEulerAngles;
        if (axis == 0) e.X = value; else if (axis == 1) e.Y = value; else e.Z = value;
        t.LocalEulerAngles = e;
    }
}
