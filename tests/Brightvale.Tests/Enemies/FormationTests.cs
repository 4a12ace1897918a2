/*
 * Flies two enemy formations in the real game scene and checks how a master object and its members
 * work together. The looping flight fills its member slots over time and asks the craft to turn,
 * while the banking group is complete from the start and changes its roll as the master's MoveType
 * changes. Kills are made by setting a member's DamageFlg and stepping, and the master must go
 * only after its last member. Waits on flight phases use StepUntil with a limit of 20 seconds'
 * worth of frames.
 */
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

public sealed class FormationTests : IDisposable
{
    readonly FlightHarness h = new(GameScene.Name, frames: 3, standIns: true, weapons: true);

    public void Dispose() => h.Dispose();

    [Fact]
    public void TheLoopingFlightAsksTheCraftToFaceAboutOnceAllAreInTheOtherHalfAndEndsAfterItsLastMember()
    {
        var o = SceneObject.Instantiate(Templates.Load(FormationTemplates.EnemyF05AirPath), h.Craft.Transform, false);
        var f = o.GetComponent<EnemyF05Master>()!;
        h.Host.Step();
        // Empty or destroyed slots fail the test on m, so this counts living members: four after
        // the first frame and all eight half a second later.
        Assert.Equal(4, f.GameObjectEnemy.Count(m => m));
        h.Host.StepSeconds(0.5);
        Assert.Equal(8, f.GameObjectEnemy.Count(m => m));
        Assert.All(f.EnemyF05, m => Assert.Same(o.Transform, m!.Transform.Parent));
        // Cleared by hand, so that a later nonzero value can only have been set during this
        // flight.
        h.Craft.MovePointRotateYRFlg = 0;
        h.Host.StepUntil(() => f.LookAtFlg, 60 * 20);
        Assert.All(f.EnemyF05, m => Assert.True(m!.PointCount >= 10));
        // LookAtFlg has just turned true, but the request to the craft has not gone out yet. It
        // follows about half a second later, hence the 0.52 s step.
        Assert.Equal(0, h.Craft.MovePointRotateYRFlg);
        h.Host.StepSeconds(0.52);
        Assert.InRange(h.Craft.MovePointRotateYRFlg, 1, 2);
        // And back once they are all in the first half again.
        h.Host.StepUntil(() => !f.LookAtFlg, 60 * 20);
        Assert.All(f.EnemyF05, m => Assert.True(m!.PointCount <= 9));

        int kills = Params.ResultEnemyDestroyCount;
        // Seven of the eight are killed first, to show that the master outlives them while one
        // member remains.
        for (int i = 0; i < 7; i++) f.EnemyF05[i]!.DamageFlg = 1;
        h.Host.Step(2);
        Assert.Equal(1, f.EnemyOnCount);
        Assert.True(o != null);
        f.EnemyF05[7]!.DamageFlg = 1;
        h.Host.Step(2);
        Assert.True(o == null);
        Assert.Equal(kills + 8, Params.ResultEnemyDestroyCount);
    }

    [Fact]
    public void TheBankingGroupRollsAndFiresAtOnceThenBanksIntoItsFirstWheel()
    {
        var c = h.Craft.Transform;
        // The group starts 4 units behind the craft with the same rotation, and is not parented to
        // it.
        var o = SceneObject.Instantiate(Templates.Load(FormationTemplates.EnemyF06AirPath), c.Position - c.Forward * 4f, c.Rotation);
        var f = o.GetComponent<EnemyF06Master>()!;
        var members = o.GetComponentsInChildren<EnemyF06>();
        Assert.Equal(FormationTemplates.BankingMembers.Length, f.EnemyOnCount);
        Assert.Equal(members.Length, f.EnemyOnCount);
        // Read before the first step, so the check at 1.25 s finds exactly one shot sound for each
        // member.
        int shots = h.Played("SeEnemyBom00");
        float t0 = Time.Now;
        h.Host.Step();
        Assert.All(members, m => Assert.True(m.AnimationRightRolling));
        h.StepTo(t0, 1.25f);
        Assert.Equal(shots + members.Length, h.Played("SeEnemyBom00"));
        h.Host.StepUntil(() => f.MoveType == EnemyF06Master.Move.YAngleCurve1, 60 * 20);
        h.Host.StepSeconds(1.0);
        Assert.All(members, m => Assert.InRange(FlightHarness.Angle(m.Transform.LocalEulerAngles.Z), 50f, 61f));
        h.Host.StepUntil(() => f.MoveType == EnemyF06Master.Move.MyCharaStraight2, 60 * 20);
        h.Host.Step(); // members answer a signal in their next step
        Assert.All(members, m => Assert.True(m.AnimationLeftRolling && !m.AnimationRightBank));

        foreach (var m in members) m.DamageFlg = 1;
        h.Host.Step(2);
        Assert.True(o == null);
    }
}
