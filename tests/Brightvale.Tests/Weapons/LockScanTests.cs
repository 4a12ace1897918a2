/*
 * Checks when an enemy's lock point is taken by the reticle. A test places a ScanDummy, sets the
 * reticle circle on the craft and steps the host; the enemy's scan then refreshes its screen
 * positions and asks the craft for a lock. A lock needs the enemy's screen circle to touch the
 * reticle and its raised point to be on the screen, edges included. It is also limited to one new
 * lock a frame, by the remaining hit points and by Params.LockOnMax.
 */
using System.Numerics;
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Weapons;

/// <summary>The enemies' lock test against a camera at the origin looking along +z, 60 degrees high, 1280x720.</summary>
public sealed class LockScanTests : IDisposable
{
    readonly WeaponsWorld w = new();
    MyChara Craft => w.Craft;

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Centre and radius are in pixels. Placing the circle far off the screen lets a step measure
    /// an enemy without locking it.
    /// </summary>
    void Reticle(Vector2 centre, float radius)
    {
        Craft.AimingScreenPosition = centre;
        Craft.AimingScreenDistance = radius;
    }

    [Fact]
    public void CirclesThatJustTouchLockAndOnePixelApartDoNot()
    {
        var e = ScanDummy.Make(new Vector3(0, 0, 30), 5);
        Reticle(new Vector2(-5000, -5000), 1);
        w.Host.Step();
        Assert.Equal(new Vector2(640, 360), e.EnemyScreenPosition);
        float r = e.EnemyScreenDistance;
        // At depth 30 half the screen height spans 30 * tan 30° = 17.32 units, so the 2 units up
        // to the raised point cover about 41.57 pixels. That length is the radius of the enemy's
        // circle.
        Assert.Equal(0.5f * 2f / (30f * MathF.Tan(MathF.PI / 6)) * 720f, r, 2);

        // Reticle centre 64 px to the right: the circles touch when radius + r is exactly 64.
        var centre = e.EnemyScreenPosition + new Vector2(64, 0);
        // About 22.43 pixels. Rounding may keep this value plus r from being exactly 64, so it is
        // moved by the smallest float steps until the sum fits.
        float touching = 64f - r;
        while (touching + r > 64f) touching = MathF.BitDecrement(touching);
        while (touching + r < 64f) touching = MathF.BitIncrement(touching);

        Reticle(centre, touching - 1f);
        w.Host.Step();
        Assert.False(e.isLockOn);
        Assert.Equal(0, Params.LockOnCount);

        Reticle(centre, touching);
        w.Host.Step();
        Assert.True(e.isLockOn);
        Assert.Same(e.Point(0), Craft.LockOnGameObjectEnemy[0]);
    }

    [Fact]
    public void ARaisedPointOffTheScreenDoesNotLock()
    {
        // Centre on screen near the top edge; the raised point (2 units up) is above it.
        float yTop = 30f * MathF.Tan(MathF.PI / 6);
        var e = ScanDummy.Make(new Vector3(0, yTop - 1f, 30), 5);
        Reticle(new Vector2(640, 360), 2000);
        w.Host.Step();
        Assert.InRange(e.EnemyScreenPosition.Y, 0, 720);
        Assert.True(e.EnemyScreenPosition2.Y > 721f);
        Assert.False(e.isLockOn);

        // Two units lower, the raised point drops from about y = 741 to 699, back on the screen.
        e.Transform.Position = new Vector3(0, yTop - 3f, 30);
        w.Host.Step();
        Assert.True(e.isLockOn);
    }

    /// <summary>
    /// At depth 30 the view reaches 30.8 units to each side and 17.3 down. The raised point is 2
    /// units higher than the centre, so y = -21 puts it at -19, still below the edge.
    /// </summary>
    [Theory]
    [InlineData(-32f, 0f)]   // off the left edge
    [InlineData(32f, 0f)]    // off the right edge
    [InlineData(0f, -21f)]    // off the bottom edge
    public void ARaisedPointOffTheOtherEdgesDoesNotLock(float x, float y)
    {
        var e = ScanDummy.Make(new Vector3(x, y, 30), 5);
        Reticle(new Vector2(640, 360), 5000);
        w.Host.Step(2);
        var q = e.EnemyScreenPosition2;
        Assert.True(q.X < 0f || q.X > 1280f || q.Y < 0f);
        Assert.False(e.isLockOn);

        // Pulled back inside the same edge it locks.
        e.Transform.Position = new Vector3(x * 0.8f, y * 0.7f, 30);
        w.Host.Step();
        Assert.True(e.isLockOn);
    }

    /// <summary>
    /// Moves the enemy along one world axis (reticle out of reach, so nothing locks) until its raised
    /// point lands exactly on the screen edge, and returns that position and the one just beyond it.
    /// </summary>
    (Vector3 onEdge, Vector3 beyond) FindEdge(ScanDummy e, bool top, float z)
    {
        Reticle(new Vector2(-90000, -90000), 1);
        float edge = top ? 720f : 1280f;
        // The screen position is refreshed only by the enemy's scan, so each probe moves the enemy
        // and runs a frame before reading it.
        float Probe(float v)
        {
            e.Transform.Position = top ? new Vector3(0, v, z) : new Vector3(v, 0, z);
            w.Host.Step();
            return top ? e.EnemyScreenPosition2.Y : e.EnemyScreenPosition2.X;
        }
        // The edge lies at most about 1.03 * z from the axis, so 0 and 2 * z are sure to enclose
        // it, and halving the range closes in on it.
        float lo = 0f, hi = 2f * z;
        Assert.True(Probe(lo) < edge && Probe(hi) > edge);
        while (MathF.BitIncrement(lo) < hi)
        {
            float mid = lo + (hi - lo) * 0.5f;
            // No float is left between the two ends, so this depth has no position that lands
            // exactly on the edge.
            if (mid <= lo || mid >= hi) break;
            float at = Probe(mid);
            if (at == edge)
            {
                // Several neighbouring floats can give the same screen value, so this walks up
                // until the reading leaves the edge.
                float next = mid;
                while (Probe(next) == edge) next = MathF.BitIncrement(next);
                var Pos = (float v) => top ? new Vector3(0, v, z) : new Vector3(v, 0, z);
                return (Pos(mid), Pos(next));
            }
            if (at < edge) lo = mid; else hi = mid;
        }
        // Zero means nothing was found. It cannot be mistaken for a result, as a found position
        // has the depth z, which is not zero.
        return (Vector3.Zero, Vector3.Zero);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARaisedPointExactlyOnTheEdgeLocks(bool top)
    {
        var e = ScanDummy.Make(new Vector3(0, 0, 30), 5);
        (Vector3 onEdge, Vector3 beyond) found = default;
        // Whether some float lands exactly on the edge depends on the rounding at that depth, so
        // several depths are tried.
        foreach (var z in new[] { 30f, 31f, 32.5f, 34f, 37f, 41f })
        {
            found = FindEdge(e, top, z);
            if (found.onEdge != Vector3.Zero) break;
        }
        Assert.NotEqual(Vector3.Zero, found.onEdge);

        Reticle(new Vector2(640, 360), 5000);
        // The position beyond the edge comes first, while nothing is locked yet; after a lock,
        // isLockOn would no longer show what this position does.
        e.Transform.Position = found.beyond;
        w.Host.Step();
        Assert.True(top ? e.EnemyScreenPosition2.Y > 720f : e.EnemyScreenPosition2.X > 1280f);
        Assert.False(e.isLockOn);

        e.Transform.Position = found.onEdge;
        w.Host.Step();
        Assert.Equal(top ? 720f : 1280f, top ? e.EnemyScreenPosition2.Y : e.EnemyScreenPosition2.X);
        Assert.True(e.isLockOn);
    }

    [Fact]
    public void APointBehindTheCameraNeverLocks()
    {
        // A point straight behind the camera would project onto the middle of the screen, inside
        // the reticle, so only its depth can rule it out.
        var e = ScanDummy.Make(new Vector3(0, 0, -30), 5);
        Reticle(new Vector2(640, 360), 2000);
        w.Host.Step(3);
        Assert.False(e.isLockOn);
        Assert.Equal(0, Params.LockOnCount);
    }

    [Fact]
    public void AtMostOneNewLockAFrameInPointOrder()
    {
        // With 10 hit points for 3 lock points the hit points set no limit here, which leaves the
        // one lock a frame to be seen.
        var e = ScanDummy.Make(new Vector3(0, 0, 30), 10, points: 3);
        Reticle(new Vector2(640, 360), 100);
        w.Host.Step();
        Assert.Equal((true, false, false), (e.Locked(0), e.Locked(1), e.Locked(2)));
        Assert.Equal(1, Params.LockOnCount);
        w.Host.Step();
        Assert.Equal((true, true, false), (e.Locked(0), e.Locked(1), e.Locked(2)));
        w.Host.Step();
        Assert.Equal(3, e.LockOnCount);
        Assert.Equal(new SceneObject?[] { e.Point(0), e.Point(1), e.Point(2) }, Craft.LockOnGameObjectEnemy[..3]);
    }

    /// <summary>
    /// The limit is the hit points rounded up, so 1.5 allows 2. With 10 it is the four lock points
    /// that run out. Six frames are more than four locks need.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(1f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(2f, 2)]
    [InlineData(10f, 4)]
    public void NeverMoreLocksThanRemainingHitPoints(float power, int locks)
    {
        var e = ScanDummy.Make(new Vector3(0, 0, 30), power, points: 4);
        Reticle(new Vector2(640, 360), 100);
        w.Host.Step(6);
        Assert.Equal(locks, e.LockOnCount);
        Assert.Equal(locks, Params.LockOnCount);
    }

    [Fact]
    public void ARefusedLockIsAskedForAgainLater()
    {
        Params.LockOnMax = 1;
        var a = ScanDummy.Make(new Vector3(-1, 0, 30), 5);
        w.Host.Step();
        Reticle(new Vector2(640, 360), 300);
        w.Host.Step();
        var b = ScanDummy.Make(new Vector3(1, 0, 30), 5);
        w.Host.Step(2);
        Assert.True(a.isLockOn);
        Assert.False(b.isLockOn);
        // Frees the only slot; the second enemy, refused until now, asks again in its next scan
        // and gets it.
        Craft.LockOnClear(a.Point(0));
        w.Host.Step();
        Assert.True(b.isLockOn);
        // Params is static, so the maximum is put back for the tests that follow.
        Params.LockOnMax = 6;
    }

    [Fact]
    public void TutorialTargetLocksOnlyWhileItsMeshIsSeen()
    {
        var target = SceneObject.Instantiate(Templates.Load(EnemyTemplates.EnemyF01TutorialPath), new Vector3(0, 0, 40), Quaternion.Identity);
        var enemy = target.GetComponent<EnemyF01Tutorial>()!;
        Reticle(new Vector2(640, 360), 200);
        // The target is within the reticle all along; only the hidden mesh keeps it from locking.
        target.Transform.Find("EnemyF01Tutorial/EnemyF01Mesh")!.SceneObject.SetActive(false);
        w.Host.Step(3);
        Assert.False(enemy.isLockOn);
        target.Transform.Find("EnemyF01Tutorial/EnemyF01Mesh")!.SceneObject.SetActive(true);
        w.Host.Step();
        Assert.True(enemy.isLockOn);
        Assert.Same(enemy.GameObjectRig, Craft.LockOnGameObjectEnemy[0]);
        Assert.NotNull(enemy.GameObjectRig!.Transform.Find("EnemyAiming(Clone)"));
    }

    [Fact]
    public void TheScanLeavesTheLockPointWhereItWas()
    {
        var e = ScanDummy.Make(new Vector3(3, 1, 30), 5);
        e.Point(0).Transform.LocalPosition = new Vector3(0.5f, 0.25f, 0);
        e.Point(0).Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        var pos = e.Point(0).Transform.LocalPosition;
        var rot = e.Point(0).Transform.LocalRotation;
        // With the reticle out of reach no lock is taken, so a change to the point could come only
        // from the scan's measuring.
        Reticle(new Vector2(-9000, 0), 1);
        w.Host.Step();
        Assert.Equal(pos, e.Point(0).Transform.LocalPosition);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, e.Point(0).Transform.LocalRotation)) > 0.99999f);
    }
}
