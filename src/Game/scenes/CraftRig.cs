using System.Numerics;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Player;
using Brightvale.Game.Player.Models;

namespace Brightvale.Game.Scenes;

/// <summary>
/// Builds "MyChara" with its rig: the craft chain (offset, bank, curve roll, input angle) carrying the
/// board, afterburners, heroine and reticle, and the camera chain ending in "Main Camera Game".
/// </summary>
public static class CraftRig
{
    /// <summary>Where the reticle floats ahead of the heroine, and the camera behind the craft.</summary>
    public static readonly Vector3 AimingStart = new(0, 1.5f, 20f);
    public static readonly Vector3 CameraOffset = new(0, 3.0f, -8.5f);
    public static readonly Vector3 CameraTilt = new(8f, 0, 0);
    public const float FlightFieldOfView = 80f;

    /// <summary>How far ahead of the craft the free aim points lie: beyond the laser's miss distance.</summary>
    public const float FreePointDistance = 3000f;
    public const float FreePointYawStep = 8f, FreePointPitchLow = 2f, FreePointPitchHigh = 6f;

    /// <summary>
    /// Free aim point <paramref name="i"/> (0 to 5) in the root's frame: a fan ahead, 8 degrees apart from
    /// −20 to +20 yaw, alternately 2 and 6 degrees up. A laser without a target flies out towards it and
    /// misses at 2500 units, before it could reach a point that travels with the craft.
    /// </summary>
    public static Vector3 FreePoint(int i)
    {
        float yaw = (i - 2.5f) * FreePointYawStep * MathF.PI / 180f;
        float pitch = (i % 2 == 0 ? FreePointPitchLow : FreePointPitchHigh) * MathF.PI / 180f;
        return FreePointDistance * new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
    }

    public static MyChara Build(bool withLaunchAndWarp)
    {
        var root = new SceneObject(MyChara.ObjectName);
        var t = root.Transform;

        var baseNode = Parts.Empty(t, "MyCharaBase");
        var curve = Parts.Empty(baseNode.Transform, "MyCharaRotateCurve");
        var input = Parts.Empty(curve.Transform, "MyCharaInputAngle");

        var mesh = Parts.Empty(input.Transform, "MyCharaMesh");
        CraftModel.BuildBoard(mesh);
        mesh.Tag = MyChara.CraftTag;
        var body = mesh.AddComponent<SphereCollider>();
        body.Radius = 1.4f;
        body.Center = new Vector3(0, 0.8f, 0);

        CraftModel.BuildAfterburner(Parts.Empty(input.Transform, "AfterburnerL", new Vector3(-0.5f, -0.2f, -2.0f)));
        CraftModel.BuildAfterburner(Parts.Empty(input.Transform, "AfterburnerR", new Vector3(0.5f, -0.2f, -2.0f)));

        var human = Parts.Empty(input.Transform, "Human", new Vector3(0, 0.07f, 0));
        var vuvazu = Parts.Empty(human.Transform, "Vuvazu");
        var animator = HeroineModel.BuildFigure(vuvazu);
        var aiming = Parts.Empty(human.Transform, "Aiming", AimingStart);
        ReticleModel.Build(aiming);

        // Aim points of drones and chunks.
        Parts.Empty(input.Transform, "MyCharaTarget1", new Vector3(0, 1.0f, 0));
        Parts.Empty(input.Transform, "MyCharaTarget2", new Vector3(0, 0.2f, -1.5f));

        var camSystem = Parts.Empty(t, "CameraSystem");
        var camBase = Parts.Empty(camSystem.Transform, "CameraBase");
        var camCurve = Parts.Empty(camBase.Transform, "CameraRotateCurve");
        var camInput = Parts.Empty(camCurve.Transform, "CameraInputAngle");
        var camLoop = Parts.Empty(camInput.Transform, "CameraRotateLoop");
        var camShake = Parts.Empty(camLoop.Transform, "CameraVibration");
        var camObj = Parts.Empty(camShake.Transform, "Main Camera Game", CameraOffset, CameraTilt);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = FlightFieldOfView;
        cam.FarClipPlane = 3000f;
        cam.NearClipPlane = 0.2f;
        camObj.AddComponent<CameraSystem>();

        for (int i = 0; i < 6; i++) Parts.Empty(t, "Bom01FreePoint" + (i + 1), FreePoint(i));

        if (withLaunchAndWarp)
        {
            ElevatorModel.Build(t);
            WarpModel.Build(t);
        }

        var chara = root.AddComponent<MyChara>();
        var controller = root.AddComponent<AnimatorController>();
        controller.animators = [animator];
        return chara;
    }
}
