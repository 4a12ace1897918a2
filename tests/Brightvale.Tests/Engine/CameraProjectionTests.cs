using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Engine;

public class CameraProjectionTests : EngineTestBase
{
    // A camera deep in a moved, turned and scaled rig, as the craft's is: its projection taken once gives every point
    // what the camera's own conversions give, to the bit, behind it and at its eye too.
    [Fact]
    public void TheProjectionTakenOnceGivesWhatTheCamerasOwnConversionsGive()
    {
        Camera? camera = null;
        Load(() =>
        {
            var rig = new SceneObject("Rig");
            rig.Transform.Position = new Vector3(120.5f, -33f, 410f);
            rig.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.2f, 0.1f);
            rig.Transform.LocalScale = new Vector3(1.5f);
            var arm = new SceneObject("Arm", rig.Transform);
            arm.Transform.LocalPosition = new Vector3(0, 2.5f, -9f);
            arm.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.3f, 0.15f, 0f);
            camera = new SceneObject("Camera", arm.Transform).AddComponent<Camera>();
            camera.FieldOfView = 47f;
        });
        var projection = camera!.ProjectionNow();
        var rnd = new Random(7);
        var eye = camera.Transform.Position;
        var points = Enumerable.Range(0, 200).Select(_ => eye + new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) * 800f).Append(eye);
        foreach (var p in points)
        {
            Assert.Equal(camera.WorldToCameraPoint(p), projection.CameraPoint(p));
            Assert.Equal(camera.WorldToViewportPoint(p), projection.ViewportPoint(p));
        }
    }
}
