using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Player;

public class PerFrameControlTests
{
    [Fact]
    public void A_known_drag_sets_offset_heroine_and_camera_angles()
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        // XMove 1 at sensitivity 5 is an input of 20: 0.66 units sideways.
        h.Swipe(1f, 0f);
        FlightHarness.Near(0.66f, h.Craft.MyCharaBasePosition.X);
        FlightHarness.Near(9.9f, FlightHarness.Angle(h.Node("MyCharaBase/MyCharaRotateCurve/MyCharaInputAngle/Human").LocalEulerAngles.Y), 1e-2f);
        var cam = h.Node("CameraSystem/CameraBase/CameraRotateCurve/CameraInputAngle");
        FlightHarness.Near(1.32f, FlightHarness.Angle(cam.LocalEulerAngles.Y), 1e-2f);
        // A sideways drag leaves pitch and reticle height alone.
        FlightHarness.Near(0f, FlightHarness.Angle(cam.LocalEulerAngles.X), 1e-3f);
        FlightHarness.Near(1.5f, h.Node("MyCharaBase/MyCharaRotateCurve/MyCharaInputAngle/Human/Aiming").LocalPosition.Y);
    }

    [Theory]
    [InlineData(100f, 100f, 5f, 2.3f, 75f, 10f, -9.2f, 3.34f)]
    [InlineData(-100f, -100f, -5f, -2.3f, -75f, -10f, 9.2f, -0.34f)]
    public void Steering_stops_at_the_clamps(float xMove, float yMove, float x, float y, float heroineYaw, float camYaw, float camPitch, float aimHeight)
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        h.Swipe(xMove, yMove);
        h.Swipe(xMove, yMove);
        Assert.Equal(x, h.Craft.MyCharaBasePosition.X);
        Assert.Equal(y, h.Craft.MyCharaBasePosition.Y);
        FlightHarness.Near(heroineYaw, FlightHarness.Angle(h.Node("MyCharaBase/MyCharaRotateCurve/MyCharaInputAngle/Human").LocalEulerAngles.Y), 1e-2f);
        var cam = h.Node("CameraSystem/CameraBase/CameraRotateCurve/CameraInputAngle").LocalEulerAngles;
        FlightHarness.Near(camYaw, FlightHarness.Angle(cam.Y), 1e-2f);
        FlightHarness.Near(camPitch, FlightHarness.Angle(cam.X), 1e-2f);
        FlightHarness.Near(aimHeight, h.Node("MyCharaBase/MyCharaRotateCurve/MyCharaInputAngle/Human/Aiming").LocalPosition.Y);
    }

    [Fact]
    public void Bank_follows_the_drag_direction_and_returns_to_centre()
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        var craftBase = h.Craft.GameObjectMyCharaBase;
        h.Swipe(-0.01f, 0f);
        Assert.Equal(MyChara.ZAngleNow.Left, h.Craft.InputZAngleNow);
        Assert.Equal(1, Tween.Count(craftBase));
        // Keep dragging left: the tween starts once and reaches 20 in 0.5 s; the camera 10 in 1.5 s.
        for (int i = 0; i < 95; i++) h.Swipe(-0.01f, 0f);
        Assert.Equal(MyChara.ZAngleNow.Left, h.Craft.InputZAngleNow);
        FlightHarness.Near(20f, h.Craft.MyCharaBaseAngle.Z, 1e-3f);
        FlightHarness.Near(10f, h.Craft.CameraBaseAngle.Z, 1e-3f);

        // Straight to the right, without passing the centre; the roll heads for -20 from 20.
        h.Swipe(0.01f, 0f);
        Assert.Equal(MyChara.ZAngleNow.Right, h.Craft.InputZAngleNow);
        Assert.True(h.Craft.MyCharaBaseAngle.Z <= 20f && h.Craft.MyCharaBaseAngle.Z > 15f);
        for (int i = 0; i < 30; i++) h.Swipe(0.01f, 0f);
        FlightHarness.Near(-20f, h.Craft.MyCharaBaseAngle.Z, 1e-3f);

        // A frame without movement starts the return over 1.5 s.
        h.Host.Step();
        Assert.Equal(MyChara.ZAngleNow.Center, h.Craft.InputZAngleNow);
        h.Host.Step(44);
        // Half way through an ease-out from -20: 1 - 0.5^3 of the way, so -2.5.
        FlightHarness.Near(-2.5f, h.Craft.MyCharaBaseAngle.Z, 0.4f);
        h.Host.Step(47);
        FlightHarness.Near(0f, h.Craft.MyCharaBaseAngle.Z, 1e-3f);
        FlightHarness.Near(0f, h.Craft.CameraBaseAngle.Z, 1e-3f);
    }

    [Fact]
    public void Paused_stage_cleared_and_steering_gate()
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        var swipe = h.Craft.JoySwipe!;
        Time.TimeScale = 0f;
        h.Swipe(1f, 1f);
        Assert.Equal(1f, swipe.XMove); // nothing taken while paused
        Assert.Equal(0f, h.Craft.MyCharaBasePosition.X);
        Time.TimeScale = 1f;

        h.Craft.InputDisableFlgM = true;
        h.Swipe(1f, 1f);
        Assert.Equal(0f, swipe.XMove); // taken and thrown away
        Assert.Equal(Vector3.Zero, h.Craft.MyCharaBasePosition with { Z = 0 });
        h.Craft.InputDisableFlgM = false;
        h.Host.Step();
        Assert.Equal(0f, h.Craft.MyCharaBasePosition.X); // nothing stored up

        Params.isStageClear = true;
        h.Swipe(1f, 1f);
        Assert.Equal(1f, swipe.XMove); // not taken at all
        Assert.Equal(0f, h.Craft.MyCharaBasePosition.X);
        Params.isStageClear = false;
    }

    [Fact]
    public void Reticle_screen_data_matches_the_hand_computed_projection()
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        // At rest the reticle sits 1.57 up and 20 ahead of the root; the camera 3 up and 8.5 behind,
        // pitched 8 degrees down, 80 degrees of vertical view on 1280 x 720. Relative to the camera the
        // centre is (0, -1.43, 28.5): depth 28.5 cos8 + 1.43 sin8 = 28.42166, height 28.5 sin8 - 1.43 cos8
        // = 2.55035, so screen y = 360 + 360 * 2.55035 / (28.42166 tan40) = 398.498.
        // The Lv1 top is 2 higher: depth 28.14331, height 4.53089, screen y = 429.071.
        FlightHarness.Near(640f, h.Craft.AimingScreenPosition.X, 0.05f);
        FlightHarness.Near(398.498f, h.Craft.AimingScreenPosition.Y, 0.05f);
        FlightHarness.Near(429.071f, h.Craft.AimingScreenPosition2.Y, 0.05f);
        FlightHarness.Near(30.573f, h.Craft.AimingScreenDistance, 0.08f);

        // Lv3's ring is twice as wide: its top is 4 above the centre.
        float lv1 = h.Craft.AimingScreenDistance;
        Params.LockOnLevel = 2;
        h.Host.Step();
        Assert.InRange(h.Craft.AimingScreenDistance / lv1, 1.9f, 2.05f);

        // The tutorial keeps the reticle lockable with the laser gated.
        h.Craft.InputDisableFlgH = true;
        h.Host.Step();
        Assert.True(h.Craft.AimingScreenPosition.Y > 0f);
    }

    [Fact]
    public void Game_scene_starts_in_the_launch_pose_with_the_reticle_unlockable()
    {
        using var h = new FlightHarness(GameScene.Name, moveSpeed: 5f);
        Assert.True(h.Craft.InputDisableFlgV && h.Craft.InputDisableFlgH && h.Craft.InputDisableFlgM && h.Craft.MoveDisableFlg);
        Assert.Equal(-1000000f, h.Craft.AimingScreenPosition.Y);
        Assert.True(h.Craft.AimingScreenDistance > 0f);
        Assert.False(h.Craft.GameObjectAiming!.ActiveSelf);
        Assert.False(h.Craft.GameObjectCanvasJoybutton!.ActiveSelf);
        Assert.Equal(50f, h.Craft.Camera!.FieldOfView);
        FlightHarness.Near(new Vector3(3.18f, -0.85f, -0.2f), h.Craft.GameObjectCameraSystem!.Transform.LocalPosition);
        Assert.Equal(2, h.Craft.AnimatorController!.animators[0].GetInteger("animation"));
        Assert.NotNull(h.Craft.GameObjectElevatorDoorL);
        Assert.NotNull(h.Craft.WarpLine1Renderer);
    }

    [Fact]
    public void Tutorial_flies_straight_at_fifty_whatever_the_cruise_speed()
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        h.Craft.MoveSpeed = 200f;
        float z0 = h.Craft.Transform.Position.Z;
        h.Host.Step(60);
        FlightHarness.Near(50f, h.Craft.Transform.Position.Z - z0, 0.01f);
    }

    [Fact]
    public void A_shake_rolls_and_shifts_the_camera_then_settles_and_a_new_one_restarts()
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        var shake = h.Craft.GameObjectCameraVivration!.Transform;
        h.Craft.CameraVivrationStart(2f);
        Assert.Equal(2, Tween.Count(h.Craft.GameObjectCameraVivration));
        h.Host.Step(40);
        FlightHarness.Near(0f, h.Craft.CameraVivrationAngle.Z, 1e-3f);
        FlightHarness.Near(0f, shake.LocalPosition.X, 1e-4f);
        h.Craft.CameraVivrationStart(1f);
        h.Craft.CameraVivrationStart(3f);
        Assert.Equal(2, Tween.Count(h.Craft.GameObjectCameraVivration));
    }
}
