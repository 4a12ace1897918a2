/*
 * Checks how a launched drone climbs, detaches, turns, fires, can be locked on, dies and is
 * scored, by placing it relative to the camera and stepping the flight scene. A test launches a
 * drone, advances the host by frames or seconds, then reads the drone's own state and the counters
 * in Params. Those counters are static, so tests take a baseline first and assert the difference.
 * Timed checks assume 60 frames a second, and several sample just before and just after a
 * threshold. xUnit builds a new instance for each case, so no two cases share a harness.
 */
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>Drones launched in the firing range's real flight scene, the craft hovering.</summary>
public sealed class DroneTests : IDisposable
{
    readonly FlightHarness h = new(WeaponsRange.SceneName, frames: 3, weapons: true);

    public void Dispose() => h.Dispose();

    Camera Cam => h.Craft.Camera!;

    /// <summary>A point on the camera's axis this far ahead, shifted by <paramref name="offset"/> in the camera's axes.</summary>
    Vector3 Ahead(float distance, Vector3 offset = default)
    {
        var t = Cam.Transform;
        // Only X and Y of the offset are used; depth comes from the distance alone.
        return t.Position + t.Forward * distance + t.Right * offset.X + t.Up * offset.Y;
    }

    /// <summary>
    /// Move types other than 0 and 1 fall to the B03 template, so the tests' 7 and 99 load it as
    /// well as 2.
    /// </summary>
    static Template DroneTemplate(int moveType) =>
        Templates.Load(moveType switch { 0 => EnemyTemplates.EnemyF04_B01Path, 1 => EnemyTemplates.EnemyF04_B02Path, _ => EnemyTemplates.EnemyF04_B03Path });

    EnemyF04 Launch(int moveType, Vector3 at, Quaternion? rotation = null, Transform? parent = null, float enebleNo = 0f)
    {
        var d = EnemyF04.Launch(DroneTemplate(moveType), at, rotation ?? Cam.Transform.Rotation, parent, enebleNo)!;
        // Written after the launch returns but before the test steps the host, so the next stepped
        // frame already runs with the requested type.
        d.MoveType = moveType;
        return d;
    }

    /// <summary>
    /// Counts direct children of the craft, because shots ride in its frame. The name must match
    /// exactly, and the last operand drops objects that are already destroyed.
    /// </summary>
    int ShotsInFlight => h.Craft.Transform.Children.Count(c => c.SceneObject.Name == "EnemyBom00(Clone)" && c.SceneObject);

    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(3f, 110f)]
    public void TheClimberRisesFiftyUnitsAndTwentyPerWaveIndexInOneAndAHalfSeconds(float index, float climb)
    {
        // The expected climb is 50 plus 20 times the index: index 3 gives 50 + 60 = 110. Starting
        // 150 below the camera's axis leaves the drone room to rise.
        var start = Ahead(400f, new Vector3(0, -150f, 0));
        var d = Launch(0, start, enebleNo: index);
        h.Host.StepSeconds(1.5);
        Assert.True(d != null);
        Assert.Equal(start.Y + climb, d.Transform.Position.Y, 1);
        Assert.Equal(start.X, d.Transform.Position.X, 2);
        Assert.Equal(start.Z, d.Transform.Position.Z, 2);
        Assert.False(d.ParentFlg);
        // Then it turns to its target and closes in.
        float before = Vector3.Distance(d.Transform.Position, SceneObject.Find("MyCharaTarget2")!.Transform.Position);
        h.Host.StepSeconds(0.5);
        // Closing more than 20 units in half a second means an average approach above 40 units a
        // second.
        Assert.True(Vector3.Distance(d.Transform.Position, SceneObject.Find("MyCharaTarget2")!.Transform.Position) < before - 20f);
    }

    [Theory]
    [InlineData(1, 0.5f, "MyCharaTarget2")]
    [InlineData(2, 1.5f, "MyCharaTarget1")]
    public void FliersRideWithTheirLauncherUntilTheyDetachAndTurnToTheirTarget(int moveType, float flyOut, string target)
    {
        var launcher = new SceneObject("Launcher");
        launcher.Transform.Position = Ahead(420f);
        // The half turn about Y makes the drone face back towards the camera, while the launcher
        // sits 20 units further out.
        var d = Launch(moveType, Ahead(400f), Cam.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), launcher.Transform);
        h.Host.Step();
        Assert.Equal(target, d.GameObjectMyCharaTarget!.Name);
        // Together with the single step above, this stops just short of the detach time: for 0.5 s
        // the drone has flown about 0.42 s and must still be parented. The 0.2 s step further down
        // carries it past that time.
        h.Host.StepSeconds(flyOut - 0.1f);
        Assert.Same(launcher.Transform, d.Transform.Parent);
        // Riding with the launcher: a move of the launcher carries the drone.
        var before = d.Transform.Position;
        launcher.Transform.Position += new Vector3(0, 3f, 0);
        // No frame runs between the move and this check, so the shift can only come through the
        // parent transform.
        Assert.Equal(before.Y + 3f, d.Transform.Position.Y, 3);
        h.Host.StepSeconds(0.2);
        Assert.True(d.ParentFlg);
        Assert.Null(d.Transform.Parent);
        h.Host.StepSeconds(0.5);
        var toTarget = Vector3.Normalize(d.GameObjectMyCharaTarget.Transform.Position - d.Transform.Position);
        // A dot product above 0.5 means the nose is within 60 degrees of the target, so the turn
        // need not be finished.
        Assert.True(Vector3.Dot(d.Transform.Forward, toTarget) > 0.5f);
    }

    [Fact]
    public void ADroneFiresOnceAndOnlyWithinThreeHundredUnits()
    {
        // Diving at the craft from 330 away at 50 a second: within range after about 0.6 s.
        var d = Launch(1, Ahead(330f), Mathx.LookRotation(-Cam.Transform.Forward));
        // After 0.3 s the drone has covered about 15 units and is still some 315 away, outside the
        // firing range.
        h.Host.StepSeconds(0.3);
        Assert.Equal(0, d.BomCount);
        Assert.Equal(0, ShotsInFlight);
        h.Host.StepSeconds(1.2);
        Assert.Equal(1, d.BomCount);
        Assert.Equal(1, ShotsInFlight);
        Assert.True(h.Played("SeEnemyBom00") >= 1);
        h.Host.StepSeconds(1);
        // The extra second is spent well inside the range, so an unchanged count shows that the
        // drone does not fire again.
        Assert.Equal(1, d.BomCount);
    }

    [Fact]
    public void ADroneCannotBeLockedInItsFirstQuarterSecond()
    {
        var aim = Cam.ScreenPointToRay(h.Craft.AimingScreenPosition);
        // Placed on the ray through the aiming point, so that only the drone's age can keep it
        // from being locked.
        var d = Launch(99, aim.Origin + aim.Direction * 80f);
        h.Host.Step(14); // 0.233 s
        Assert.False(d.isLockOn);
        // Three more frames make 17, about 0.283 s, which is just past the quarter second.
        h.Host.Step(3);
        Assert.True(d.isLockOn);
    }

    [Fact]
    public void ADroneWithNoProgrammeStaysPutNeverFiresButCountsLocksAndDies()
    {
        int on = Params.ResultEnemyOnCount, power = Params.ResultEnemyPowerCount, killed = Params.ResultEnemyDestroyCount;
        var at = Ahead(150f);
        var d = Launch(7, at);
        h.Host.StepSeconds(1);
        Assert.Equal(at, d.Transform.Position);
        Assert.Null(d.GameObjectMyCharaTarget);
        Assert.Equal(0, d.BomCount);
        Assert.Equal((on + 1, power + 1), (Params.ResultEnemyOnCount, Params.ResultEnemyPowerCount));
        d.DamageFlg = 1;
        h.Host.Step();
        // The local still holds its reference; the comparison turns true because a destroyed
        // engine object equals null. Assert.Null would test the bare reference instead.
        Assert.True(d == null);
        Assert.Equal(killed + 1, Params.ResultEnemyDestroyCount);
        Assert.True(h.Played("SeExplosion") >= 1);
    }

    [Fact]
    public void ADroneOutOfViewIsGoneInItsFirstFrameUncounted()
    {
        int killed = Params.ResultEnemyDestroyCount;
        var d = Launch(1, Cam.Transform.Position - Cam.Transform.Forward * 50f);
        // A control launched in view: it must survive the same frame that removes the one behind
        // the camera.
        var seen = Launch(1, Ahead(200f));
        h.Host.Step();
        Assert.True(d == null);
        Assert.True(seen != null);
        Assert.Equal(killed, Params.ResultEnemyDestroyCount);
    }

    [Fact]
    public void ADroneThatRamsTheCraftHurtsItAndCountsAsShotDown()
    {
        int shields = Params.ShieldCount, killed = Params.ResultEnemyDestroyCount;
        var body = SceneObject.Find("MyCharaMesh")!.Transform.Position;
        var d = Launch(99, body + Cam.Transform.Forward * 30f);
        h.Host.Step();
        // Moved onto the body only after a first frame spent 30 units ahead. The next step must
        // register the hit, and the drone is checked for removal one step later.
        d.Transform.Position = body;
        h.Host.Step();
        Assert.Equal(shields - 1, Params.ShieldCount);
        h.Host.Step();
        Assert.True(d == null);
        Assert.Equal(killed + 1, Params.ResultEnemyDestroyCount);
    }
}
