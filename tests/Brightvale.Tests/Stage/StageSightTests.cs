using Brightvale.Pilot;
using Brightvale.Tests.Support;
using Xunit;
using Xunit.Abstractions;
using PointMode = Brightvale.Game.Stage.MovePoint.Point;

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
/// <para>
/// A chase or a hold ends wherever the player flew it and the route goes on from there, so the scenery must
/// stay clear however it was flown: the plain pilot's flights (the stage set's too) and a wanderer's, which
/// keeps to the edges of the box and so flies the chases otherwise, over the stages whose route holds a chase
/// or a hold before the boss, must not meet the scenery or the floor either. And in every one of these
/// flights a stage's fly-by serpent crosses the view for a second at least.
/// </para>
/// </summary>
public class StageSightTests(ITestOutputHelper output)
{
    public static TheoryData<int> AllStages() => new(Enumerable.Range(0, Autopilot.StageSetTests.StageCount));

    /// <summary>The stages whose route moves before the boss: a point that chases or holds the craft and re-anchors the route after.</summary>
    public static TheoryData<int> StagesWithAChaseOrAHold() => new(Enumerable.Range(0, Autopilot.StageSetTests.StageCount)
        .Where(n => Autopilot.Autopilot.Shipped(n).Points.Any(p => !StageRules.IsStageBoss(p.EnemyType)
            && MovePoint.PointTypeOf(p.EnemyType) is PointMode.MoveAllDestroyNext or PointMode.EnemyAirChase or PointMode.EnemyAirChaseYR or PointMode.EnemyPointMove)));

    /// <summary>Seconds a fly-by serpent must be seen for, in frames.</summary>
    const int FlyByFramesSeen = 60;

    [Theory]
    [MemberData(nameof(AllStages))]
    public void NothingDrawnComesOverTheCameraOrTheCraftFromTheLaunchToTheBossesDeath(int n)
    {
        var watch = Watched(n, PilotMode.Careful);
        string faults = watch.Report(c => c.Kind is FlightWatch.ContactKind.Scenery or FlightWatch.ContactKind.Floor
            or FlightWatch.ContactKind.LargeEnemy or FlightWatch.ContactKind.DyingEnemy or FlightWatch.ContactKind.Walker
            or FlightWatch.ContactKind.WalkerFeet or FlightWatch.ContactKind.WalkerFirstShowing
            || (c.Kind == FlightWatch.ContactKind.Fighter && c.ByCamera));
        Assert.True(faults.Length == 0, $"stage {n}:\n{faults}");
        SawTheFlyBy(n, watch);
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

    [Theory]
    [MemberData(nameof(AllStages))]
    public void TheSceneryStaysClearOfThePlainPilotsFlight(int n) => StaysClear(n, PilotMode.Plain, float.MaxValue);

    // The wanderer takes long over its bosses; the way a boss's death leaves the craft on is the kill flights' to check.
    [Theory]
    [MemberData(nameof(StagesWithAChaseOrAHold))]
    public void TheSceneryStaysClearOfAWanderersFlight(int n) => StaysClear(n, PilotMode.Wanderer, null);

    /// <summary>The plain pilot's flight of every stage and the wanderer's of those it flies (the flights the stage set and the checks above fly).</summary>
    public static TheoryData<int, PilotMode> PlainAndWanderingFlights()
    {
        var rows = new TheoryData<int, PilotMode>();
        foreach (int n in Enumerable.Range(0, Autopilot.StageSetTests.StageCount)) rows.Add(n, PilotMode.Plain);
        foreach (int n in StagesWithAChaseOrAHold()) rows.Add(n, PilotMode.Wanderer);
        return rows;
    }

    // However the player flies the fights, long or short, the bosses and large enemies keep out of the camera
    // and the craft and never hide the craft, alive or burning, and neither goes under the floor: to the end
    // of the flight, the death, the wait for the warp and the warp itself included.
    [Theory]
    [MemberData(nameof(PlainAndWanderingFlights))]
    public void NoBossOrLargeEnemyNorTheFloorComesOverThePlainOrTheWanderersCameraOrCraft(int n, PilotMode mode)
    {
        var watch = Watched(n, mode);
        string faults = watch.Report(FlightWatch.ContactKind.LargeEnemy, FlightWatch.ContactKind.DyingEnemy, FlightWatch.ContactKind.Floor);
        Assert.True(faults.Length == 0, $"stage {n}, {mode}:\n{faults}");
    }

    /// <summary>No contact with the scenery or the floor that began before <paramref name="until"/> (null: the boss's fall).</summary>
    void StaysClear(int n, PilotMode mode, float? until)
    {
        var watch = Watched(n, mode);
        float end = until ?? watch.BossDown ?? float.MaxValue;
        string faults = watch.Report(c => c.Kind is FlightWatch.ContactKind.Scenery or FlightWatch.ContactKind.Floor && c.First < end);
        Assert.True(faults.Length == 0, $"stage {n}, {mode}:\n{faults}");
        SawTheFlyBy(n, watch);
    }

    /// <summary>The pilot's flight of the stage (flown once per test run), cleared, with its watch written out.</summary>
    FlightWatch Watched(int n, PilotMode mode)
    {
        var (run, _, watch) = Autopilot.Autopilot.Flown(n, mode);
        output.WriteLine($"{mode}: {run}; watched {watch.Seconds:0.0} s, the camera's lowest {watch.LowestCamera:0}, the craft's {watch.LowestCraft:0}, a fly-by seen {watch.FlyByFrames} frames");
        output.WriteLine(watch.ToString());
        Assert.True(run.Cleared, run.ToString());
        return watch;
    }

    static void SawTheFlyBy(int n, FlightWatch watch)
    {
        if (Autopilot.Autopilot.Shipped(n).Props.Any(p => p.Kind == FlyByKind))
            Assert.True(watch.FlyByFrames >= FlyByFramesSeen, $"stage {n}: the fly-by serpent was on screen {watch.FlyByFrames} frames");
    }

    const string FlyByKind = nameof(EnemyT01B2);
}
