/*
 * Checks the timing of the craft's launch, its damage, its sinking and its return after a
 * continue. Each test notes a start time, calls the craft directly and steps to just before and
 * just after a moment, so a change that comes early or late fails. xUnit creates the class anew
 * for each test, so each gets its own harness, but Params is static and tests set the shield
 * counts they rely on.
 */
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Flow;

public sealed class LaunchAndDamageTests : IDisposable
{
    readonly FlightHarness f = new(GameScene.Name, frames: 1, standIns: true);
    MyChara C => f.Craft;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Not the opposite of GatesOpen: with only some of the three flags set, both are false, so a
    /// half-open state fails either assertion.
    /// </summary>
    bool GatesClosed => C.InputDisableFlgV && C.InputDisableFlgH && C.InputDisableFlgM;
    bool GatesOpen => !C.InputDisableFlgV && !C.InputDisableFlgH && !C.InputDisableFlgM;

    [Fact]
    public void LaunchOpensControlsAtFourteenPointOneAndReachesCruiseSpeed()
    {
        float t0 = Time.Now;
        C.GameStart();
        f.StepTo(t0, 10.5f);
        Assert.True(C.MoveDisableFlg);
        Assert.False(C.GameObjectAiming!.ActiveSelf);
        // The reticle and buttons appear between 10.5 and 10.65 s, well before the craft may move
        // at about 12.1 s.
        f.StepTo(t0, 10.65f);
        Assert.True(C.GameObjectAiming.ActiveSelf);
        Assert.True(C.GameObjectCanvasJoybutton!.ActiveSelf);
        Assert.True(C.MoveDisableFlg);
        f.StepTo(t0, 12.05f);
        Assert.True(C.MoveDisableFlg);
        f.StepTo(t0, 12.15f);
        Assert.False(C.MoveDisableFlg);
        // Speed builds up from rest, so just after release it is still near 0; the full 50 is
        // checked at 15.15 s.
        Assert.InRange(C.MoveSpeed, 0f, 1f);
        f.StepTo(t0, 14.05f);
        Assert.True(GatesClosed);
        Assert.True(SceneObject.Find("ElevatorBase"));
        f.StepTo(t0, 14.15f);
        Assert.True(GatesOpen);
        // The elevator is still there at 14.05 s and is only required to be gone one frame after
        // the gates open.
        f.Host.Step();
        Assert.False(SceneObject.Find("ElevatorBase"));
        f.StepTo(t0, 15.15f);
        Assert.Equal(50f, C.MoveSpeed, 3);
        Assert.Equal(80f, C.Camera!.FieldOfView, 3);
        // the rig ends in the flight framing
        Assert.Equal(0f, C.GameObjectCameraSystem!.Transform.LocalPosition.Length(), 3);
    }

    [Fact]
    public void LaunchKeepsGatesClosedWhenShotDownOnTheWay()
    {
        float t0 = Time.Now;
        C.GameStart();
        // Chosen between the release of movement at 12.1 s and the opening of the controls at 14.1
        // s, so the launch is still under way.
        f.StepTo(t0, 12.5f);
        Params.ShieldCount = 1;
        C.DamageCalk();
        // Past the 14.1 s mark: the launch's own step must not reopen the gates of a craft that is
        // going down.
        f.StepTo(t0, 15f);
        Assert.True(GatesClosed);
        Assert.False(C.GameObjectCanvasJoybutton!.ActiveSelf);
        Assert.False(C.GameObjectAiming!.ActiveSelf);
    }

    [Fact]
    public void TwoHitsInOneFrameCostOneShield()
    {
        Params.ShieldCount = 3;
        C.DamageCalk();
        // Ignored because the first hit set DamageNowCount to 3; until that runs down, hits cost
        // no shield and make no smoke.
        C.DamageCalk();
        Assert.Equal(2, Params.ShieldCount);
        Assert.Equal(3f, C.DamageNowCount);
        Assert.Equal(1, FlightHarness.SmokeCount);
        f.Host.StepSeconds(3.1);
        Assert.Equal(0f, C.DamageNowCount);
        C.DamageCalk();
        Assert.Equal(1, Params.ShieldCount);
    }

    [Fact]
    public void NoDamageFlagMakesHitsNoOps()
    {
        Params.ShieldCount = 2;
        C.NoDamageFlg = true;
        // The 3.5 s gaps outlast the 3 s pause after a hit, so only the flag can be what stops the
        // later ones.
        for (int i = 0; i < 3; i++) { C.DamageCalk(); f.Host.StepSeconds(3.5); }
        Assert.Equal(2, Params.ShieldCount);
        Assert.Equal(0, FlightHarness.SmokeCount);
    }

    [Fact]
    public void LastShieldSinksTheCraftWithNineBurstsAndRaisesContinueAtFourPointSeven()
    {
        f.Ui.Enabled = false; // the screen would take the flag in the next frame
        Params.ShieldCount = 1;
        C.InputDisableFlgV = C.InputDisableFlgH = C.InputDisableFlgM = false;
        C.MoveSpeed = 40;
        float t0 = Time.Now;
        C.DamageCalk();
        Assert.True(GatesClosed);
        Assert.False(C.GameObjectAiming!.ActiveSelf);
        static int Bursts() => FlightHarness.SmokeCount;
        Assert.Equal(1, Bursts());
        // Seconds after the hit; the gaps grow by 0.05, from 0.15 up to 0.5, so the 0.02 s margins
        // never overlap.
        float[] at = [0.1f, 0.25f, 0.45f, 0.7f, 1.0f, 1.35f, 1.75f, 2.2f, 2.7f];
        for (int i = 0; i < at.Length; i++)
        {
            f.StepTo(t0, at[i] - 0.02f);
            // The hit itself makes the first smoke, so burst i takes the count from 1 + i to 2 +
            // i: 1 to 2 at 0.1 s, 9 to 10 at 2.7 s.
            Assert.Equal(1 + i, Bursts());
            f.StepTo(t0, at[i] + 0.02f);
            Assert.Equal(2 + i, Bursts());
        }
        Assert.Equal(0f, C.MoveSpeed, 3);
        // The speed before the hit is kept here while MoveSpeed falls to 0; a continue brings the
        // craft back to it.
        Assert.Equal(40f, C.DamageMoveSpeed);
        f.StepTo(t0, 4.68f);
        Assert.False(C.ContinueFlg);
        f.StepTo(t0, 4.72f);
        Assert.True(C.ContinueFlg);
        Assert.Equal(10, Bursts());
        var sunk = C.GameObjectMyCharaInputAngle!.Transform.LocalPosition;
        Assert.Equal(-5f, sunk.Y, 3);
        Assert.Equal(-5f, sunk.Z, 3);
    }

    /// <summary>
    /// An empty homing stock is raised to 50 on a continue, while 120 is kept and not cut down.
    /// </summary>
    [Theory]
    [InlineData(0, 50)]
    [InlineData(120, 120)]
    public void ContinueRefillsResumesAndIgnoresHitsForSixSeconds(int homing, int expectedHoming)
    {
        Params.ShieldMax = 6;
        Params.ShieldCount = 1;
        C.MoveSpeed = 40;
        C.DamageCalk();
        f.Host.StepUntil(() => C.ContinueFlg);
        // Takes the flag by hand, as the screen would, so that the test can call Contunue itself.
        C.ContinueFlg = false;
        Params.HomingLaserCount = homing;
        float t0 = Time.Now;
        C.Contunue();
        Assert.Equal(6, Params.ShieldCount);
        Assert.Equal(expectedHoming, Params.HomingLaserCount);
        f.StepTo(t0, 1.05f);
        Assert.Equal(40f, C.MoveSpeed, 3);
        f.StepTo(t0, 2.95f);
        Assert.True(GatesClosed);
        f.StepTo(t0, 3.05f);
        Assert.True(GatesOpen);
        Assert.True(C.GameObjectCanvasJoybutton!.ActiveSelf);
        Assert.True(C.GameObjectAiming!.ActiveSelf);
        f.StepTo(t0, 5.9f);
        // At 5.9 s the hit is still ignored; the one at 6.1 s costs a shield, which puts the end
        // of the protection at about 6 s.
        C.DamageCalk();
        Assert.Equal(6, Params.ShieldCount);
        f.StepTo(t0, 6.1f);
        C.DamageCalk();
        Assert.Equal(5, Params.ShieldCount);
        // The sinking lowered this node by 5, so the continue must have put it back at its resting
        // position.
        Assert.Equal(C.MyCharaInputAnglePosition, C.GameObjectMyCharaInputAngle!.Transform.LocalPosition);
    }
}
