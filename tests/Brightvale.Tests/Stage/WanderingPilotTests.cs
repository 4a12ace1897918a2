using Brightvale.Pilot;
using Brightvale.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Brightvale.Tests.Stage;

/// <summary>
/// More players who fly the chases and the holds otherwise: the wanderer's other draws over every stage whose route
/// moves before the boss (the stage's own draw is <see cref="StageSightTests"/>'), each watched from the launch to
/// the end of its flight. However a chase left the craft, the way it goes on along meets no scenery and no prop is
/// seen to jump (<see cref="RouteScenery"/>), neither the camera nor the craft goes under the floor before the
/// boss's fall, and the boss is readable (<see cref="StageSightTests.BossReadable"/>). Each row flies its own flight; the rows go round the suite's parts (<see cref="TestParts"/>).
/// </summary>
public class WanderingPilotTests(ITestOutputHelper output)
{
    /// <summary>The wanderer's draws flown here, besides the stage's own (0).</summary>
    public static readonly int[] Draws = [1, 2];

    public static TheoryData<int, int> StagesAndDraws()
    {
        var rows = new TheoryData<int, int>();
        foreach (int draw in Draws)
            foreach (int n in StageSightTests.ChaseOrHoldStages()) rows.Add(n, draw);
        return rows;
    }

    [Theory]
    [MemberData(nameof(StagesAndDraws))]
    public void TheSceneryStaysOutOfTheWayOfAnotherWanderer(int n, int draw)
    {
        var watch = StageSightTests.Watched(output, n, PilotMode.Wanderer, draw);
        string faults = StageSightTests.SceneryFaults(watch, floorToTheEnd: false);
        Assert.True(faults.Length == 0, $"stage {n}, draw {draw}:\n{faults}");
        StageSightTests.SawTheFlyBy(n, watch);
        StageSightTests.BossReadable(output, watch, $"stage {n}, {PilotMode.Wanderer} draw {draw}");
    }
}
