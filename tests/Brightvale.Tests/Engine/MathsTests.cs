/*
 * Checks the maths helpers, and the transforms that use them, against worked numbers. Angles are
 * in degrees, +z is forward, +x right and +y up, and angles read back lie from 0 up to but not
 * including 360. Several tests take a helper's result alone, others set up a scene object and read
 * its transform, and the first does both with the same angles. Tests that make scene objects call
 * Load first, with an empty build step. Vectors are compared by distance and angles to a few
 * decimals, because the results carry float rounding.
 */
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Engine;

public class MathsTests : EngineTestBase
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Sine and cosine of 30 degrees, the parts of a unit forward axis after a pitch of 30.
    /// </summary>
    static readonly float S30 = 0.5f, C30 = MathF.Sqrt(3) / 2;

    // Axis 'f' forward, 'r' right, 'u' up of the rotation made from Euler angles (x pitch, y yaw, z roll).
    [Theory]
    [InlineData(0, 90, 0, 'f', 1, 0, 0)]      // a yaw of 90 faces +x: clockwise seen from above
    [InlineData(0, -90, 0, 'f', -1, 0, 0)]
    [InlineData(0, 180, 0, 'f', 0, 0, -1)]
    [InlineData(0, 90, 0, 'r', 0, 0, -1)]
    [InlineData(30, 0, 0, 'f', 0, -0.5f, 0.8660254f)]  // positive pitch lowers the nose
    [InlineData(-30, 0, 0, 'f', 0, 0.5f, 0.8660254f)]
    [InlineData(0, 0, 30, 'r', 0.8660254f, 0.5f, 0)]   // positive roll lifts the right side
    [InlineData(0, 0, 30, 'u', -0.5f, 0.8660254f, 0)]
    [InlineData(30, 90, 0, 'f', 0.8660254f, -0.5f, 0)] // yaw, then pitch about the turned axis
    [InlineData(0, 90, 30, 'r', 0, 0.5f, -0.8660254f)] // roll about the turned nose
    public void EulerAnglesFollowTheLeftHandedConventions(float x, float y, float z, char axis, float ex, float ey, float ez)
    {
        // The quaternion is checked alone first and the same angles through a transform after it,
        // so a failure shows which of the two layers breaks the convention.
        var q = Mathx.Euler(x, y, z);
        var v = axis switch { 'f' => Mathx.Forward, 'r' => Mathx.Right, _ => Mathx.Up };
        Near(new Vector3(ex, ey, ez), Vector3.Transform(v, q));

        // The rows share one method name, so the arguments are added to give each load a name of
        // its own.
        Load(() => { }, nameof(EulerAnglesFollowTheLeftHandedConventions) + axis + x + y + z);
        var t = new SceneObject("T").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var seen = axis switch { 'f' => t.Forward, 'r' => t.Right, _ => t.Up };
        Near(new Vector3(ex, ey, ez), seen);
    }

    /// <summary>
    /// Negative angles gain a turn and large ones lose it: -30 reads back as 330, and 450 as 90.
    /// The rows keep pitch within 90 either way, because beyond that the same rotation has another
    /// set of angles. At exactly 90 or -90, yaw and roll turn about the same line and only their
    /// combination can be recovered; those rows expect all of it in the yaw and a roll of zero.
    /// </summary>
    [Theory]
    [InlineData(-30, 200, 10, 330, 200, 10)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 450, 0, 0, 90, 0)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    [InlineData(0, 0, -45, 0, 0, 315)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(89, 45, 0, 89, 45, 0)]
    [InlineData(90, 30, 0, 90, 30, 0)]
    [InlineData(-90, 45, 0, 270, 45, 0)]
    [InlineData(0, 324.7f, 0, 0, 324.7f, 0)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Mathx.ToEuler(Mathx.Euler(x, y, z));
        // The upper bound lies just under 360, so a full turn has to read as 0 and a tiny negative
        // rounding error must not come out as 360.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        Assert.Equal(ex, e.X, 2);
        Assert.Equal(ey, e.Y, 2);
        Assert.Equal(ez, e.Z, 2);
    }

    [Fact]
    public void EulerReadBackOfAChildCombinesItsParents()
    {
        Load(() => { });
        var parent = new SceneObject("P");
        parent.Transform.EulerAngles = new Vector3(0, 300, 0);
        var child = new SceneObject("C", parent);
        child.Transform.LocalEulerAngles = new Vector3(0, 100, 0);
        Assert.Equal(100f, child.Transform.LocalEulerAngles.Y, 3);
        // 300 from the parent and 100 from the child make 400, which reads back as 40, while the
        // child's local angle stays 100.
        Assert.Equal(40f, child.Transform.EulerAngles.Y, 3);
    }

    /// <summary>The craft's bearing: atan2 of the horizontal offset (z over x) in degrees, made 0..360.</summary>
    static float Bearing(Vector3 from, Vector3 to)
    {
        // Height is ignored, and z takes the place of y in the atan2. Bearing 0 therefore points
        // along +x and 90 along +z; an offset toward -z gives -90, returned as 270.
        var dif = new Vector2(to.X - from.X, to.Z - from.Z);
        float angle = MathF.Atan2(dif.Y, dif.X) * 57.29578f;
        return angle < 0 ? angle + 360 : angle;
    }

    /// <summary>
    /// Bearing runs against yaw and starts from another axis, hence 90 minus yaw, wrapped: for a
    /// yaw of 135, 90 - 135 = -45, which becomes 315.
    /// </summary>
    [Theory]
    [InlineData(0, 90)]
    [InlineData(45, 45)]
    [InlineData(90, 0)]
    [InlineData(135, 315)]
    [InlineData(180, 270)]
    [InlineData(270, 180)]
    public void BearingOfTheForwardAxisIs90MinusYaw(float yaw, float bearing)
    {
        Load(() => { }, nameof(BearingOfTheForwardAxisIs90MinusYaw) + yaw);
        var t = new SceneObject("Craft").Transform;
        // The position is off the origin to show that only the offset between the two points
        // counts.
        t.Position = new Vector3(3, 1, -2);
        t.EulerAngles = new Vector3(0, yaw, 0);
        Assert.Equal(bearing, Bearing(t.Position, t.Position + t.Forward * 10), 3);
    }

    [Fact]
    public void BearingChangeIsPositiveForATurnToTheRight()
    {
        // A leg toward +z, then one between +z and +x: the yaw grows, the bearing falls by 45.
        float before = Bearing(Vector3.Zero, new Vector3(0, 0, 1));
        Load(() => { });
        var t = new SceneObject("Craft").Transform;
        t.Rotate(0, 45, 0);
        float after = Bearing(Vector3.Zero, t.Forward);
        // DeltaAngle gives the turn from its first argument to its second. The bearing falls from
        // 90 to 45 here, so passing the later one first makes a turn to the right positive.
        Assert.Equal(45f, Mathx.DeltaAngle(after, before), 3);
        Assert.Equal(45f, t.EulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 90)]
    [InlineData(-1, 0, 0, 0, 270)]
    [InlineData(0, 0, -1, 0, 180)]
    [InlineData(0, -1, 1, 45, 0)]   // below and ahead: nose down
    [InlineData(1, 1, 0, 315, 90)]  // above, to the right: nose up (pitch read back as 315)
    public void LookAtTurnsTheForwardAxisToThePointWithWorldUp(float x, float y, float z, float pitch, float yaw)
    {
        Load(() => { }, nameof(LookAtTurnsTheForwardAxisToThePointWithWorldUp) + x + y + z);
        var t = new SceneObject("Eye").Transform;
        t.Position = new Vector3(5, 5, 5);
        // The target is given relative to an eye away from the origin, so a LookAt that took the
        // point as a direction would fail.
        var target = t.Position + new Vector3(x, y, z);
        t.LookAt(target);
        Near(Vector3.Normalize(new Vector3(x, y, z)), t.Forward);
        // Forward alone leaves the roll open. An up axis above the horizon together with a level
        // right axis rules out both a tilted and an upside-down answer.
        Assert.True(t.Up.Y > 0);
        Assert.Equal(0f, t.Right.Y, 4); // no roll
        Assert.Equal(pitch, t.EulerAngles.X, 2);
        Assert.Equal(yaw, t.EulerAngles.Y, 2);
        Assert.Equal(0f, t.EulerAngles.Z, 2);
    }

    [Fact]
    public void LookRotationStraightUpIsStillARotation()
    {
        // With the direction parallel to world up, a cross product of the two has no length, and
        // normalising it would give NaN. Any roll is accepted here, as long as forward ends up
        // pointing up.
        var q = Mathx.LookRotation(Mathx.Up);
        Assert.False(float.IsNaN(q.X));
        Near(Mathx.Up, Vector3.Transform(Mathx.Forward, q));
        // A zero vector has no direction to face, so the result is the identity and not an error.
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(Vector3.Zero));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(3f, 90f)]
    public void SlerpClampsTheFraction(float t, float yaw)
    {
        // Fractions below 0 and above 1 give the end rotations themselves: 3 stops at 90 and does
        // not carry on to 270.
        var q = Mathx.Slerp(Mathx.Euler(0, 0, 0), Mathx.Euler(0, 90, 0), t);
        Assert.Equal(yaw, Mathx.ToEuler(q).Y, 3);
    }

    [Fact]
    public void TurnTowardAPointBySlerpConverges()
    {
        // The craft's and homing lasers' steering: slerp toward the look rotation by dt × rate.
        Load(() => { });
        var t = new SceneObject("Laser").Transform;
        var target = new Vector3(10, 0, 0);
        // No frame is stepped; the loop itself stands for two seconds at 60 frames a second. Each
        // pass closes 4/60 of the angle left, so after 120 passes about 90 × (14/15)^120, or 0.02
        // degrees, remains. That is inside the one decimal checked below.
        for (int i = 0; i < 120; i++)
            t.Rotation = Mathx.Slerp(t.Rotation, Mathx.LookRotation(target - t.Position, Mathx.Up), (1f / 60) * 4);
        Assert.Equal(90f, t.EulerAngles.Y, 1);
    }

    [Fact]
    public void TranslateAndRotateInOwnOrWorldAxes()
    {
        Load(() => { });
        var t = new SceneObject("Craft").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // After a yaw of 90 the craft's own +z is world +x, so the step of 2 lands on x. The same
        // vector in world space then moves it along z.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), inWorldSpace: true);
        Near(new Vector3(2, 0, 2), t.Position);
        t.Rotate(new Vector3(30, 0, 0)); // own axes: nose down along +x
        Near(new Vector3(C30, -S30, 0), t.Forward);
        var p = new Vector3(1, 2, 3);
        // A round trip through both directions of the conversion must give the point back,
        // whatever the pose reached above.
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
    }

    [Theory]
    [InlineData(2f, 2f, 2f)]
    [InlineData(2f, 1f, 0.5f)]
    public void TranslateInOwnAxesUnderATurnedScaledParentMovesAlongOwnForward(float sx, float sy, float sz)
    {
        Load(() => { }, nameof(TranslateInOwnAxesUnderATurnedScaledParentMovesAlongOwnForward) + sx + sy + sz);
        var parent = new SceneObject("Group").Transform;
        parent.Position = new Vector3(4, 1, 2);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(sx, sy, sz);
        var child = new SceneObject("Enemy", parent.SceneObject).Transform;
        child.LocalPosition = new Vector3(1, 0, 1);
        child.LocalEulerAngles = new Vector3(10, 30, 0);
        // Position and forward are read before the move, as the expected end point is built from
        // them.
        var before = child.Position;
        var forward = child.Forward;
        // If the step went through the parent's scale, the even row would move 6 units and not 3,
        // and the uneven row would also bend away from the child's forward.
        child.Translate(new Vector3(0, 0, 3));
        // Own-axis steps ignore scale: three world units along the object's forward.
        Near(before + forward * 3, child.Position);
    }

    /// <summary>
    /// From 10 to 350 the plain difference is 340, and the shorter way round is -20. Half a turn
    /// comes out as +180, and whole turns drop out: -720 to 90 is 90.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(-720, 90, 90)]
    public void DeltaAngleIsTheShortestSignedTurn(float a, float b, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(a, b), 4);

    [Fact]
    public void RandomRangeIncludesBothEnds()
    {
        // The last argument is a grid step: 0 gives the lower bound and 1 << 24 the upper one
        // exactly. With the bounds swapped the last step still gives the larger, 7.
        Assert.Equal(-3f, Rand.OnGrid(-3, 7, 0));
        Assert.Equal(7f, Rand.OnGrid(-3, 7, 1 << 24));
        Assert.Equal(7f, Rand.OnGrid(7, -3, 1 << 24));
        Assert.Equal(2f, Rand.Range(2f, 2f));
        // A fixed seed makes the sample below the same in each run.
        Rand.Seed(12345);
        float lo = float.MaxValue, hi = float.MinValue, sum = 0;
        for (int i = 0; i < 20000; i++)
        {
            float v = Rand.Range(-1.5f, 1.5f);
            Assert.InRange(v, -1.5f, 1.5f);
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v); sum += v;
        }
        // Each outer strip of 0.01 should catch about 67 of the 20000 draws from a range 3 wide,
        // so both ends must be approached. The mean of such a sample strays by about 0.006, well
        // inside the 0.05 allowed.
        Assert.True(lo < -1.49f && hi > 1.49f);
        Assert.InRange(sum / 20000, -0.05f, 0.05f);
        // With whole numbers the upper bound is left out, unlike the float range above.
        for (int i = 0; i < 1000; i++) Assert.InRange(Rand.Range(0, 3), 0, 2);
    }

    // The slab test both the chase's hull steering and the flight watch's sight lines take.
    [Theory]
    [InlineData(-5f, 0f, 0f, 10f, 0f, 0f, 0.4f)] // enters the unit box's face at x = -1
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f, 0f)] // starts inside
    [InlineData(-5f, 2f, 0f, 10f, 0f, 0f, -1f)] // passes over it
    [InlineData(-5f, 0f, 0f, 3f, 0f, 0f, -1f)] // stops short of it
    [InlineData(-5f, -5f, 0f, 10f, 10f, 0f, 0.4f)] // through a corner's diagonal
    [InlineData(1f, 0f, 0f, 0f, 5f, 0f, 0f)] // along a face, no motion across it
    public void ASegmentEntersABoxWhereItsSlabsOverlap(float fx, float fy, float fz, float wx, float wy, float wz, float expected)
    {
        // The second argument is the full size, so the faces lie at -1 and 1.
        var box = new Bounds(Vector3.Zero, new Vector3(2f));
        // The second vector is the motion, not the end point, and the result is the fraction of it
        // travelled at entry: from x = -5 with a motion of 10, the face at -1 is met at 4 / 10 =
        // 0.4. A motion of 3 ends at -2 and gives null.
        float? t = box.SegmentEntry(new Vector3(fx, fy, fz), new Vector3(wx, wy, wz));
        // A negative expected value in the rows stands for no entry at all.
        if (expected < 0f) Assert.Null(t);
        else Assert.Equal(expected, t!.Value, 4);
    }
}
