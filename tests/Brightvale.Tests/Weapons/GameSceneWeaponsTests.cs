/*
 * Plays the weapons through simulated keys in the full game scene, so that input, fire control,
 * locks, hits, the counters in Params and the canvas are tested as one chain. Each test places
 * practice targets, lets them settle, presses Z for the vulcan or X for a homing laser, and steps
 * until the targets are destroyed. Params is static, so the tests set the combo to its empty value
 * of -1 before they start.
 */
using System.Numerics;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Weapons;

/// <summary>A player's session in fast motion: the game scene in flight pose, practice targets ahead, the keys.</summary>
public sealed class GameSceneWeaponsTests : IDisposable
{
    readonly FlightHarness h = new(GameScene.Name, frames: 3, weapons: true);
    MyChara Craft => h.Craft;

    public void Dispose() => h.Dispose();

    List<EnemyF01Tutorial> Targets(params Vector3[] offsets)
    {
        var list = WeaponsRange.PlaceTargets(Craft, offsets);
        // Let them settle: the rig sinks 2.5 below the root over 3 s.
        h.Host.StepSeconds(3.1);
        return list;
    }

    static float OnAimLine(float z)
    {
        // Follows the straight line from the camera through the reticle and gives its height at
        // depth z: the camera's height at cam.Z, the reticle's at aim.Z, and in proportion beyond
        // that.
        var cam = CraftRig.CameraOffset;
        var aim = CraftRig.AimingStart + new Vector3(0, 0.07f, 0); // the reticle hangs on the heroine's node
        return cam.Y + (aim.Y - cam.Y) * (z - cam.Z) / (aim.Z - cam.Z);
    }

    [Fact]
    public void HoldingZShootsTheTargetsAheadDownWithTheVulcan()
    {
        Params.ComboCount = -1;
        // On the line from the camera through the reticle, where the vulcan flies; the rig sinks 2.5.
        var targets = Targets(new Vector3(0, OnAimLine(60f) + 2.5f, 60f), new Vector3(0, OnAimLine(90f) + 2.5f, 90f));
        int energy = Params.HomingLaserCount;

        h.Host.HoldKey(Key.Z);
        // Destroyed targets compare equal to null. The limit of 300 frames, five seconds, only
        // stops a failing run; the checks below decide the result.
        h.Host.StepUntil(() => targets.All(t => t == null), 60 * 5);
        h.Host.ReleaseKey(Key.Z);

        Assert.True(h.Played("SeMycharaBom00") >= 2);
        Assert.Equal(2, h.Played("SeExplosion"));
        // Practice targets never count in the results; the vulcan leaves the combo and the energy alone.
        Assert.Equal((0, 0, 0), (Params.ResultEnemyOnCount, Params.ResultEnemyPowerCount, Params.ResultEnemyDestroyCount));
        Assert.Equal(-1, Params.ComboCount);
        Assert.Equal(energy, Params.HomingLaserCount);
        Assert.Equal(0, Params.LockOnCount);
    }

    [Fact]
    public void ALockedTargetFallsToOneHomingLaserOnX()
    {
        Params.ComboCount = -1;
        // Placed at height 4, the target's rig sits at about 1.5 once it has settled.
        var target = Targets(new Vector3(0, 4f, 70f)).Single();
        h.Host.StepUntil(() => target.isLockOn, 60);
        Assert.Equal(1, Params.LockOnCount);
        Assert.Same(target.GameObjectRig, Craft.LockOnGameObjectEnemy[0]);
        Assert.Equal(1, h.Played("SeLockon"));
        // One more frame lets the lock icon pick up the lock before its colour is read.
        h.Host.Step();
        var lockIcon = SceneObject.FindComponent<LockOnShow>("Canvas/LockOn")!;
        Assert.Equal(lockIcon.ColorR, lockIcon.Icon[0]!.Color);
        Assert.NotNull(target.GameObjectRig!.Transform.Find("EnemyAiming(Clone)"));

        int energy = Params.HomingLaserCount;
        h.Host.PressKey(Key.X);
        // PressKey runs the press through the host, so the laser already exists here and holds the
        // locked rig as its target.
        var laser = SceneObject.FindObjectsOfType<MyCharaBom01>().Single();
        Assert.Same(target.GameObjectRig, laser.GameObjectEnemy);
        h.Host.StepUntil(() => target == null, 60 * 4);

        Assert.Equal(energy - 1, Params.HomingLaserCount);
        Assert.Equal(1, h.Played("SeMycharaBom01"));
        // The combo starts at -1, so a single hit makes it 0, which the canvas shows as "-".
        Assert.Equal((0, 0, 1), (Params.ComboCount, Params.ResultComboMax, Params.ResultHomingHitCount));
        Assert.Equal(0, Params.ResultEnemyDestroyCount);
        Assert.Equal(0, Params.LockOnCount);
        h.Host.Step();
        Assert.Equal(lockIcon.ColorG, lockIcon.Icon[0]!.Color);
        Assert.Equal("-", SceneObject.FindComponent<Text>("Canvas/Combo/Text")!.Value);
        Assert.Equal($"{energy - 1}/{Params.HomingLaserMax}", SceneObject.FindComponent<Text>("Canvas/HomingLaser/Text")!.Value);
    }

    [Fact]
    public void TwoLockedTargetsFallToTwoLasersAndTheComboShowsOne()
    {
        Params.ComboCount = -1;
        var targets = Targets(new Vector3(-1.5f, 4f, 75f), new Vector3(1.5f, 4f, 75f));
        h.Host.StepUntil(() => targets.All(t => t.isLockOn), 60);
        h.Host.PressKey(Key.X);
        h.Host.PressKey(Key.X);
        h.Host.StepUntil(() => targets.All(t => t == null), 60 * 4);
        h.Host.Step();
        // Two hits take the combo from -1 through 0 to 1, so it shows one less than the number of
        // hits.
        Assert.Equal((1, 1, 2), (Params.ComboCount, Params.ResultComboMax, Params.ResultHomingHitCount));
        Assert.Equal("1", SceneObject.FindComponent<Text>("Canvas/Combo/Text")!.Value);
    }
}
