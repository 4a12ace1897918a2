using System.Globalization;
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Pilot;
using Brightvale.Tests.Stage;
using Brightvale.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Brightvale.Tests.Autopilot;

/// <summary>
/// A fight lasts as long as the player takes. Each shipped stage is flown from the launch
/// through its route into the boss fight, and the fight is then left to run hands off for four minutes,
/// the craft's shields kept full: in no frame may the boss's body, the craft or the camera go down to the
/// floor (the sea, the ground, the cloud tops that hide the deep sea under them), nor may the camera or the
/// craft go under it, into the boss or into the scenery (the <see cref="FlightWatch"/>: in the cave and rock
/// stages, which have no floor, the cave's rock, the asteroids and the rocks).
/// </summary>
public class LongFightTests(ITestOutputHelper output)
{
    const float FightSeconds = 240f;
    const float RouteSeconds = 600f;
    const float SpanSeconds = 20f;

    public static TheoryData<int, PilotMode> Flights()
    {
        var data = new TheoryData<int, PilotMode>();
        for (int n = 0; n < StageSetTests.StageCount; n++) data.Add(n, PilotMode.HandsOff);
        // The plain pilot's long attack-ship fight over the clouds, flown as it shoots.
        data.Add(26, PilotMode.Plain);
        return data;
    }

    static StageData Stage(int n)
    {
        string name = StageTable.StageTemplatePath(n)[StageLibrary.TemplateFolder.Length..];
        return StageData.Parse(name, StageLibrary.ReadShipped(name));
    }

    /// <summary>The lowest heights in one span of the fight, for the message.</summary>
    sealed class Span
    {
        public float Boss = float.MaxValue, Camera = float.MaxValue, Craft = float.MaxValue;
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"boss {(Boss < float.MaxValue ? Boss.ToString("0", CultureInfo.InvariantCulture) : "-")}, camera {Camera:0}, craft {Craft:0}");
    }

    /// <summary>One frame of the route as the pilot flies it, continues and all; at the boss the shields kept full, so the fight goes on however long it takes.</summary>
    static void FlyFrame(HeadlessHost host, StagePilot pilot)
    {
        if (pilot.AtBoss) Params.ShieldCount = Params.ShieldMax;
        pilot.Think(host.World);
        host.Headless.PendingInput = pilot.WriteInput;
        host.RunFrame();
    }

    static void Launch(StagePilot pilot, Action step)
    {
        for (int i = 0; !pilot.Launched; i++)
        {
            Assert.True(i < 60 * 60, pilot.LaunchState);
            step();
        }
    }

    [Theory]
    [MemberData(nameof(Flights))]
    public void TheFightStaysAboveTheFloorForItsWholeLength(int stageNo, PilotMode mode)
    {
        try
        {
            var stage = Stage(stageNo);
            using var host = Autopilot.Load(stageNo);
            // The cave and rock stages have no floor to go under: their rock is the scenery the watch sees.
            float? surface = StageBuilder.FloorSurface(stage.Floor);
            var pilot = new StagePilot(mode);
            // The fight's frames: the camera and craft against everything drawn and the floor (the route is
            // the pilots' own flights', watched by the stage set).
            var watch = FlightWatch.InGameScene(stage);
            bool fighting = false;
            void Step()
            {
                FlyFrame(host, pilot);
                if (fighting) watch.Observe();
            }
            Launch(pilot, Step);
            EnemyBoss? boss = null;
            for (int i = 0; boss is null && i < 60 * RouteSeconds; i++)
            {
                Step();
                if (pilot.AtBoss) boss = SceneObject.FindObjectsOfType<EnemyBoss>().FirstOrDefault(EnemyFamilies.EndsStage);
            }
            Assert.True(boss is not null, $"stage {stageNo}: no boss came in {RouteSeconds} s of route; {pilot.Result}");
            float metAt = pilot.Seconds;
            fighting = true;

            var chara = SceneObject.FindComponent<MyChara>("MyChara")!;
            var view = new CraftView(chara);
            var spans = new List<Span>();
            string sank = "";
            float t = 0f;
            for (; t < FightSeconds && !StagePilot.Done && boss; t += 1f / 60f)
            {
                Step();
                int s = (int)(t / SpanSeconds);
                while (spans.Count <= s) spans.Add(new Span());
                var span = spans[s];
                // The walker stands on the ground by design; a dying boss may sink.
                if (boss && boss.Mode == EnemyCommon.ModeType.Normal && boss is not EnemyW02)
                    foreach (var r in boss.SceneObject.GetComponentsInChildren<MeshRenderer>())
                        span.Boss = MathF.Min(span.Boss, BossClearanceTests.Lowest(r));
                float eye = SightGeometry.NearPlane(chara.Camera!).Min(p => p.Y);
                float craft = view.Craft().DefaultIfEmpty(chara.Transform.Position).Min(p => p.Y);
                span.Camera = MathF.Min(span.Camera, eye);
                span.Craft = MathF.Min(span.Craft, craft);
                if (sank.Length == 0 && surface is { } floor && span.Boss < floor + BossClearanceTests.BodyMargin)
                    sank = string.Create(CultureInfo.InvariantCulture, $"the boss down at {span.Boss:0.0}, {t:0.0} s into the fight");
            }
            string table = string.Join("; ", spans.Select((s, i) => $"{i * SpanSeconds:0}-{(i + 1) * SpanSeconds:0} s: {s}"));
            output.WriteLine($"stage {stageNo} {mode}: boss {boss?.GetType().Name ?? "gone"} met at {metAt:0} s, fight watched {t:0} s, floor {surface?.ToString("0", CultureInfo.InvariantCulture) ?? "none"}; lowest per {SpanSeconds:0} s: {table}");
            output.WriteLine(watch.ToString());
            Assert.True(sank.Length == 0, $"stage {stageNo} {mode}, floor at {surface:0}: {sank}; lowest per {SpanSeconds:0} s: {table}");
            // However long the fight, nothing drawn comes over the camera or the craft, and the floor's edge
            // never shows; fighters of the waves brush past the craft by design.
            string met = watch.Report(FlightWatch.ContactKind.Floor, FlightWatch.ContactKind.LargeEnemy, FlightWatch.ContactKind.Scenery);
            Assert.True(met.Length == 0, $"stage {stageNo} {mode}, boss met at {metAt:0} s, times into the fight:\n{met}");
            // Its locks stay on while nothing fires: wherever a marker shows, some of the boss's body is drawn under it.
            foreach (var (name, sight) in watch.BossSights) output.WriteLine($"{name}: {sight}");
            string overSky = watch.Report(FlightWatch.ContactKind.LockOverSky);
            Assert.True(overSky.Length == 0, $"stage {stageNo} {mode}, boss met at {metAt:0} s, times into the fight:\n{overSky}");
            // Hands off, nothing ends the fight: it is watched for its whole four minutes.
            if (mode == PilotMode.HandsOff) Assert.True(t >= FightSeconds - 0.1f, $"stage {stageNo}: the fight ended after {t:0} s hands off");
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    /// <summary>
    /// An attack ship's fight does not swing wider as it lasts: flown hands off to each stage's ship, the ship is
    /// given a pitch of one degree, and four minutes on its height swings no more than 60 either side of where it
    /// was (the slow legs the stages had brought it back half as large again every 20 s, some 2,400 either side
    /// by then).
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    [InlineData(14)]
    [InlineData(26)]
    public void AnAttackShipsFightSettlesAfterAPitchItWasGiven(int stageNo)
    {
        try
        {
            using var host = Autopilot.Load(stageNo);
            var pilot = new StagePilot(PilotMode.HandsOff);
            void Step() => FlyFrame(host, pilot);
            Launch(pilot, Step);
            EnemyS02? ship = null;
            for (int i = 0; ship is null && i < 60 * RouteSeconds; i++)
            {
                Step();
                if (pilot.AtBoss) ship = SceneObject.FindObjectsOfType<EnemyS02>().FirstOrDefault();
            }
            Assert.True(ship is not null, $"stage {stageNo}: no attack ship came; {pilot.Result}");
            for (int i = 0; i < 60 * 4; i++) Step();
            ship.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 180f);
            float start = ship.Transform.Position.Y, low = float.MaxValue, high = float.MinValue;
            for (int f = 0; f < 60 * 240 && ship; f++)
            {
                Step();
                if (f < 60 * 220) continue;
                low = MathF.Min(low, ship.Transform.Position.Y - start);
                high = MathF.Max(high, ship.Transform.Position.Y - start);
            }
            Assert.True(ship, $"stage {stageNo}: the ship went before the four minutes were up");
            string swing = string.Create(CultureInfo.InvariantCulture, $"stage {stageNo}: 220-240 s after the pitch, the ship {low:0} to {high:0} off its height");
            output.WriteLine(swing);
            Assert.True(low > -60f && high < 60f, swing);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }
}
