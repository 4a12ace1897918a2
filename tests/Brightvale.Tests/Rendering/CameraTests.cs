/*
 * Checks how a camera turns world points into 1280x720 pixels and back, and how it decides what
 * lies in view. The tests build their camera through one helper that returns it with a running
 * headless host, and the test must dispose that host. Expected values come from hand-worked
 * geometry rather than from the camera's own matrices, so a shared mistake in the maths can't
 * cancel out. Several tests change camera or renderer state and ask again without stepping a
 * frame, which pins down that answers follow the current state.
 */
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The scene is loaded before the camera object is made, so the object is added to the loaded
    /// scene, and one frame is stepped before the pair is returned. The caller owns the host and
    /// wraps it in a using block.
    /// </summary>
    static (HeadlessHost host, Camera cam) Setup(float fov, Vector3 pos, Vector3 euler)
    {
        var host = new HeadlessHost(1280, 720);
        SceneManager.Register("CameraTest", () => { });
        host.LoadScene("CameraTest");
        var o = new SceneObject("Main Camera Game");
        o.Transform.Position = pos;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        host.Step();
        return (host, cam);
    }

    // The view volume is kept between questions; it must follow every change of what it is made from.
    [Fact]
    public void TheViewVolumeFollowsTheCameraAsItMovesTurnsAndZooms()
    {
        var (host, cam) = Setup(60f, Vector3.Zero, Vector3.Zero);
        using (host)
        {
            // At 60 degrees and z 50 the half-width in view is 50 tan 30 * 16/9 = 51.3, so the box
            // on the axis is inside and the one at x 80 is outside.
            var box = new Bounds { Center = new Vector3(0, 0, 50), Extents = Vector3.One };
            var side = new Bounds { Center = new Vector3(80, 0, 50), Extents = Vector3.One };
            Assert.True(cam.Sees(box));
            Assert.False(cam.Sees(side));

            // Turning round puts the box behind the eye; turning back must bring it in again, so a
            // stale volume fails in one direction or the other.
            cam.Transform.EulerAngles = new Vector3(0, 180, 0);
            Assert.False(cam.Sees(box));
            cam.Transform.EulerAngles = Vector3.Zero;
            Assert.True(cam.Sees(box));

            // From x 80 the side box is straight ahead, and the first box is now 80 to the left,
            // past the 51.3 half-width.
            cam.Transform.Position = new Vector3(80, 0, 0);
            Assert.True(cam.Sees(side));
            Assert.False(cam.Sees(box));
            cam.Transform.Position = Vector3.Zero;

            // The half-width at z 50 grows to 50 tan 60 * 16/9 = 154, which takes in x 80 without
            // moving the camera.
            cam.FieldOfView = 120f;
            Assert.True(cam.Sees(side));
            cam.FieldOfView = 60f;
            // The box's near face is at z 49, so a far plane at 20 cuts it off although it is
            // still on the axis.
            cam.FarClipPlane = 20f;
            Assert.False(cam.Sees(box));
        }
    }

    // Expected pixels worked by hand: x = 640 + 640 * X / (Z tan(fov/2) * 16/9), y = 360 + 360 * Y / (Z tan(fov/2)).
    [Theory]
    [InlineData(50f, 0f, 0f, 10f, 640f, 360f)]
    [InlineData(50f, 2f, 1f, 10f, 794.40f, 437.20f)]
    [InlineData(50f, 0f, 4.6630766f, 10f, 640f, 720f)] // on the top edge: Y = Z tan 25
    [InlineData(80f, -3f, -2f, 5f, 382.58f, 188.39f)]
    [InlineData(80f, 8.3910f * 16f / 9f, 0f, 10f, 1280f, 360f)] // on the right edge: X = Z tan 40 * aspect
    public void WorldToScreenMatchesHandWorkedPoints(float fov, float x, float y, float z, float sx, float sy)
    {
        var (host, cam) = Setup(fov, Vector3.Zero, Vector3.Zero);
        using (host)
        {
            // For (-3, -2, 5) at 80 degrees, Z tan 40 is 4.1955, giving x = 640 - 640 * 3 / 7.4587
            // = 382.58 and y = 360 - 360 * 2 / 4.1955 = 188.39. Screen y grows upwards from the
            // bottom edge.
            var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
            Assert.Equal(sx, s.X, 0.05f);
            Assert.Equal(sy, s.Y, 0.05f);
            // Depth comes back as world units along the view axis, not squeezed into 0 to 1.
            Assert.Equal(z, s.Z, 1e-4f);
        }
    }

    [Fact]
    public void TurnedCameraKeepsTheLeftHandedAxes()
    {
        // At x = -10 turned 90 degrees clockwise seen from above, the camera looks along +x and its right is -z.
        var (host, cam) = Setup(50f, new Vector3(-10, 0, 0), new Vector3(0, 90, 0));
        using (host)
        {
            // Seen from the camera this point is 10 ahead, 2 to the right and 1 up, so it must
            // land on the same pixel as the (2, 1, 10) row of the unturned test.
            var s = cam.WorldToScreenPoint(new Vector3(0, 1, -2));
            Assert.Equal(794.40f, s.X, 0.05f);
            Assert.Equal(437.20f, s.Y, 0.05f);
            Assert.Equal(10f, s.Z, 1e-3f);
        }
    }

    [Fact]
    public void PointBehindTheCameraHasNegativeDepth()
    {
        var (host, cam) = Setup(50f, new Vector3(0, 0, 5), Vector3.Zero);
        using (host)
        {
            // The camera at z 5 looks along +z, so the origin is 5 behind it. The sign of Z is
            // what tells a caller that a projected point is not in front.
            Assert.Equal(-5f, cam.WorldToScreenPoint(new Vector3(0, 0, 0)).Z, 1e-4f);
            Assert.Equal(-5f, cam.WorldToViewportPoint(new Vector3(3, 2, 0)).Z, 1e-4f);
            Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 6)).Z > 0);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1280f, 720f)]
    [InlineData(100f, 650f)]
    public void ScreenPointToRayGoesBackThroughTheSamePixel(float px, float py)
    {
        // The camera is both shifted and turned, so position and rotation have to be undone
        // correctly on the way out and applied again on the way back.
        var (host, cam) = Setup(80f, new Vector3(3, 2, 1), new Vector3(10, 30, 0));
        using (host)
        {
            var ray = cam.ScreenPointToRay(new Vector2(px, py));
            // The distance 37 is arbitrary: each point ahead along the ray has to project to the
            // pixel the ray started from.
            var s = cam.WorldToScreenPoint(ray.GetPoint(37f));
            Assert.Equal(px, s.X, 0.05f);
            Assert.Equal(py, s.Y, 0.05f);
            Assert.True(s.Z > 0);
        }
    }

    /// <summary>
    /// The box is centred on p and reaches size / 2 each way, which decides the rows near the edge
    /// of the view.
    /// </summary>
    static MeshRenderer BoxAt(Vector3 p, float size = 1f)
    {
        var r = MeshRenderer.Create("Box", null, Mesh.Box(size, size, size));
        r.Transform.Position = p;
        return r;
    }

    [Theory]
    [InlineData(0f, 0f, 20f, 1f, true)]
    [InlineData(0f, 0f, -20f, 1f, false)]   // behind
    [InlineData(16f, 0f, 20f, 1f, true)]    // half-width at z 20 is 20 tan 25 * 16/9 = 16.58
    [InlineData(18f, 0f, 20f, 1f, false)]
    [InlineData(18f, 0f, 20f, 4f, true)]    // a big box pokes into the view
    [InlineData(0f, 10.5f, 20f, 1f, false)] // above: half-height 9.33
    [InlineData(0f, 0f, 1200f, 1f, false)]  // past the far plane
    [InlineData(0f, 0f, 0.1f, 0.05f, false)] // nearer than the near plane
    public void FrustumQueryFollowsTheViewVolume(float x, float y, float z, float size, bool visible)
    {
        // Clip planes are left at the camera's defaults, and the last two rows depend on them: the
        // far plane must be nearer than 1199.5 and the near plane beyond 0.125.
        var (host, _) = Setup(50f, Vector3.Zero, Vector3.Zero);
        using (host)
            Assert.Equal(visible, BoxAt(new Vector3(x, y, z), size).IsVisible);
    }

    [Fact]
    public void VisibilityIsAskedNowAndFollowsStateAndScale()
    {
        var (host, cam) = Setup(50f, Vector3.Zero, Vector3.Zero);
        using (host)
        {
            var r = BoxAt(new Vector3(0, 0, 20));
            Assert.True(r.IsVisible); // made this frame, never drawn yet
            r.Transform.LocalScale = Vector3.Zero;
            Assert.True(r.IsVisible); // scale 0 does not hide it from the query
            r.Transform.Position = new Vector3(0, 0, -20);
            Assert.False(r.IsVisible); // moved behind, answered at once
            // Each state is put back before the next one is changed, so a false answer has just
            // one possible cause.
            r.Transform.Position = new Vector3(0, 0, 20);
            r.SceneObject.SetActive(false);
            Assert.False(r.IsVisible);
            r.SceneObject.SetActive(true);
            r.Enabled = false;
            Assert.False(r.IsVisible);
            r.Enabled = true;
            cam.Enabled = false;
            Assert.False(r.IsVisible); // no camera renders
            cam.Enabled = true;
            cam.Transform.EulerAngles = new Vector3(0, 180, 0);
            Assert.False(r.IsVisible); // turned away
            // Asking this one camera directly must agree with the renderer's own answer.
            Assert.False(cam.IsVisible(r));
        }
    }

    [Fact]
    public void MainCameraPrefersTheTagThenTheLowestDepth()
    {
        var (host, game) = Setup(50f, Vector3.Zero, Vector3.Zero);
        using (host)
        {
            game.Depth = 5;
            var other = new SceneObject("Other").AddComponent<Camera>();
            other.Depth = 1;
            // Neither camera is tagged yet, so depth 1 wins over depth 5.
            Assert.Same(other, Camera.Main);
            game.SceneObject.Tag = "MainCamera";
            Assert.Same(game, Camera.Main);
            // An inactive camera loses its claim despite the tag, and drops out of the list of
            // cameras as well.
            game.SceneObject.SetActive(false);
            Assert.Same(other, Camera.Main);
            Assert.Equal(new[] { other }, Camera.AllCameras);
        }
    }
}
