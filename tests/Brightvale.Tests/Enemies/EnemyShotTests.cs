/*
 * Checks the speed, steering, visibility and contact damage of enemy shots. Each test fires
 * through one helper that parents the shot to the craft, steps the host, then compares positions,
 * headings or counters. Distances are laid out along the camera's forward axis from the craft's
 * body. The stage number sets shot speed and is static, so it is saved when the instance is built
 * and put back on disposal.
 */
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>Enemy shots fired into the hovering craft's frame in the firing range's flight scene.</summary>
public sealed class EnemyShotTests : IDisposable
{
    readonly FlightHarness h = new(WeaponsRange.SceneName, frames: 3, weapons: true);
    /// <summary>
    /// Field initialisers run in textual order, so this reads the number as it stands once the
    /// harness is built.
    /// </summary>
    readonly int stageNo = Params.StageNo;

    public void Dispose()
    {
        Params.StageNo = stageNo;
        h.Dispose();
    }

    Transform Body => SceneObject.Find("MyCharaMesh")!.Transform;

    /// <summary>A shot made as an enemy fires it: at the muzzle, no rotation, then riding in the craft's frame.</summary>
    T Fire<T>(string path, Vector3 at) where T : EnemyShot
    {
        var o = SceneObject.Instantiate(Templates.Load(path), at, Quaternion.Identity);
        o.Transform.SetParent(h.Craft.Transform, true);
        // T may be the base class: the lookup then returns whichever shot component the template
        // carries.
        return o.GetComponent<T>()!;
    }

    Vector3 AheadOfBody(float d) => Body.Position + h.Craft.Camera!.Transform.Forward * d;

    [Theory]
    [InlineData(0, 55f)]
    [InlineData(1, 56f)]
    [InlineData(19, 74f)]
    [InlineData(20, 75f)]
    [InlineData(29, 75f)]
    public void ShotSpeedGrowsWithTheStageNumberUpToTheCap(int stage, float speed)
    {
        // Set before firing, since speed depends on it. The expected value is 55 plus the stage
        // number, capped at 75: stage 19 gives 74, while 20 and 29 both give 75.
        Params.StageNo = stage;
        var shots = new EnemyShot[]
        {
            Fire<EnemyBom00>(EnemyTemplates.EnemyBom00Path, AheadOfBody(60)),
            Fire<EnemyBomFire01>(EnemyTemplates.EnemyBomFire01Path, AheadOfBody(60)),
            Fire<EnemyBom01>(EnemyTemplates.EnemyBom01Path, AheadOfBody(60)),
            Fire<EnemyBomFire00>(EnemyTemplates.EnemyBomFire00Path, AheadOfBody(60)),
        };
        h.Host.Step();
        Assert.All(shots, s => Assert.Equal(speed, s.MoveSpeed));
    }

    [Theory]
    [InlineData(EnemyTemplates.EnemyBom00Path, 600f)]
    [InlineData(EnemyTemplates.EnemyBomFire01Path, 600f)]
    [InlineData(EnemyTemplates.EnemyBom01Path, 100f)]
    public void BeyondAHundredUnitsAShotRushesInThenSlowsDown(string path, float rush)
    {
        Params.StageNo = 0;
        // Starting 160 ahead of the body leaves room to measure the rush before the shot crosses
        // the 100-unit line.
        var s = Fire<EnemyShot>(path, AheadOfBody(160));
        h.Host.Step(); // its creation turn
        var craft = h.Craft.Transform;
        float Dist() => Vector3.Distance(craft.Position, s.Transform.Position);
        // Its speed in the craft's frame over one frame, from where it stood.
        float Speed()
        {
            var before = s.Transform.LocalPosition;
            h.Host.Step();
            // Local positions leave out the craft's own motion, and multiplying by 60 turns one
            // frame's travel into units a second.
            return Vector3.Distance(before, s.Transform.LocalPosition) * 60f;
        }
        Assert.True(Dist() > 100f);
        // At stage 0 the base is 55, so a rush of 600 gives 655 units a second beyond the line and
        // 55 inside it.
        Assert.Equal(55f + rush, Speed(), 0.5f);
        h.Host.StepUntil(() => Dist() < 100f, 300);
        Assert.Equal(55f, Speed(), 0.5f);
    }

    [Fact]
    public void TheHomingShotMakesItsFinalTurnOnceAtTwoSecondsAndNeverSteersAgain()
    {
        // Made ahead and to the side, heading along the world's forward axis: it bends towards the body.
        var s = Fire<EnemyBom01>(EnemyTemplates.EnemyBom01Path, AheadOfBody(150) + h.Craft.Camera!.Transform.Right * 40f);
        h.Host.Step();
        var heading0 = s.Transform.Forward;
        h.Host.StepSeconds(1);
        Assert.NotEqual(heading0, s.Transform.Forward);
        // After about a second the shot has already bent its course, yet the flag for the final
        // turn must still be unset.
        Assert.False(s.MyCharaLookAt);
        h.Host.StepUntil(() => s.TimeCount >= 2f, 120);
        Assert.True(s.MyCharaLookAt);
        // Measured after the shot has moved, so the match is close rather than exact: 0.999 allows
        // roughly 2.6 degrees.
        var toBody = Vector3.Normalize(Body.Position - s.Transform.Position);
        // It looked straight at the body in that step, then moved one frame along that heading.
        Assert.True(Vector3.Dot(s.Transform.Forward, toBody) > 0.999f);
        var final = s.Transform.Forward;
        Body.LocalPosition += new Vector3(0, 8f, 0); // the craft dodges
        h.Host.Step(20);
        Assert.True(s != null);
        // Twenty frames after the body shifts by 8 units, a shot that still steered would have
        // changed its heading.
        Assert.True(Vector3.Distance(final, s.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void TheHangingFireBallStaysPutInTheCraftsFrameForHalfASecond()
    {
        var s = Fire<EnemyBomFire00>(EnemyTemplates.EnemyBomFire00Path, AheadOfBody(60));
        var local = s.Transform.LocalPosition;
        // 29 frames are about 0.483 s, and three more make 0.533 s, so the two checks straddle the
        // half second.
        h.Host.Step(29);
        Assert.Equal(local, s.Transform.LocalPosition);
        h.Host.Step(3);
        Assert.NotEqual(local, s.Transform.LocalPosition);
    }

    [Fact]
    public void AShotIsInViewOnItsCreationFrameAndGoneTheFirstFrameItIsNot()
    {
        var seen = Fire<EnemyBom00>(EnemyTemplates.EnemyBom00Path, AheadOfBody(60));
        var behind = Fire<EnemyBom00>(EnemyTemplates.EnemyBom00Path, h.Craft.Camera!.Transform.Position - h.Craft.Camera.Transform.Forward * 30f);
        // Checked before any step, so the shot must count as visible in the very frame that
        // creates it.
        Assert.True(EnemyCommon.InView(seen.Renderer));
        h.Host.Step();
        Assert.True(seen != null);
        Assert.True(behind == null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShotThatTouchesTheCraftHurtsItUnlessInvulnerableAndIsGoneEitherWay(bool invulnerable)
    {
        h.Craft.NoDamageFlg = invulnerable;
        int shields = Params.ShieldCount;
        var s = Fire<EnemyBomFire00>(EnemyTemplates.EnemyBomFire00Path, AheadOfBody(30));
        h.Host.Step();
        // Placing the shot on the body forces the contact, so the next step must both remove it
        // and settle the damage.
        s.Transform.Position = Body.Position;
        h.Host.Step();
        Assert.True(s == null);
        // Invulnerability spares the shield only; the shot is used up in both cases.
        Assert.Equal(invulnerable ? shields : shields - 1, Params.ShieldCount);
    }
}
