using Brightvale.Pilot;
using Brightvale.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Brightvale.Tests.Stage;

/// <summary>
/// Every shipped stage as the careful pilot flies it from the launch to the boss's death (the stage set's own
/// flight, watched as it is flown): in no frame may the camera or the craft be inside anything drawn, the
/// craft hidden from the camera by the scenery, or either go under the floor's surface, up to and through the
/// boss's death, as the craft chases the wreck. The walkers walk under the craft's way and the camera never
/// comes into a fighter; the fighters fly close by the craft to be shot, so the craft brushing one is only
/// reported, as are a walker's feet dipping under the base's ground where its route runs low and a carrier
/// burning out beside the way.
/// </summary>
public class StageSightTests(ITestOutputHelper output)
{
    public static TheoryData<int> AllStages() => new(Enumerable.Range(0, Autopilot.StageSetTests.StageCount));

    [Theory]
    [MemberData(nameof(AllStages))]
    public void NothingDrawnComesOverTheCameraOrTheCraftFromTheLaunchToTheBossesDeath(int n)
    {
        var (run, _, watch) = Autopilot.Autopilot.Flown(n, PilotMode.Careful);
        output.WriteLine($"{run}; watched {watch.Seconds:0.0} s, the camera's lowest {watch.LowestCamera:0}, the craft's {watch.LowestCraft:0}");
        output.WriteLine(watch.ToString());
        Assert.True(run.Cleared, run.ToString());
        string faults = watch.Report(c => c.Kind is FlightWatch.ContactKind.Scenery or FlightWatch.ContactKind.Floor
            or FlightWatch.ContactKind.LargeEnemy or FlightWatch.ContactKind.DyingEnemy or FlightWatch.ContactKind.Walker
            || (c.Kind == FlightWatch.ContactKind.Fighter && c.ByCamera));
        Assert.True(faults.Length == 0, $"stage {n}:\n{faults}");
    }
}
