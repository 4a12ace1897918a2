/*
 * Checks collider contacts and ray hits against distances worked out by hand, often with one probe
 * just inside the limit and a twin just outside. Each test opens its own headless host and places
 * its bodies there. Contact tests run one step and then read what a body's recorder has gathered,
 * while ray tests query the physics directly. Bodies come mostly from the shared Make helper,
 * which hands back scene object, collider and recorder together, so a test can still change the
 * shape before anything is measured.
 */
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Scenes;
using Xunit;
using PhysicsApi = Brightvale.Engine.Physics.Physics;

namespace Brightvale.Tests.PhysicsTests;

public class ShapeTests
{
    /// <summary>
    /// Runs one step to let contacts reach the recorder, then reports whether it met anything. It
    /// doesn't say what was met, so the host must hold just the two shapes under test.
    /// </summary>
    static bool Touching(HeadlessHost host, Touches rec)
    {
        host.Step();
        return rec.Others.Count > 0;
    }

    /// <summary>
    /// A probe touches when its centre is nearer to the capsule's segment than both radii together,
    /// 0.5 + 0.25 = 0.75. Above the end at y = 1 the limit is 1.75, so 1.7 touches and 1.8 does
    /// not. The z corner is sqrt(0.45² + 0.45² + 0.1²) = 0.64 from the segment end, and the
    /// diagonal one 0.85. In the fat rows a scale on x alone widens the capsule in z too: the limit
    /// is 1.25 both ways.
    /// </summary>
    public static TheoryData<string, CapsuleAxis, Vector3, Vector3, Vector3, bool> CapsuleCases => new()
    {
        // Capsule radius 0.5, height 3 (segment ±1 along its axis) at the origin; probe ball radius 0.25.
        { "cap end, inside reach", CapsuleAxis.Y, Vector3.One, Vector3.Zero, new Vector3(0, 1.7f, 0), true },
        { "cap end, beyond", CapsuleAxis.Y, Vector3.One, Vector3.Zero, new Vector3(0, 1.8f, 0), false },
        { "side, inside reach", CapsuleAxis.Y, Vector3.One, Vector3.Zero, new Vector3(0.7f, 0.9f, 0), true },
        { "side, beyond", CapsuleAxis.Y, Vector3.One, Vector3.Zero, new Vector3(0.8f, 0, 0), false },
        { "axis x, end", CapsuleAxis.X, Vector3.One, Vector3.Zero, new Vector3(1.7f, 0, 0), true },
        { "axis x, above middle", CapsuleAxis.X, Vector3.One, Vector3.Zero, new Vector3(0, 0.8f, 0), false },
        { "axis z, corner", CapsuleAxis.Z, Vector3.One, Vector3.Zero, new Vector3(0.45f, 0.45f, 1.1f), true },
        { "diagonal off the end", CapsuleAxis.Z, Vector3.One, Vector3.Zero, new Vector3(0.6f, 0, 1.6f), false },
        // Scale (1, 2, 1) stretches the height to 6 (segment ±2.5), radius stays 0.5.
        { "stretched end", CapsuleAxis.Y, new Vector3(1, 2, 1), Vector3.Zero, new Vector3(0, 3.2f, 0), true },
        { "stretched beyond", CapsuleAxis.Y, new Vector3(1, 2, 1), Vector3.Zero, new Vector3(0, 3.3f, 0), false },
        // Scale (2, 1, 1) across a y capsule doubles the radius to 1.
        { "fat side", CapsuleAxis.Y, new Vector3(2, 1, 1), Vector3.Zero, new Vector3(1.2f, 0, 0), true },
        { "fat side beyond", CapsuleAxis.Y, new Vector3(2, 1, 1), Vector3.Zero, new Vector3(0, 0, 1.3f), false },
        // Rolled 90 degrees about z: a y capsule lies along x.
        { "rolled, along x", CapsuleAxis.Y, Vector3.One, new Vector3(0, 0, 90), new Vector3(1.7f, 0, 0), true },
        { "rolled, old end empty", CapsuleAxis.Y, Vector3.One, new Vector3(0, 0, 90), new Vector3(0, 1.7f, 0), false },
    };

    [Theory]
    [MemberData(nameof(CapsuleCases))]
    public void CapsuleAgainstBall(string name, CapsuleAxis axis, Vector3 scale, Vector3 euler, Vector3 probe, bool touching)
    {
        // The name only labels the row in the test output; this check keeps the parameter in use.
        Assert.NotNull(name);
        using var host = new HeadlessHost();
        var o = new SceneObject("Capsule");
        o.Transform.LocalScale = scale;
        o.Transform.EulerAngles = euler;
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.5f; cap.Height = 3f; cap.Direction = axis;
        // Only the probe carries a recorder here; the capsule is built by hand to set its scale,
        // rotation and axis.
        var ball = Make.Ball("Probe", probe, 0.25f);
        Assert.Equal(touching, Touching(host, ball.rec));
    }

    /// <summary>
    /// Two radii of 0.5 touch when the segments are less than 1 apart. End to end, the segments
    /// reach 1 each, so the centres may be up to 3 apart: 2.9 touches, 3.1 does not. In the skew
    /// rows the second capsule lies along z at y = 0.7, still beside the first one's straight part,
    /// so the gap is the x offset alone.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> CapsulePairs => new()
    {
        // A y capsule (radius 0.5, height 3) at the origin against a second one placed and turned.
        { "crossing", new Vector3(0, 0, 0.9f), new Vector3(0, 0, 90), true },
        { "crossing apart", new Vector3(0, 0, 1.1f), new Vector3(0, 0, 90), false },
        { "end to end", new Vector3(0, 2.9f, 0), Vector3.Zero, true },
        { "end to end apart", new Vector3(0, 3.1f, 0), Vector3.Zero, false },
        { "parallel", new Vector3(0.95f, 0.5f, 0), Vector3.Zero, true },
        { "skew lines", new Vector3(0.95f, 0.7f, 0), new Vector3(90, 0, 0), true },
        { "skew lines apart", new Vector3(1.05f, 0.7f, 0), new Vector3(90, 0, 0), false },
    };

    /// <summary>
    /// Only the height is set, so the sums in the table rest on the colliders starting out upright
    /// with radius 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(CapsulePairs))]
    public void CapsuleAgainstCapsule(string name, Vector3 pos, Vector3 euler, bool touching)
    {
        Assert.NotNull(name);
        using var host = new HeadlessHost();
        var a = Make.Body<CapsuleCollider>("A", Vector3.Zero);
        a.col.Height = 3f;
        var b = Make.Body<CapsuleCollider>("B", pos);
        b.col.Height = 3f;
        b.obj.Transform.EulerAngles = euler;
        Assert.Equal(touching, Touching(host, a.rec));
    }

    [Theory]
    [InlineData(0.95f, 0f, true)]    // face: box half 0.5 + capsule radius 0.5
    [InlineData(1.05f, 0f, false)]
    [InlineData(0.8f, 0.8f, true)]   // box corner 0.42 from the capsule axis, inside its 0.5 radius
    [InlineData(0.9f, 0.9f, false)]  // corner distance 0.566 > 0.5
    public void CapsuleAgainstBox(float x, float z, bool touching)
    {
        using var host = new HeadlessHost();
        var box = Make.Body<BoxCollider>("Box", Vector3.Zero);
        var cap = Make.Body<CapsuleCollider>("Cap", new Vector3(x, 0, z));
        // Height 4 gives a segment of ±1.5, well past the box's ±0.5 in y, so the x and z offsets
        // alone decide. For 0.8 the corner gap is 0.3 each way, 0.3 * sqrt 2 = 0.42.
        cap.col.Height = 4f;
        Assert.Equal(touching, Touching(host, box.rec));
    }

    [Fact]
    public void ParentScaleGrowsChildShapes()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Scaled");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var ball = Make.Ball("Ball", Vector3.Zero, 0.5f, parent.Transform); // radius 1 in the world
        // With the parent's scale the reach is 1 + 0.5 = 1.5, so 1.4 touches and 1.6 does not.
        // Without it the reach would be 1 and both would miss.
        var near = Make.Ball("Near", new Vector3(1.4f, 0, 0), 0.5f);
        var far = Make.Ball("Far", new Vector3(0, -1.6f, 0), 0.5f);
        host.Step();
        Assert.Equal(["Near"], ball.rec.Names);
        Assert.Empty(far.rec.Others);
    }

    [Fact]
    public void RayFindsTheNearestColliderWithPointAndNormal()
    {
        using var host = new HeadlessHost();
        // The farther ball is created before the box, so a query that returned the first collider
        // added would fail.
        var far = Make.Ball("Far", new Vector3(0, 0, 10), 1f);
        var box = Make.Body<BoxCollider>("Box", new Vector3(0, 0, 5));
        box.col.Size = new Vector3(2, 2, 2);
        var cap = Make.Body<CapsuleCollider>("Cap", new Vector3(0, 0, 20));
        host.Step();

        // The direction has length 3, yet the distance below is 4: it counts world units, not
        // multiples of the direction. The box is 2 deep around z = 5, so its front face is at z =
        // 4.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ * 3, 100f, out var hit));
        Assert.Same(box.col, hit.Collider);
        Assert.Equal(4f, hit.Distance, 4);
        AssertNear(new Vector3(0, 0, 4), hit.Point);
        AssertNear(-Vector3.UnitZ, hit.Normal);

        // The range ends 0.1 short of the box face.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 3.9f, out _));

        box.col.Enabled = false;
        // No step runs after the box is switched off, so the change must show in the very next
        // query. The ball's front is at 10 - 1 = 9.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(far.col, hit.Collider);
        Assert.Equal(9f, hit.Distance, 4);

        // A ray that starts inside a collider does not hit it.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out hit));
        Assert.Same(cap.col, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 4); // the upright capsule's side faces the ray at z = 19.5

        // From the side onto the capsule's cylinder.
        Assert.True(PhysicsApi.Raycast(new Vector3(5, 0.3f, 20), -Vector3.UnitX, 10f, out hit));
        // At 0.3 above the centre the ray meets the straight part, which spans ±0.5, so the normal
        // has no y component.
        Assert.Same(cap.col, hit.Collider);
        AssertNear(new Vector3(0.5f, 0.3f, 20), hit.Point);
        AssertNear(Vector3.UnitX, hit.Normal);

        // Along the capsule's axis onto its end cap.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 10, 20), -Vector3.UnitY, 20f, out hit));
        AssertNear(new Vector3(0, 1, 20), hit.Point);
        AssertNear(Vector3.UnitY, hit.Normal);

        // Layer filter.
        far.obj.Layer = 2;
        // The mask has all bits set but bit 2, the ball's new layer. The range ends at z = 13,
        // before the capsule at 19.5, and the box is still off, so the ball is the only thing this
        // ray could hit.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 0, 1), Vector3.UnitZ, 12f, out _, ~(1 << 2)));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 1), Vector3.UnitZ, 12f, out _));
    }

    [Fact]
    public void RayOnARotatedScaledBoxGivesTheFaceNormal()
    {
        using var host = new HeadlessHost();
        // No step runs in this test, so the queries have to pick up the rotation and scale
        // straight from the transform.
        var box = Make.Body<BoxCollider>("Box", new Vector3(0, 0, 10));
        box.obj.Transform.EulerAngles = new Vector3(0, 45, 0);
        box.obj.Transform.LocalScale = new Vector3(2, 1, 2);
        // Corner of the turned square faces the ray: distance from centre along z is half the diagonal (sqrt 2).
        Assert.True(host.World.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 50f, out var hit));
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);
        Assert.True(PhysicsApi.Raycast(new Vector3(0.3f, 0, 0), Vector3.UnitZ, 50f, out hit));
        // At x = 0 the ray meets the edge shared by two faces, where the normal is ambiguous, so
        // it is checked 0.3 to the side. That face points halfway between +x and -z, which gives
        // sqrt(0.5) for each part.
        float s = MathF.Sqrt(0.5f);
        AssertNear(new Vector3(s, 0, -s), hit.Normal);
        // Misses above the box.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 0.6f, 0), Vector3.UnitZ, 50f, out _));
    }

    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers the whole vector and not
    /// each component.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
