using Brightvale.Engine.Hosting;
using Brightvale.Pilot;
using Xunit;
using Xunit.Abstractions;

namespace Brightvale.Tests.Stage;

/// <summary>
/// Every stage as the plain pilot flies it on a slow machine, each frame as long as the longest step the game takes
/// (<see cref="Host.SlowestFrame"/>), watched to the end of the flight: the scenery, the floor and the bosses and
/// large enemies stay off the camera and the craft, the carriers' hulls and the waves' fighters out of the
/// camera's way, and the boss is readable (<see cref="StageSightTests.BossReadable"/>), as on quick frames
/// (<see cref="StageSightTests.TheSceneryStaysClearOfThePlainPilotsFlight"/>,
/// <see cref="StageSightTests.NoBossOrLargeEnemyNorTheFloorComesOverThePlainOrTheWanderersCameraOrCraft"/>). A long
/// step carries the craft and the camera farther between two looks at the route, so what holds them clear must
/// not lean on short frames. Each flight is a third of a quick flight's frames.
/// </summary>
public class SlowMachineFlightTests(ITestOutputHelper output)
{
    public static TheoryData<int> AllStages() => new(Enumerable.Range(0, Autopilot.StageSetTests.StageCount));

    [Theory]
    [MemberData(nameof(AllStages))]
    public void NothingComesOverTheCameraOrTheCraftOnASlowMachinesFrames(int n)
    {
        var watch = StageSightTests.Watched(output, n, PilotMode.Plain, 0, Host.SlowestFrame);
        string faults = string.Join("\n", new[] { StageSightTests.SceneryFaults(watch, floorToTheEnd: true), StageSightTests.BossAndFloorFaults(watch, inTheWay: true) }
            .Where(f => f.Length > 0));
        Assert.True(faults.Length == 0, $"stage {n}, {PilotMode.Plain} at {Host.SlowestFrame} s a frame:\n{faults}");
        StageSightTests.BossReadable(output, watch, $"stage {n}, {PilotMode.Plain} at {Host.SlowestFrame} s a frame");
    }
}
