/*
 * Rolls the title camera's parent object gently from side to side and turns a press on the heroine
 * into her reaction pose. Start looks up the objects and hands the roll to a tween that drives
 * CameraRotateLoop, while Update casts a ray for each press. TitlePoseReturn ends the pose.
 */
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Core;
using Brightvale.Game.Player;

namespace Brightvale.Game.Title;

/// <summary>The heroine on the title: a tap on her body plays her pose; the title camera sways slowly.</summary>
public class MyCharaTitle : Behaviour
{
    public AnimatorController? AnimatorController;
    public Vector3 CameraRotateLoopAngle;
    public SceneObject? GameObjectCameraRotateLoop;
    public SoundController? SoundController;

    protected override void Start()
    {
        SoundController = SceneObject.FindComponent<SoundController>(SoundController.ObjectName);
        AnimatorController = GetComponent<AnimatorController>();
        GameObjectCameraRotateLoop = SceneObject.Find("CameraRotateLoop");
        // Without this object there is no sway, but presses still work, as the animator is already
        // looked up.
        if (!GameObjectCameraRotateLoop) return;
        var a = GameObjectCameraRotateLoop.Transform.LocalEulerAngles;
        // Z begins at 0.5, the tween's first value, so the roll starts without a jump.
        CameraRotateLoopAngle = new Vector3(a.X, a.Y, 0.5f);
        GameObjectCameraRotateLoop.Transform.LocalEulerAngles = CameraRotateLoopAngle;
        ValueTween(GameObjectCameraRotateLoop, 0.5f, -0.5f, 1.5f, "easeInOutQuad", nameof(CameraRotateLoop), loopType: "pingPong");
    }

    public void CameraRotateLoop(float value)
    {
        if (!GameObjectCameraRotateLoop) return;
        GameObjectCameraRotateLoop.Transform.LocalEulerAngles = new Vector3(CameraRotateLoopAngle.X, CameraRotateLoopAngle.Y, value);
    }

    protected override void Update()
    {
        var input = World.Current.Input;
        if (!input.PointerDown) return;
        var cam = Camera.Main;
        if (!cam) return;
        var ray = cam.ScreenPointToRay(input.PointerPosition);
        // TitleScene puts a capsule covering the whole figure on "Body_skin", so renaming that
        // object stops the reaction.
        if (Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit) && hit.SceneObject.Name == "Body_skin")
            if (AnimatorController) AnimatorController.SetInt("animation,2");
    }
}
