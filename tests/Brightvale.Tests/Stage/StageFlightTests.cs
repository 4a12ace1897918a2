/*
 * Flies a lap version of the first stage for two full rounds with no pilot, stepping the headless
 * host while a hook after each route frame records passes, leg lengths, heights and speeds. The
 * asserts after the run judge those records; order and finite positions are checked in flight.
 */
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Stage;

public class StageFlightTests
{
    [Fact]
    public void TheFirstStageIsFlownTwiceRoundAtSixtyFramesASecond()
    {
        // Round and round: the loop without its boss.
        using var w = new RouteWorld([], stageTemplate: StageLaps.Of("StageAir0_00"));
        var data = StageLibrary.Data("LapStageAir0_00");
        int n = data.Points.Count;
        float low = data.Points.Min(p => p.Position.Y), high = data.Points.Max(p => p.Position.Y);
        int passes = 0, last = 0, longestLeg = 0, legFrames = 0;
        float lowest = float.MaxValue, highest = float.MinValue;
        var speeds = new HashSet<int>();
        w.Driver.AfterFrame = c =>
        {
            legFrames++;
            if (c.MovePointNow != last)
            {
                // Points must be passed one by one, wrapping from n - 1 to 0, so 2n passes end on
                // point 0 again.
                Assert.Equal((last + 1) % n, c.MovePointNow);
                last = c.MovePointNow;
                passes++;
                longestLeg = Math.Max(longestLeg, legFrames);
                legFrames = 0;
            }
            var y = c.Transform.Position.Y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
            speeds.Add((int)MathF.Round(c.MoveSpeed));
            Assert.True(float.IsFinite(c.Transform.Position.X) && float.IsFinite(c.Transform.Position.Z));
        };
        // The cap is 21600 frames, six minutes at 60 a second.
        w.Host.StepUntil(() => passes >= 2 * n, 60 * 60 * 6);
        Assert.Equal(0, w.Chara.MovePointNow);
        Assert.True(lowest > low - 15f && highest < high + 15f, $"altitude {lowest}..{highest}");
        Assert.True(longestLeg < 60 * 20, $"a leg took {longestLeg} frames"); // no point circled and missed
        // Speeds were rounded to whole numbers as they were collected, so the craft must come
        // within about half a unit of the top speed.
        Assert.Contains((int)data.Points.Max(p => p.MoveSpeed), speeds); // the speed changes of the route took effect
        Assert.DoesNotContain(w.Logs, l => l.Level == "error");
    }
}
