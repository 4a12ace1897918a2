/*
 * Tests how the craft turns its two fire buttons into vulcan bullets and homing lasers: firing
 * rate, launch direction, target choice, energy use and what becomes of a shot. A test sets the
 * buttons on the craft directly, steps the headless host frame by frame, then reads the recorded
 * sound effects, the scene's shot objects and the static Params counters. ButtonPress stands for a
 * held button and ButtonDown for a single press that the fire control uses up. Most checks count
 * frames of 1/60 s, so the order and number of steps in a test are part of what it proves.
 */
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Weapons;

public sealed class FireControlTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own harness and
    /// scene, and Dispose puts back the static switches the harness changed.
    /// </summary>
    readonly FlightHarness h = new(WeaponsRange.SceneName, frames: 3, weapons: true);
    MyChara Craft => h.Craft;

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Shots are counted by their recorded sound, so a bullet that has already vanished still
    /// counts.
    /// </summary>
    int Vulcans => h.Played("SeMycharaBom00");

    [Fact]
    public void VulcanFiresOnceMoreThanAnEighthOfASecondHasPassedAndThenEveryEighth()
    {
        // Seven frames are 0.117 s, just short of the 0.125 s interval. The frame after the
        // release clears the timer; without that, the next press would fire on its first frame.
        Craft.Joybutton!.ButtonPress = true;
        h.Host.Step(7);
        Craft.Joybutton.ButtonPress = false;
        h.Host.Step();
        Assert.Equal(0, Vulcans);

        Craft.Joybutton.ButtonPress = true;
        h.Host.Step(8);
        Assert.Equal(1, Vulcans);
        // The time left over after a shot carries into the next interval, so shots fall every 7.5
        // frames on average: at frames 8, 15, 23, 30, 38, 45 and 53. The eighth is due at frame
        // 60, exactly one second, where rounding could tip it either way, so the counts are taken
        // at 59 and 61. A timer restarted from zero would still show seven at 61.
        h.Host.Step(59 - 8);
        Assert.Equal(7, Vulcans);
        h.Host.Step(2);
        Assert.Equal(8, Vulcans);
        Assert.True(h.Count("MyCharaBom00(Clone)") > 0);
    }

    [Fact]
    public void LongFramesFireEveryFrameButNeverTwiceAndReleaseResetsTheTimer()
    {
        Time.TimeScale = 8f; // frames of 8/60 s, longer than the interval
        Craft.Joybutton!.ButtonPress = true;
        for (int i = 1; i <= 10; i++)
        {
            h.Host.Step();
            Assert.Equal(i, Vulcans);
        }
        // Each frame adds 0.133 s and a shot takes off 0.125 s, so ten frames leave about 0.083 s
        // on the timer. The surplus builds up, yet no frame fires twice; only the release drops
        // it.
        Assert.True(Craft.MyCharaBom00Time > 0.05f);
        Craft.Joybutton.ButtonPress = false;
        h.Host.Step();
        Assert.Equal(0f, Craft.MyCharaBom00Time);
    }

    [Fact]
    public void ShootingPosesAlternateWithEachShot()
    {
        var animator = Craft.AnimatorController!.animators[0];
        Craft.Joybutton!.ButtonPress = true;
        var seen = new List<int>();
        // Forty frames hold five shots, at frames 8, 15, 23, 30 and 38. The pose is read in the
        // very frame the sound count rises, before a later shot can change it.
        for (int i = 0; i < 40; i++)
        {
            int before = Vulcans;
            h.Host.Step();
            if (Vulcans > before) seen.Add(animator.GetInteger("animation"));
        }
        Assert.Equal([22, 23, 22, 23, 22], seen);
    }

    /// <summary>
    /// Consecutive indices form a pair with one pitch and opposite yaws. At speed 50 the rows are
    /// 45 degrees apart and leave sideways; at 10 or less they are 20 degrees apart and the yaw of
    /// 160 points nearly away from the camera.
    /// </summary>
    [Theory]
    [InlineData(0, 50f, -45f, 90f)]
    [InlineData(1, 50f, -45f, -90f)]
    [InlineData(2, 50f, 0f, 90f)]
    [InlineData(3, 50f, 0f, -90f)]
    [InlineData(4, 50f, 45f, 90f)]
    [InlineData(5, 50f, 45f, -90f)]
    [InlineData(0, 10f, -20f, 160f)]
    [InlineData(1, 10f, -20f, -160f)]
    [InlineData(2, 5f, 0f, 160f)]
    [InlineData(3, 5f, 0f, -160f)]
    [InlineData(4, 0f, 20f, 160f)]
    [InlineData(5, 10f, 20f, -160f)]
    public void EachLaserLeavesInItsFanDirection(int index, float speed, float pitch, float yaw)
    {
        Craft.MoveSpeed = speed;
        Craft.Bom01Cnt = index;
        Craft.Joybutton2!.ButtonDown = true;
        // Fire control is run directly, without a host step, so the laser is still at its launch
        // point when it is measured.
        Craft.RunFireControl();
        var laser = Craft.Transform.Children.Last(c => c.SceneObject.Name == "MyCharaBom01(Clone)");

        var at = Craft.GameObjectMyCharaBase!.Transform.Position + Craft.Transform.Forward + Craft.Transform.Up;
        Assert.True(Vector3.Distance(at, laser.Position) < 1e-3f);
        // The fan angles are added to the direction from the launch point to the camera, expressed
        // in the craft's own frame, because the laser is a child of the craft and its local
        // rotation is compared.
        var look = Mathx.LookRotation(Craft.GameObjectCamera!.Transform.Position - at, Mathx.Up);
        var lookLocal = Mathx.ToEuler(Quaternion.Inverse(Craft.Transform.Rotation) * look);
        var expected = Mathx.Euler(lookLocal + new Vector3(pitch, yaw, 0));
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, laser.LocalRotation)) > 0.9999f);
        // The index moves on with each shot and wraps from 5 to 0.
        Assert.Equal(index == 5 ? 0 : index + 1, Craft.Bom01Cnt);
    }

    [Fact]
    public void WithNothingLockedLasersTakeTheFreePointsInTurn()
    {
        var lasers = new List<MyCharaBom01>();
        for (int i = 0; i < 7; i++)
        {
            Craft.Joybutton2!.ButtonDown = true;
            h.Host.Step();
            // Leaving out the lasers already seen and asking for a single one fails if a press
            // makes none or two.
            lasers.Add(SceneObject.FindObjectsOfType<MyCharaBom01>().Except(lasers).Single());
        }
        for (int i = 0; i < 7; i++)
        {
            Assert.Null(lasers[i].GameObjectEnemy);
            // There are six free points, so the seventh laser (i = 6) goes back to point 0.
            Assert.Same(Craft.GameObjectBom01FreePoint[i % 6], lasers[i].GameObjectFree);
        }
        // Each laser costs one unit of energy, so seven shots bring a stock of 200 down to 193.
        Assert.Equal(193, Params.HomingLaserCount);
    }

    [Fact]
    public void VulcanTracersStayInSightUntilTheyVanish()
    {
        Craft.Joybutton!.ButtonPress = true;
        h.Host.Step(8);
        Craft.Joybutton.ButtonPress = false;
        var bullet = SceneObject.FindObjectsOfType<MyCharaBom00>().Single();
        var look = bullet.Transform.Find("Look")!.SceneObject.GetComponent<TracerGlow>()!;
        var cam = Craft.Camera!;
        float nearest = float.MaxValue, farthest = 0f;
        // A destroyed object compares equal to null, which ends the loop on the frame the bullet
        // vanishes.
        while (bullet != null)
        {
            var p = cam.WorldToViewportPoint(bullet.Transform.Position);
            Assert.InRange(p.X, 0.3f, 0.7f); // on the line through the reticle
            Assert.InRange(p.Y, 0.3f, 0.8f);
            // Readable however far, never so big that it hides what the reticle holds.
            Assert.InRange(look.ApparentRadius(cam), look.MinPixels - 0.01f, 0.25f * Craft.AimingScreenDistance);
            float d = Vector3.Distance(bullet.Transform.Position, Craft.Transform.Position);
            nearest = MathF.Min(nearest, d);
            farthest = MathF.Max(farthest, d);
            h.Host.Step();
        }
        // Guards the loop itself: the checks above mean something only if the bullet was sampled
        // both close to the craft and far away.
        Assert.True(nearest < 40f && farthest > 400f, $"{nearest}..{farthest}");
    }

    [Fact]
    public void FreePointsFanOutAheadBeyondTheMissDistance()
    {
        var root = Craft.Transform;
        foreach (var p in Craft.GameObjectBom01FreePoint)
        {
            // The inverse rotation brings the offset into the craft's frame, where +Z is ahead. Z
            // above 0.9 of the length keeps a point within about 26 degrees of straight ahead.
            var local = Vector3.Transform(p!.Transform.Position - root.Position, Quaternion.Inverse(root.Rotation));
            Assert.True(local.Length() > MyCharaBom01.MissDistance);
            Assert.True(local.Z > 0.9f * local.Length());
        }
        Assert.Equal(6, Craft.GameObjectBom01FreePoint.Select(p => p!.Transform.Position).Distinct().Count());
    }

    [Fact]
    public void ALaserWithNothingLockedFliesOutAndMisses()
    {
        // Starts from a running combo so that the miss can be seen to reset it to -1 while the
        // best combo of the session stays at 3.
        Params.ComboCount = 3;
        Params.ResultComboMax = 3;
        Craft.Joybutton2!.ButtonDown = true;
        h.Host.Step();
        var laser = SceneObject.FindObjectsOfType<MyCharaBom01>().Single();
        Assert.NotNull(laser.GameObjectFree);
        h.Host.StepUntil(() => laser.isOff, 60 * 6);
        Assert.True(laser.isOff);
        Assert.True(Vector3.Distance(laser.Transform.Position, Craft.Transform.Position) > MyCharaBom01.MissDistance);
        Assert.Equal(-1, Params.ComboCount);
        Assert.Equal(3, Params.ResultComboMax);
        Assert.Equal(0, Params.ResultHomingHitCount);
        // A spent laser stays in the scene for a while after isOff is set, and is gone within 1.1
        // s.
        h.Host.StepSeconds(1.1);
        Assert.Empty(SceneObject.FindObjectsOfType<MyCharaBom01>());
    }

    [Fact]
    public void ALaserWithNothingLockedHitsWhatItMeetsOnTheWay()
    {
        Craft.Joybutton2!.ButtonDown = true;
        h.Host.Step();
        var laser = SceneObject.FindObjectsOfType<MyCharaBom01>().Single();
        h.Host.StepUntil(() => Vector3.Distance(laser.Transform.Position, Craft.Transform.Position) > 150f, 60 * 3);
        Assert.False(laser.isOff);
        var enemy = new SceneObject("EnemyF02") { Tag = "Enemy" };
        // The enemy is set 60 units ahead on the laser's present course, only after launch, so it
        // is met on the way and never locked.
        enemy.Transform.Position = laser.Transform.Position + laser.Transform.Forward * 60f;
        enemy.AddComponent<Brightvale.Engine.Physics.SphereCollider>().Radius = 6f;
        var target = Targets.HeldStill<EnemyF02>(enemy);
        h.Host.StepUntil(() => laser.isOff, 60 * 3);
        Assert.Equal(1, target.DamageFlg);
        Assert.Equal(1, Params.ResultHomingHitCount);
        // The first hit takes the combo to 0, whereas a miss would leave it at -1.
        Assert.Equal(0, Params.ComboCount);
    }

    [Fact]
    public void LocksAreTakenInOrderAndOnlyFreeShotsAdvanceTheFreePoint()
    {
        var a = new SceneObject("A", Craft.Transform); a.Transform.LocalPosition = new Vector3(0, 0, 300);
        var b = new SceneObject("B", Craft.Transform); b.Transform.LocalPosition = new Vector3(5, 0, 300);
        Craft.LockOnSet(a); Craft.LockOnSet(b);
        var got = new List<MyCharaBom01>();
        for (int i = 0; i < 3; i++)
        {
            Craft.Joybutton2!.ButtonDown = true;
            h.Host.Step();
            got.Add(SceneObject.FindObjectsOfType<MyCharaBom01>().Except(got).Single());
        }
        Assert.Same(a, got[0].GameObjectEnemy);
        Assert.Same(b, got[1].GameObjectEnemy);
        Assert.Null(got[2].GameObjectEnemy);
        Assert.Same(Craft.GameObjectBom01FreePoint[0], got[2].GameObjectFree);
        // The first counter moves with all three shots, the second only with the one that found no
        // lock.
        Assert.Equal((3, 1), (Craft.Bom01Cnt, Craft.Bom01Cnt2));
    }

    [Fact]
    public void AHeldLaserButtonFiresOnceAndADisabledPressIsLost()
    {
        // A real press sets both flags. ButtonDown is used up by the first frame, so the nineteen
        // further frames with ButtonPress held fire nothing.
        Craft.Joybutton2!.ButtonDown = true;
        Craft.Joybutton2.ButtonPress = true;
        h.Host.Step(20);
        Assert.Equal(1, h.Played("SeMycharaBom01"));

        // The press falls in a frame with input disabled. It is cleared there instead of being
        // kept, so enabling input again does not release a late shot.
        Craft.InputDisableFlgH = true;
        Craft.Joybutton2.ButtonDown = true;
        h.Host.Step();
        Craft.InputDisableFlgH = false;
        h.Host.Step(5);
        Assert.Equal(1, h.Played("SeMycharaBom01"));
        Assert.False(Craft.Joybutton2.ButtonDown);
    }

    [Fact]
    public void EmptyEnergyPlaysTheEmptySoundFlashesTheGaugeAndFiresNothing()
    {
        Params.HomingLaserCount = 0;
        var gauge = SceneObject.FindComponent<Image>("Canvas/HomingLaser")!;
        Craft.Joybutton2!.ButtonDown = true;
        h.Host.Step();
        Assert.Equal(1, h.Played("SeMycharaBom01Empty"));
        Assert.Equal(0, h.Played("SeMycharaBom01"));
        Assert.Empty(SceneObject.FindObjectsOfType<MyCharaBom01>());
        Assert.Equal(1, Tween.Count(gauge.SceneObject, TweenKind.Value));
        // The gauge turns red at once and the tween brings it back to black at its resting alpha
        // within 0.6 s.
        Assert.True(gauge.Color.R > 0.9f);
        h.Host.StepSeconds(0.6);
        Assert.Equal(0f, gauge.Color.R, 3);
        Assert.Equal(79f / 255f, gauge.Color.A, 3);
        Assert.Equal(0, Params.HomingLaserCount);
    }

    [Fact]
    public void ShotsFiredWhileTheRootTurnsStayInTheWorld()
    {
        Craft.Joybutton2!.ButtonDown = true;
        h.Host.Step();
        var straight = SceneObject.FindObjectsOfType<MyCharaBom01>().Single();
        Assert.Same(Craft.Transform, straight.Transform.Parent);
        Assert.False(straight.MyCharaParentFlg);

        // A yaw step across 360 counts as a turn.
        Craft.Transform.LocalEulerAngles = new Vector3(0, 359.5f, 0);
        h.Host.Step();
        Craft.Transform.LocalEulerAngles = new Vector3(0, 0.3f, 0);
        Craft.Joybutton2.ButtonDown = true;
        Craft.Joybutton!.ButtonPress = true;
        // One more frame takes the timer from 0.12 to about 0.137 s, past the interval, so the
        // bullet leaves in the same turning frame as the laser.
        Craft.MyCharaBom00Time = 0.12f;
        h.Host.Step();
        var turned = SceneObject.FindObjectsOfType<MyCharaBom01>().Single(l => l != straight);
        Assert.Null(turned.Transform.Parent);
        Assert.True(turned.MyCharaParentFlg);
        var bullet = SceneObject.FindObjectsOfType<MyCharaBom00>().Single();
        Assert.Null(bullet.Transform.Parent);
        Assert.True(bullet.MyCharaParentFlg);
    }
}
