/*
 * Runs the ground serpent, a chain of segments that surface one after another and leap between
 * points, in the range's flight scene. InView puts it below and ahead of the camera, while one
 * test puts it far behind to see it leave unseen. Per-segment state is read from arrays with one
 * index for each segment (GameObjectRig, Mode2, MovePointCnt), and the power is shared by the
 * whole body. Damage is given by direct DamageCheck calls and time by stepping the host.
 */
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>The ground serpent in the firing range's real flight scene, the craft hovering.</summary>
public sealed class GroundSerpentTests : IDisposable
{
    readonly FlightHarness h = new(WeaponsRange.SceneName, frames: 3, weapons: true);


    public void Dispose() => h.Dispose();

    Transform Cam => h.Craft.Camera!.Transform;

    EnemyT01A Serpent(Vector3 at)
    {
        // The camera's forward loses its height part, so the serpent faces the same way as the
        // camera but stays level.
        var o = SceneObject.Instantiate(Templates.Load(LargeTemplates.EnemyT01APath), at, Mathx.LookRotation(new Vector3(Cam.Forward.X, 0f, Cam.Forward.Z)));
        return o.GetComponent<EnemyT01A>()!;
    }

    EnemyT01A InView() => Serpent(Cam.Position + Cam.Forward * 120f - Vector3.UnitY * 50f);

    /// <summary>
    /// Only the first two steps are limited to 0.04 s; the third takes whatever is left, however
    /// long. A frame of 0.2 s gives 0.04, 0.04 and 0.12, and one of 0.03 s is not cut.
    /// </summary>
    [Theory]
    [InlineData(0.1f, new[] { 0.04f, 0.04f, 0.02f })]
    [InlineData(0.2f, new[] { 0.04f, 0.04f, 0.12f })]
    [InlineData(0.03f, new[] { 0.03f })]
    [InlineData(1f / 60f, new[] { 1f / 60f })]
    public void AFrameIsCutIntoAtMostTwoStepsOfFourHundredthsAndTheRest(float frame, float[] steps)
    {
        var got = EnemyT01A.Steps(frame);
        Assert.Equal(steps.Length, got.Count);
        for (int i = 0; i < steps.Length; i++) Assert.Equal(steps[i], got[i], 4);
    }

    [Fact]
    public void TheSegmentsSurfaceHeadFirstAFifteenthOfASecondApartBelowPointZeroAndAimForPointOne()
    {
        var s = InView();
        h.Host.Step();
        float start = Time.Now;
        // Null means not seen yet, so only the first frame in which a segment is active is
        // recorded.
        var shown = new float?[EnemyT01A.Segments];
        while (Time.Now - start < 1.5f)
        {
            for (int i = 0; i < EnemyT01A.Segments; i++)
                if (shown[i] is null && s.GameObjectRig[i]!.ActiveSelf) shown[i] = Time.Now - start;
            h.Host.Step();
        }
        for (int i = 0; i < EnemyT01A.Segments; i++)
        {
            Assert.NotNull(shown[i]);
            // Segment i is due i gaps after the head, with a frame and a half allowed because the
            // state is seen only once a frame.
            FlightHarness.Near(i * EnemyT01A.SegmentGap, shown[i]!.Value, 1.5f / 60f);
            Assert.Equal(1, s.MovePointCnt[i]);
        }
        Assert.Equal(EnemyT01A.ModeType.Normal, s.Mode);
        // Each leap goes two points on: after the first, every segment waits at point 2.
        h.Host.StepUntil(() => s.Mode == EnemyT01A.ModeType.Wait2 || s.Mode2[8] == EnemyT01A.ModeType2.Wait && s.MovePointCnt[8] == 2, 60 * 15);
        Assert.All(s.MovePointCnt, c => Assert.Equal(2, c));
    }

    [Fact]
    public void FortyVulcanBulletsKillItOnceAndOnlyTheSegmentsThatAreOutBurst()
    {
        var s = InView();
        // With a fifteenth of a second between segments, about six have surfaced by now, which
        // leaves some out and some still below.
        h.Host.StepSeconds(0.4);
        int killed = Params.ResultEnemyDestroyCount;
        int outNow = s.Mode2.Count(m => m != EnemyT01A.ModeType2.Wait);
        Assert.InRange(outNow, 1, EnemyT01A.Segments - 1);
        for (int i = 0; i < 39; i++) s.DamageCheck(null, s.Transform.Position);
        Assert.True(s.Power > 0f);
        int bursts = h.Played("SeExplosionCreature");
        // The fortieth hit kills. The next one comes in the same frame and must add neither a
        // burst nor a kill.
        s.DamageCheck(null, s.Transform.Position);
        s.DamageCheck(null, s.Transform.Position);
        // Allows 0.1 s for each segment that is out, plus a margin: with six out, 0.8 s.
        h.Host.StepSeconds(0.1 * outNow + 0.2);
        Assert.True(s == null);
        Assert.Equal(outNow, h.Played("SeExplosionCreature") - bursts);
        Assert.Equal(killed + 1, Params.ResultEnemyDestroyCount);
        Assert.False(h.Craft.NoDamageFlg);
    }

    [Fact]
    public void ASerpentNeverInViewLeavesInItsThirdLeapUncounted()
    {
        var s = Serpent(Cam.Position - Cam.Forward * 400f);
        int killed = Params.ResultEnemyDestroyCount;
        // The limit is 3600 frames, a minute of game time, as the serpent has to go through its
        // leaps before it leaves.
        h.Host.StepUntil(() => s == null, 60 * 60);
        Assert.True(s == null);
        Assert.Equal(killed, Params.ResultEnemyDestroyCount);
    }
}
