using System.Globalization;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Timing;
using Brightvale.Pilot;
using Brightvale.Tests.Core;
using Brightvale.Tests.Support;

namespace Brightvale.Tests.Autopilot;

/// <summary>
/// Flights of the shared <see cref="StagePilot"/> for tests: the real game scene of a stage from a fresh
/// save, seeded, on the host's fixed 1/60 s frames (or a slow machine's) without waiting.
/// </summary>
public static class Autopilot
{
    /// <summary>Flies the stage until it is cleared or <paramref name="maxSeconds"/> of game time pass, on frames <paramref name="frameSeconds"/> long.</summary>
    public static StageRun Fly(int stageNo, PilotMode mode = PilotMode.Plain, float maxSeconds = 900f, ShotCensus? census = null,
        FlightWatch? watch = null, int draw = 0, float frameSeconds = HeadlessBackend.FrameTime)
    {
        try
        {
            using var host = Load(stageNo);
            host.Headless.StepTime = frameSeconds;
            return StagePilot.Fly(host, mode, maxSeconds, census, watch is null ? null : watch.Observe, draw);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    /// <summary>
    /// The game scene of the stage on a new host, at its charge dialog: a fresh save, seeded, the shipped route.
    /// The caller disposes of the host and puts <see cref="Time.TimeScale"/> back to 1.
    /// </summary>
    public static HeadlessHost Load(int stageNo)
    {
        CoreFixture.FreshInstall();
        Params.StageNo = stageNo;
        UiGame.OpensChargeDialog = true;
        // The same flight whatever ran before it.
        Rand.Seed(stageNo);
        // Other tests may have put a route of their own in this stage's place.
        StageLaps.Shipped(StageTable.StageTemplatePath(stageNo)[StageLibrary.TemplateFolder.Length..]);
        var host = new HeadlessHost(1280, 720);
        host.LoadScene(GameScene.Name);
        return host;
    }

    // Flown once per test host and looked at by several classes: the careful flights by StageSetTests and
    // StageSightTests, the plain ones by StageSetTests, the patient ones by EveryClassFiresTests. Whichever class
    // runs first flies them and the next shows next to no time, so a class's time alone is not its time in a run.
    // The suite's parts keep the classes sharing a flight in one host (Support/TestParts.cs); a class moved away from
    // the others flies its flights again. Each flight's figures are published for the other parts (Measured).
    static readonly Dictionary<(int, PilotMode, int, float), (StageRun Run, ShotCensus Census, FlightWatch Watch)> flown = [];

    /// <summary>
    /// A pilot's flight of a shipped stage with the census of its enemies' shots and the watch of what the
    /// camera and craft met from the launch to the boss's death, flown once per test run and shared by the
    /// tests that look at it; <paramref name="draw"/> picks the wanderer's player (0, the stage's own), <paramref name="frameSeconds"/>
    /// the length of its frames (a slow machine's longer).
    /// </summary>
    public static (StageRun Run, ShotCensus Census, FlightWatch Watch) Flown(int stageNo, PilotMode mode, int draw = 0, float frameSeconds = HeadlessBackend.FrameTime)
    {
        if (flown.TryGetValue((stageNo, mode, draw, frameSeconds), out var flight)) return flight;
        using var census = new ShotCensus(stageNo);
        var watch = FlightWatch.InGameScene(Shipped(stageNo));
        var run = Fly(stageNo, mode, census: census, watch: watch, draw: draw, frameSeconds: frameSeconds);
        // Only the stage's own draw on quick frames is the figure the other parts' checks take.
        if (draw == 0 && frameSeconds == HeadlessBackend.FrameTime) SharedFigures.Publish(FiguresKey(stageNo, mode), run);
        return flown[(stageNo, mode, draw, frameSeconds)] = (run, census, watch);
    }

    /// <summary>
    /// The figures of <see cref="Flown"/>'s flight, for a check over stages that other parts fly for their own rows:
    /// this host's flight when it has flown it or flies the stage's rows, else the one the stage's part publishes
    /// (waited for while that part runs), else flown here.
    /// </summary>
    public static StageRun Measured(int stageNo, PilotMode mode) => flown.TryGetValue((stageNo, mode, 0, HeadlessBackend.FrameTime), out var flight)
        ? flight.Run
        : SharedFigures.Take(FiguresKey(stageNo, mode), TestParts.PartOfStage(stageNo), () => Flown(stageNo, mode).Run);

    static string FiguresKey(int stageNo, PilotMode mode) => string.Create(CultureInfo.InvariantCulture, $"flight-{mode}-{stageNo}");

    /// <summary>The shipped route of a stage number.</summary>
    public static StageData Shipped(int stageNo)
    {
        string name = StageTable.StageTemplatePath(stageNo)[StageLibrary.TemplateFolder.Length..];
        return StageData.Parse(name, StageLibrary.ReadShipped(name));
    }

    /// <summary>Flies the game scene that <paramref name="host"/> has loaded, from its charge dialog to the stage clear.</summary>
    public static StageRun FlyLoaded(HeadlessHost host, float maxSeconds = 900f) => StagePilot.Fly(host, PilotMode.Plain, maxSeconds);
}
