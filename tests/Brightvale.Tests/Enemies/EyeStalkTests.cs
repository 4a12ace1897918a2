/*
 * Drives eye stalks and their shots through a live flight scene, stepping the host and reading
 * modes, power, sounds and counters. Stalk or a direct Instantiate puts an enemy at a set
 * distance, then a test either lets time pass or calls DamageCheck itself in place of real
 * weapons. xUnit builds a new instance, and so a new harness, for each case, and Dispose ends it.
 * The counters in Params are static, so kills are compared with a value read earlier in the same
 * test.
 */
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>Eye stalks in the firing range's real flight scene, the craft hovering.</summary>
public sealed class EyeStalkTests : IDisposable
{
    readonly FlightHarness h = new(WeaponsRange.SceneName, frames: 3, weapons: true);


    public void Dispose() => h.Dispose();

    Transform Cam => h.Craft.Camera!.Transform;
    Vector3 Craft => h.Craft.Transform.Position;

    /// <summary>
    /// The direction is normalised, so the stalk stands at the given distance from the craft, which
    /// the 99.9 and 100 rows depend on. Ten forward to three down puts it about 17 degrees below
    /// the camera's axis.
    /// </summary>
    EnemyEye00 Stalk(float distance)
    {
        // Below the line of sight, on the ground ahead: the craft looks at it from above.
        var dir = Vector3.Normalize(Cam.Forward * 10f - Cam.Up * 3f);
        var o = SceneObject.Instantiate(Templates.Load(LargeTemplates.EnemyEye00Path), Craft + dir * distance, Quaternion.Identity);
        return o.GetComponent<EnemyEye00>()!;
    }

    /// <summary>
    /// Shots in flight hang under the craft, so its children are searched by clone name. The last
    /// condition drops objects that are already destroyed.
    /// </summary>
    int EyeShots => h.Craft.Transform.Children.Count(c => c.SceneObject.Name == "EnemyEye01(Clone)" && c.SceneObject);

    [Theory]
    [InlineData(100.0f, false)]
    [InlineData(99.9f, true)]
    public void AStalkWakesOnlyStrictlyUnderAHundredUnits(float distance, bool wakes)
    {
        var s = Stalk(distance);
        h.Host.Step(3);
        Assert.Equal(wakes ? EnemyEye00.ModeType.On : EnemyEye00.ModeType.Wait, s.Mode);
        Assert.Equal(wakes, s.GameObjectRig[0]!.ActiveSelf);
    }

    [Fact]
    public void ARisenStalkStandsAtPointThreeSecondsAndSpitsAtOnePointOneThenEveryOnePointSix()
    {
        var s = Stalk(80f);
        h.Host.Step();
        Assert.Equal(EnemyEye00.ModeType.On, s.Mode);
        float woke = Time.Now;
        // The entry 0 is put in by hand for the waking itself. The sound count is read after the
        // waking step, so the loop adds only later cries.
        var cries = new List<float> { 0f };
        int heard = h.Played("SeCreature");
        while (Time.Now - woke < 4.5f)
        {
            h.Host.Step();
            float t = Time.Now - woke;
            // The windows are 0.02 s wide and a frame is 1/60 s, so at least one frame lands in
            // each. The stalk is still rising at 0.25 s and stands by 0.35 s, either side of the
            // 0.3 s change.
            if (Math.Abs(t - 0.25f) < 0.01f) Assert.Equal(EnemyEye00.ModeType.On, s.Mode);
            if (Math.Abs(t - 0.35f) < 0.01f) Assert.Equal(EnemyEye00.ModeType.Normal, s.Mode);
            if (Math.Abs(t - 1.2f) < 0.01f) Assert.Equal(1, EyeShots);
            if (h.Played("SeCreature") > heard) { cries.Add(t); heard = h.Played("SeCreature"); }
        }
        // The rise is silent of shots; every sway after the first opens with a cry and a shot.
        float[] expected = [0f, 1.1f, 2.7f, 4.3f];
        Assert.Equal(expected.Length, cries.Count);
        // Each link of the chain begins in the frame after the one before ends: a frame of lag per link.
        for (int i = 0; i < expected.Length; i++) FlightHarness.Near(expected[i], cries[i], (i + 1.5f) / 60f);
    }

    [Fact]
    public void TheStalkDiesOnTheEighthVulcanHitAndAHitAfterItsDeathCountsNothing()
    {
        var s = Stalk(60f);
        h.Host.StepSeconds(0.1);
        int killed = Params.ResultEnemyDestroyCount;
        // A null hit object is the vulcan case; the laser test passes a part of the rig instead.
        // Seven hits must leave some power, so the eighth is the one that kills.
        for (int i = 0; i < 7; i++) s.DamageCheck(null, s.Transform.Position);
        Assert.True(s.Power > 0f);
        s.DamageCheck(null, s.Transform.Position);
        Assert.Equal(0f, s.Power);
        int bursts = h.Played("SeExplosionCreature");
        // No step has run since the fatal hit, so the stalk still exists and can be hit again. An
        // unchanged burst count shows that the death is not played twice.
        s.DamageCheck(null, s.Transform.Position);
        Assert.Equal(bursts, h.Played("SeExplosionCreature"));
        h.Host.Step();
        // The variable still holds its reference; the engine's equality reports a destroyed
        // component as null.
        Assert.True(s == null);
        Assert.Equal(killed + 1, Params.ResultEnemyDestroyCount);
    }

    [Fact]
    public void OneLaserAndFourVulcanHitsKillIt()
    {
        var s = Stalk(60f);
        h.Host.Step();
        // Eight vulcan hits kill a stalk, so with four to follow this one laser hit has to stand
        // in for the other four.
        s.DamageCheck(s.GameObjectRig[EnemyEye00.Segments], s.Transform.Position);
        for (int i = 0; i < 4; i++) s.DamageCheck(null, s.Transform.Position);
        Assert.Equal(0f, s.Power);
        h.Host.Step();
        Assert.True(s == null);
    }

    [Fact]
    public void ARisingStalkCannotBeLockedAStandingOneCan()
    {
        var s = Stalk(70f);
        h.Host.Step(2);
        var tip = s.GameObjectRig[EnemyEye00.Segments]!;
        // The aiming distance is made very wide, so that where the stalk appears on screen does
        // not decide the lock and its mode does.
        h.Craft.AimingScreenDistance = 3000f;
        // Seven frames, about 0.12 s, have passed by the next check, well inside the 0.3 s rise.
        // The 0.4 s after it ends the rise.
        h.Host.Step(5);
        Assert.Equal(EnemyEye00.ModeType.On, s.Mode);
        Assert.False(s.isLockOn);
        h.Host.StepSeconds(0.4);
        Assert.Equal(EnemyEye00.ModeType.Normal, s.Mode);
        Assert.True(s.isLockOn);
        Assert.True(tip.Transform.Find("EnemyAiming(Clone)") != null);
    }

    /// <summary>
    /// The rows fit 55 plus one for each stage, held at 75: stage 10 gives 65, while stage 29 would
    /// come to 84 and stays at 75.
    /// </summary>
    [Theory]
    [InlineData(0, 55f)]
    [InlineData(10, 65f)]
    [InlineData(20, 75f)]
    [InlineData(29, 75f)]
    public void TheEyeShotsSpeedRisesWithTheStageUpToSeventyFive(int stage, float speed)
    {
        // The stage has to be set before the shot is made, because its speed is read straight
        // after Instantiate, with no step between.
        Params.StageNo = stage;
        var o = SceneObject.Instantiate(Templates.Load(LargeTemplates.EnemyEye01Path), Craft + Cam.Forward * 80f, Quaternion.Identity);
        Assert.Equal(speed, o.GetComponent<EnemyEye01>()!.MoveSpeed);
        Params.StageNo = 0;
    }

    [Fact]
    public void AnEyeShotThatTouchesTheCraftBurstsNextStepUncounted()
    {
        int killed = Params.ResultEnemyDestroyCount, on = Params.ResultEnemyOnCount;
        var body = SceneObject.Find("MyCharaMesh")!.Transform.Position;
        var o = SceneObject.Instantiate(Templates.Load(LargeTemplates.EnemyEye01Path), body + Cam.Forward * 6f, Quaternion.Identity);
        // True keeps the world position, so the shot stays 6 units ahead of the body while
        // becoming a child of the craft, as fired shots are.
        o.Transform.SetParent(h.Craft.Transform, true);
        var shot = o.GetComponent<EnemyEye01>()!;
        // Contact only raises the flag. The shot is still there in that step and goes in the next,
        // so the two are checked one step apart.
        h.Host.StepUntil(() => shot.DamageFlg != 0, 30);
        Assert.Equal(1, shot.DamageFlg);
        h.Host.Step();
        Assert.True(shot == null);
        Assert.True(h.Played("SeExplosionCreature") >= 1);
        // Both counts were read before the shot was made, so neither its appearing nor its
        // bursting may change them.
        Assert.Equal((killed, on), (Params.ResultEnemyDestroyCount, Params.ResultEnemyOnCount));
    }
}
