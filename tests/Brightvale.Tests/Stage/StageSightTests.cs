using Brightvale.Pilot;
using Brightvale.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Brightvale.Tests.Stage;

/// <summary>
/// Every shipped stage as the careful pilot flies it from the launch to the boss's death (the stage set's own
/// flight, watched as it is flown): in no frame may the camera or the craft be inside anything drawn, the
/// craft hidden from the camera by the scenery, or either go under the floor's surface, up to and through the
/// boss's death, as the craft chases the wreck. The walkers walk under the craft's way, on the base's plates
/// where it has a ground and coming into view whole where it has none, and the camera never comes into a
/// fighter; the fighters fly close by the craft to be shot, so the craft brushing one is only reported, as is
/// a carrier burning out beside the way.
/// <para>
/// The flights are <see cref="Autopilot.StageSetTests"/>' own (<see cref="Autopilot.Autopilot.Flown"/>, flown once
/// per test host): in a whole run this class takes next to no time and the stage set takes its flights' time; run
/// alone it flies them itself (about two minutes). Its rows go to the same parts as the stage set's
/// (<see cref="TestParts"/>, checked by <c>TestPartsTests</c>).
/// </para>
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
            or FlightWatch.ContactKind.WalkerFeet or FlightWatch.ContactKind.WalkerFirstShowing
            || (c.Kind == FlightWatch.ContactKind.Fighter && c.ByCamera));
        Assert.True(faults.Length == 0, $"stage {n}:\n{faults}");
    }

    public static TheoryData<int, PilotMode> StagesWithWalkers()
    {
        var rows = new TheoryData<int, PilotMode>();
        foreach (int n in Enumerable.Range(0, Autopilot.StageSetTests.StageCount))
            if (Autopilot.Autopilot.Shipped(n).Points.Any(p => p.EnemyType.ToString().StartsWith(nameof(EnemyW01) + "_", StringComparison.Ordinal)))
                foreach (var mode in new[] { PilotMode.Plain, PilotMode.Careful }) rows.Add(n, mode);
        return rows;
    }

    // Both pilots' flights: a walker on the base stands on its plates at every point of its walk, whatever
    // the height of the route its root keeps to; over the rocks, with no floor, it comes into view whole.
    [Theory]
    [MemberData(nameof(StagesWithWalkers))]
    public void TheWalkersStandOnTheBasesPlatesAndComeIntoViewWholeOverTheRocks(int n, PilotMode mode)
    {
        var (run, _, watch) = Autopilot.Autopilot.Flown(n, mode);
        var stage = Autopilot.Autopilot.Shipped(n);
        bool onGround = stage.Floor == "Ground";
        output.WriteLine(onGround
            ? $"{run}; {watch.WalkerFrames} walker frames, their feet at most {watch.WalkerFootGap:0.00} off the plates"
            : $"{run}; {watch.WalkersShown} walkers came into view");
        string faults = watch.Report(FlightWatch.ContactKind.WalkerFeet, FlightWatch.ContactKind.WalkerFirstShowing);
        Assert.True(faults.Length == 0, $"stage {n}:\n{faults}");
        if (onGround) Assert.True(watch.WalkerFrames > 0, "no walker was measured on the ground");
        else Assert.True(watch.WalkersShown > 0, "no walker came into view");
    }
}
