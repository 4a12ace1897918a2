/*
 * Checks the scripted camera shots around the craft and the free camera that orbits a target. The
 * craft tests start a shot through the camera system, step the host for a known number of frames
 * and then look at the mode, the camera's place and the three input flags. Sixty steps stand for
 * one second, so speeds and durations can be read off the step counts. Shield count and camera
 * mode are static, so the tests that change them set them back at the end.
 */
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Player;

public class CameraTests
{
    [Fact]
    public void Look_and_follow_advances_at_half_the_cruise_speed_with_the_controls_off()
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        var cam = h.Craft.CameraSystem!;
        h.Craft.MoveSpeed = 50f;
        cam.SetMyCharaLookAndForword();
        // The shot takes the camera off its parent, so what is measured below is its own movement
        // and not the craft's.
        Assert.Null(cam.Transform.Parent);
        Assert.True(h.Craft.InputDisableFlgV && h.Craft.InputDisableFlgH && h.Craft.InputDisableFlgM);
        var p0 = cam.Transform.Position;
        h.Host.Step(60);
        // Half of 50 is 25 units per second, and 60 steps make one second.
        FlightHarness.Near(25f, Vector3.Distance(p0, cam.Transform.Position), 0.05f);
    }

    [Fact]
    public void The_return_shot_lands_on_the_craft_origin_and_gives_the_controls_back()
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        var cam = h.Craft.CameraSystem!;
        cam.SetMyCharaLookAndForword();
        h.Host.Step(30);
        cam.SetMyCharaBackReturn();
        Assert.Equal(CameraSystem.Mode.MyCharaBackReturn, cam.ModeType);
        Assert.Same(h.Craft.Transform, cam.Transform.Parent);
        // The controls must still be off after 140 steps and back after 152, which puts the end of
        // the return at about 2.5 seconds.
        h.Host.Step(140);
        Assert.True(h.Craft.InputDisableFlgM);
        h.Host.Step(12);
        Assert.Equal(CameraSystem.Mode.MyCharaBackStay, cam.ModeType);
        FlightHarness.Near(Vector3.Zero, cam.Transform.LocalPosition, 1e-3f);
        Assert.False(h.Craft.InputDisableFlgV || h.Craft.InputDisableFlgH || h.Craft.InputDisableFlgM);
    }

    [Fact]
    public void The_return_shot_leaves_a_downed_craft_without_controls()
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        var cam = h.Craft.CameraSystem!;
        cam.SetMyCharaLookAndForword();
        // The shield is emptied before the return starts; the shot still has to finish, but must
        // not clear the flags.
        Params.ShieldCount = 0;
        cam.SetMyCharaBackReturn();
        h.Host.Step(160);
        Assert.Equal(CameraSystem.Mode.MyCharaBackStay, cam.ModeType);
        Assert.True(h.Craft.InputDisableFlgV && h.Craft.InputDisableFlgH && h.Craft.InputDisableFlgM);
        Params.ShieldCount = Params.ShieldMax;
    }

    [Fact]
    public void Free_camera_shows_35_degrees_zooms_and_orbits_a_moving_target()
    {
        using var host = new HeadlessHost();
        CameraController.CameraMode = CameraController.CameraModeType.Non;
        new SceneObject("CameraCalc");
        new SceneObject("CameraCalc2");
        new SceneObject("CameraLookAt");
        var target = new SceneObject("Target");
        var camObj = new SceneObject("Cam");
        var camera = camObj.AddComponent<Camera>();
        var controller = camObj.AddComponent<CameraController>();
        // The angle is in place as soon as the component is added, before any step.
        Assert.Equal(35f, camera.FieldOfView);
        host.Step();
        Assert.Equal(Vector3.Zero, camObj.Transform.Position); // nothing drives it

        controller.SetZoomMode(60);
        Assert.Equal(60f, camera.FieldOfView);

        controller.SetRotationDistanceZoomMode(target, new Vector3(0, 0, 0), -10f, 40, 0f);
        FlightHarness.Near(new Vector3(0, 0, -10), camObj.Transform.Position);
        controller.SetRotationAutoMode(10f);
        target.Transform.Position = new Vector3(5, 0, 0);
        host.Step(60);
        // Measured from the target's new place at x = 5, so the orbit centre must have followed
        // the move. The length stays 10, and x becomes -10 * sin 10° = -1.74.
        var offset = camObj.Transform.Position - target.Transform.Position;
        FlightHarness.Near(10f, offset.Length(), 1e-3f);
        // Ten degrees of orbit in one second: the camera went round the target from straight behind.
        FlightHarness.Near(-10f * MathF.Sin(10f * MathF.PI / 180f), offset.X, 2e-2f);
        CameraController.CameraMode = CameraController.CameraModeType.Non;
    }
}
