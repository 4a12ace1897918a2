using System.Globalization;
using Brightvale.Engine.Hosting;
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
/// where it has a ground, drawn, hit and locked as every enemy is from their creation, and the camera never comes into a
/// fighter; the fighters fly close by the craft to be shot, so the craft brushing one is only reported, as is
/// a carrier burning out beside the way, and so are the route's enemies in the way of the camera's sight of the craft
/// (<see cref="FlightWatch.ContactKind.InTheWay"/>), with the nearest a fighter and a large enemy came to the camera
/// (each fighter family's too),
/// but for a carrier's hull right behind the craft, as the carriers fly beside the way, and a fighter close before
/// the camera or across its sight of the craft, a wave's or a formation's, whose members pass over, under or beside
/// both: those are held to none, on the plain pilot's flights too.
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
    public static TheoryData<int> StagesWithAChaseOrAHold() => new(ChaseOrHoldStages());

    /// <summary>The numbers of <see cref="StagesWithAChaseOrAHold"/>.</summary>
    public static IEnumerable<int> ChaseOrHoldStages() => Enumerable.Range(0, Autopilot.StageSetTests.StageCount).Where(HasAChaseOrAHold);

    static bool HasAChaseOrAHold(int n) => Autopilot.Autopilot.Shipped(n).Points.Any(p => !StageRules.IsStageBoss(p.EnemyType)
        && MovePoint.PointTypeOf(p.EnemyType) is PointMode.MoveAllDestroyNext or PointMode.EnemyAirChase or PointMode.EnemyAirChaseYR or PointMode.EnemyPointMove);

    static string Nearest(float gap) => gap == float.MaxValue ? "none in view" : gap.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Seconds a fly-by serpent must be seen for, in frames.</summary>
    const int FlyByFramesSeen = 60;

    [Theory]
    [MemberData(nameof(AllStages))]
    public void NothingDrawnComesOverTheCameraOrTheCraftFromTheLaunchToTheBossesDeath(int n)
    {
        var watch = Watched(n, PilotMode.Careful);
        string faults = watch.Report(c => c.Kind is FlightWatch.ContactKind.Scenery or FlightWatch.ContactKind.Floor
            or FlightWatch.ContactKind.LargeEnemy or FlightWatch.ContactKind.DyingEnemy or FlightWatch.ContactKind.Walker
            or FlightWatch.ContactKind.WalkerFeet or FlightWatch.ContactKind.WalkerHidden or FlightWatch.ContactKind.WalkerLockMissed
            || (c.Kind == FlightWatch.ContactKind.Fighter && c.ByCamera) || InTheCamerasWay(c));
        var inTheWay = watch.Contacts.Where(c => c.Kind == FlightWatch.ContactKind.InTheWay).ToArray();
        output.WriteLine($"nearest the camera in its view: a fighter {Nearest(watch.NearestFighter)}, a large enemy {Nearest(watch.NearestLarge)}; "
            + $"route enemies in the way of the camera's sight of the craft {inTheWay.Sum(c => c.Frames)} frames ({inTheWay.Length} contacts)");
        output.WriteLine("nearest by family: " + string.Join(", ", watch.NearestByFamily.OrderBy(k => k.Key, StringComparer.Ordinal)
            .Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Key} {k.Value.Gap:0.0} at {k.Value.Seconds:0.0} s"))));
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
    // the height of the route its root keeps to. On every stage, with a floor or none, each walker is drawn and
    // hit from its creation, and from the first frame any of it is in view it is locked as soon as the reticle's
    // rule offers it, whether it came into view whole or through an edge of the screen.
    [Theory]
    [MemberData(nameof(StagesWithWalkers))]
    public void TheWalkersStandOnTheBasesPlatesAndAreDrawnHitAndLockedFromTheirFirstFrameInView(int n, PilotMode mode)
    {
        var (run, _, watch) = Autopilot.Autopilot.Flown(n, mode);
        bool onGround = Autopilot.Autopilot.Shipped(n).Floor == "Ground";
        var seen = watch.Walkers.Where(w => w.InView is not null).ToArray();
        var locked = seen.Where(w => w.Locked is not null).Select(w => w.Locked!.Value - w.InView!.Value).ToArray();
        output.WriteLine($"{run}; {watch.Walkers.Count} walkers, {seen.Length} came into view ({seen.Count(w => w.CutAtFirstSight)} through an edge of the screen), "
            + $"{locked.Length} of them locked, first {(locked.Length > 0 ? $"{locked.Min()}–{locked.Max()}" : "no")} frames after their first frame in view");
        if (onGround) output.WriteLine($"{watch.WalkerFrames} walker frames, their feet at most {watch.WalkerFootGap:0.00} off the plates");
        string faults = watch.Report(FlightWatch.ContactKind.WalkerFeet, FlightWatch.ContactKind.WalkerHidden, FlightWatch.ContactKind.WalkerLockMissed);
        Assert.True(faults.Length == 0, $"stage {n}:\n{faults}");
        if (onGround) Assert.True(watch.WalkerFrames > 0, "no walker was measured on the ground");
        Assert.True(seen.Length > 0, "no walker came into view");
    }

    [Theory]
    [MemberData(nameof(AllStages))]
    public void TheSceneryStaysClearOfThePlainPilotsFlight(int n) => StaysClear(n, PilotMode.Plain, floorToTheEnd: true);

    // The stage's own wanderer, watched to the end of its flight; the other draws are WanderingPilotTests'.
    [Theory]
    [MemberData(nameof(StagesWithAChaseOrAHold))]
    public void TheSceneryStaysClearOfAWanderersFlight(int n) => StaysClear(n, PilotMode.Wanderer, floorToTheEnd: false);

    /// <summary>The plain pilot's flight of every stage and the wanderer's of those it flies (the flights the stage set and the checks above fly).</summary>
    public static TheoryData<int, PilotMode> PlainAndWanderingFlights()
    {
        var rows = new TheoryData<int, PilotMode>();
        foreach (int n in Enumerable.Range(0, Autopilot.StageSetTests.StageCount)) rows.Add(n, PilotMode.Plain);
        foreach (int n in StagesWithAChaseOrAHold()) rows.Add(n, PilotMode.Wanderer);
        return rows;
    }

    // However the player flies the fights, long or short, the bosses and large enemies keep out of the camera
    // and the craft and never hide the craft, alive or burning, a chased ship's hull keeps its room from the
    // camera, and neither camera nor craft goes under the floor: to the end of the flight, the death, the wait
    // for the warp and the warp itself included.
    [Theory]
    [MemberData(nameof(PlainAndWanderingFlights))]
    public void NoBossOrLargeEnemyNorTheFloorComesOverThePlainOrTheWanderersCameraOrCraft(int n, PilotMode mode)
    {
        string faults = BossAndFloorFaults(Watched(n, mode), inTheWay: mode == PilotMode.Plain);
        Assert.True(faults.Length == 0, $"stage {n}, {mode}:\n{faults}");
    }

    /// <summary>
    /// A flight's contacts with the bosses and large enemies, alive or dying, and with the floor, to the end of the flight,
    /// and <paramref name="inTheWay"/> what may never stand in the camera's way (<see cref="InTheCamerasWay"/>); empty when there were none.
    /// </summary>
    internal static string BossAndFloorFaults(FlightWatch watch, bool inTheWay) =>
        watch.Report(c => c.Kind is FlightWatch.ContactKind.LargeEnemy or FlightWatch.ContactKind.DyingEnemy or FlightWatch.ContactKind.Floor
            || (inTheWay && InTheCamerasWay(c)));

    /// <summary>
    /// The route's enemies held out of the camera's way: the craft seen on a carrier's hull, and a fighter close before
    /// the camera's eye or across its sight of the craft.
    /// </summary>
    static bool InTheCamerasWay(FlightWatch.Contact c) => OnACarriersHull(c) || AFighterInTheCamerasWay(c);

    /// <summary>
    /// The craft seen on a carrier's hull, a single one's or either of a pair's: made where the craft is, they overtake it
    /// beside the way, not under it, and the craft steered out to one to shoot it stays off its deck.
    /// </summary>
    static bool OnACarriersHull(FlightWatch.Contact c) => c.Kind == FlightWatch.ContactKind.InTheWay && c.What.How == FlightWatch.Meeting.OnItsHull;

    /// <summary>
    /// The fighters as made in a stage: the waves' ("EnemyF01_BaseMUR(Clone)", "EnemyF03_AirD2(Clone)" and so on) and the
    /// formations' members ("EnemyF05(Clone)", "EnemyF06").
    /// </summary>
    static readonly string[] Fighters = [nameof(EnemyF01) + "_", nameof(EnemyF03) + "_", nameof(EnemyF05) + "(", nameof(EnemyF06) + "'"];

    /// <summary>
    /// A fighter close before the camera's eye, or across its sight of the craft: made at its point as the craft passes
    /// it, a wave's member overtakes the craft and comes back past it on the craft's own line, so its height over or
    /// under the wave's path (<see cref="EnemyTemplates.FighterOver"/>, <see cref="EnemyTemplates.FighterUnder"/>) takes
    /// the upper members over the camera and the lower ones under it and the craft, however the craft steers in its box;
    /// the banking group, made behind the craft, overtakes it with its members out to its sides and over it
    /// (<see cref="FormationTemplates.BankingMembers"/>), and the loop circles it far out. <see cref="FighterRoomTests"/>
    /// holds the same of every stage without a pilot.
    /// </summary>
    static bool AFighterInTheCamerasWay(FlightWatch.Contact c) => c.Kind == FlightWatch.ContactKind.InTheWay
        && c.What.How is FlightWatch.Meeting.NearCamera or FlightWatch.Meeting.HidesCraft
        && Fighters.Any(name => c.What.Object.StartsWith(name, StringComparison.Ordinal));

    void StaysClear(int n, PilotMode mode, bool floorToTheEnd)
    {
        var watch = Watched(n, mode);
        string faults = SceneryFaults(watch, floorToTheEnd);
        Assert.True(faults.Length == 0, $"stage {n}, {mode}:\n{faults}");
        SawTheFlyBy(n, watch);
    }

    static bool HasTheSerpent(int n) => Autopilot.Autopilot.Shipped(n).Points.Any(p => p.EnemyType.ToString().StartsWith(SerpentPoint, StringComparison.Ordinal));

    const string SerpentPoint = "EnemyT01_Air";

    /// <summary>The stages the serpent boss ends, as the plain, careful and wandering pilots fly them.</summary>
    public static TheoryData<int, PilotMode> SerpentFlights()
    {
        var rows = new TheoryData<int, PilotMode>();
        foreach (int n in Enumerable.Range(0, Autopilot.StageSetTests.StageCount).Where(HasTheSerpent))
            foreach (var mode in new[] { PilotMode.Plain, PilotMode.Careful, PilotMode.Wanderer }) rows.Add(n, mode);
        return rows;
    }

    /// <summary>
    /// The serpent boss circles back head on at the craft, which chases its root and so has it on its line: its
    /// body passes over the craft and the camera, never through them, however the fight was flown.
    /// </summary>
    [Theory]
    [MemberData(nameof(SerpentFlights))]
    public void TheSerpentsBodyNeverComesOverTheCameraOrTheCraft(int n, PilotMode mode)
    {
        var watch = Watched(n, mode);
        string faults = watch.Report(c => c.Kind == FlightWatch.ContactKind.LargeEnemy && c.What.Object.StartsWith(nameof(EnemyT01B1), StringComparison.Ordinal));
        Assert.True(faults.Length == 0, $"stage {n}, {mode}:\n{faults}");
    }

    /// <summary>
    /// Every stage as the plain and careful pilots fly it, and the wanderer where it flies (the stages with a chase
    /// or a hold before the boss, and the serpent's).
    /// </summary>
    public static TheoryData<int, PilotMode> BossFlights()
    {
        var rows = new TheoryData<int, PilotMode>();
        foreach (int n in Enumerable.Range(0, Autopilot.StageSetTests.StageCount))
        {
            rows.Add(n, PilotMode.Plain);
            rows.Add(n, PilotMode.Careful);
            if (HasAChaseOrAHold(n) || HasTheSerpent(n)) rows.Add(n, PilotMode.Wanderer);
        }
        return rows;
    }

    /// <summary>
    /// The boss in view: wherever a lock marker on the stage's boss shows, some of the boss's body is drawn on
    /// screen under its rings, nearer than the haze's end (a marker placed before the body's turn of the frame rode
    /// it out over the sky), and the boss is readable: its body on screen for nearly all its fight, and large there.
    /// </summary>
    [Theory]
    [MemberData(nameof(BossFlights))]
    public void TheBossIsDrawnWhereverItsLockMarkersShow(int n, PilotMode mode)
    {
        var watch = Watched(n, mode);
        string faults = watch.Report(FlightWatch.ContactKind.LockOverSky);
        Assert.True(faults.Length == 0, $"stage {n}, {mode}:\n{faults}");
        BossReadable(output, watch, $"stage {n}, {mode}");
    }

    /// <summary>The least share of its fight a stage boss's body is on screen.</summary>
    public const float InViewShare = 0.95f;

    /// <summary>The least median height its drawn body spans, a share of the view's height, over the frames it is on screen.</summary>
    public const float LeastMedianHeight = 0.12f;

    /// <summary>The most of the frames a stage boss is on screen that may have its hull hidden behind the craft's drawn parts.</summary>
    public const float MostHullCovered = 0.10f;

    /// <summary>
    /// The bosses not yet held to <see cref="MostHullCovered"/>: the serpent (its hull a quarter hidden in 10-34 % of the
    /// frames it shows) and the bone dragon, a speck some 900 off that the craft's parts cover in 10-13 %.
    /// </summary>
    static readonly string[] CoveredBosses = [nameof(EnemyT01B1), nameof(EnemyT02)];

    /// <summary>
    /// The bosses held to their share of the fight on screen but not yet to their height, both some 900 from the
    /// craft on the median of their fights: the bone dragon, drawn at its models' size, which the caverns are
    /// fitted to (some 3 % of the view's height); the attack ship, at its model's size (some 6 %), since drawn
    /// larger off the line the craft chases it took the reticle out of reach or its banks under the cloud tops.
    /// </summary>
    static readonly string[] SmallBosses = [nameof(EnemyT02), nameof(EnemyS02)];

    /// <summary>
    /// The flight's stage boss was met and readable: on screen for <see cref="InViewShare"/> of its fight at the least,
    /// spanning <see cref="LeastMedianHeight"/> of the view's height on the median, and not hidden behind the craft (its hull a
    /// quarter covered in <see cref="MostHullCovered"/> of those frames at the most); its figures are written out.
    /// </summary>
    internal static void BossReadable(ITestOutputHelper output, FlightWatch watch, string flight)
    {
        foreach (var (boss, sight) in watch.BossSights) output.WriteLine($"{boss}: {sight}");
        Assert.NotEmpty(watch.BossSights);
        var faults = watch.BossSights.Where(b => b.Value.Share < InViewShare || (b.Value.MedianHeight < LeastMedianHeight && !SmallBosses.Contains(b.Key))
                || (b.Value.CoveredShare > MostHullCovered && !CoveredBosses.Contains(b.Key)))
            .Select(b => $"{b.Key} {b.Value}").ToArray();
        Assert.True(faults.Length == 0, $"{flight}: {string.Join("; ", faults)} (on screen {InViewShare:P0} of its fight and {LeastMedianHeight:P0} of the view high on the median at the least, its hull a quarter behind the craft {MostHullCovered:P0} of those frames at the most)");
    }

    /// <summary>
    /// A flight's contacts with the scenery and the props seen to jump, to the end of the flight, and with the floor to the
    /// end or up to the boss's fall (a wanderer's long fights and the deaths they end in are the boss checks' to hold under
    /// the floor); empty when there were none.
    /// </summary>
    internal static string SceneryFaults(FlightWatch watch, bool floorToTheEnd)
    {
        float fall = floorToTheEnd ? float.MaxValue : watch.BossDown ?? float.MaxValue;
        return watch.Report(c => c.Kind is FlightWatch.ContactKind.Scenery or FlightWatch.ContactKind.SceneryJump
            || (c.Kind == FlightWatch.ContactKind.Floor && c.First < fall));
    }

    /// <summary>The pilot's flight of the stage (flown once per test run), cleared, with its watch written out.</summary>
    FlightWatch Watched(int n, PilotMode mode) => Watched(output, n, mode, 0);

    /// <summary>
    /// A pilot's flight of the stage, <paramref name="draw"/> picking the wanderer's player, on frames <paramref name="frameSeconds"/>
    /// long, cleared, with its watch written out.
    /// </summary>
    internal static FlightWatch Watched(ITestOutputHelper output, int n, PilotMode mode, int draw, float frameSeconds = HeadlessBackend.FrameTime)
    {
        var (run, _, watch) = Autopilot.Autopilot.Flown(n, mode, draw, frameSeconds);
        output.WriteLine($"{mode}: {run}; watched {watch.Seconds:0.0} s, the camera's lowest {watch.LowestCamera:0}, the craft's {watch.LowestCraft:0}, a fly-by seen {watch.FlyByFrames} frames");
        output.WriteLine(watch.ToString());
        Assert.True(run.Cleared, run.ToString());
        return watch;
    }

    internal static void SawTheFlyBy(int n, FlightWatch watch)
    {
        if (Autopilot.Autopilot.Shipped(n).Props.Any(p => p.Kind == FlyByKind))
            Assert.True(watch.FlyByFrames >= FlyByFramesSeen, $"stage {n}: the fly-by serpent was on screen {watch.FlyByFrames} frames");
    }

    const string FlyByKind = nameof(EnemyT01B2);
}
