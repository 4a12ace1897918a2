using System.Globalization;
using Brightvale.Engine.Timing;
using Brightvale.Pilot;
using Brightvale.Tests.Support;
using Xunit;
using Xunit.Abstractions;
using E = Brightvale.Game.Stage.MovePoint.Enemy;

namespace Brightvale.Tests.Autopilot;

/// <summary>The thirty shipped stages: each one loads, keeps the route rules, and is beaten by the autopilot.</summary>
public class StageSetTests(ITestOutputHelper output)
{
    public const int StageCount = 30;

    static StageData Load(int n)
    {
        string name = StageTable.StageTemplatePath(n)["Prefabs/Stage/".Length..];
        return StageData.Parse(name, StageLibrary.ReadShipped(name));
    }

    static bool IsBoneDragon(E e) => e is >= E.EnemyT02_A_Lv1 and <= E.EnemyT02_D_Lv3;

    static E BossOf(StageData d) => d.Points.Single(p => StageRules.IsStageBoss(p.EnemyType)).EnemyType;

    public static TheoryData<int> AllStages() => new(Enumerable.Range(0, StageCount));

    [Theory]
    [MemberData(nameof(AllStages))]
    public void EveryStageLoadsAndKeepsTheRouteRules(int n)
    {
        var d = Load(n);
        Assert.False(StageLibrary.Refused.TryGetValue(d.Name, out var why), why);
        StageRules.Check(d); // throws with the stage and point that break a rule
    }

    [Fact]
    public void TheStagesGrowDenserAndEveryBossKindEndsAtLeastTwoStages()
    {
        var stages = Enumerable.Range(0, StageCount).Select(Load).ToArray();
        int Waves(StageData d) => d.Points.Count(p => p.EnemyType is not (E.Non or E.BossBGM) && !StageRules.IsStageBoss(p.EnemyType));
        for (int kind = 0; kind < 6; kind++)
            Assert.True(Waves(stages[kind + 24]) > Waves(stages[kind + 6]), $"kind {kind}: the last stage holds no more waves than the second");
        // The kind is the name up to its second part: "EnemyS01", "EnemyW02", "EnemyT02"...
        var kinds = stages.Select(BossOf).GroupBy(b => b.ToString()[..8]);
        foreach (var k in kinds) Assert.True(k.Count() >= 2, $"{k.Key} ends {k.Count()} stage(s)");
    }

    [Fact]
    public void EverySpawnRoutineThatExistsIsUsedBySomeStage()
    {
        var used = Enumerable.Range(0, StageCount).SelectMany(n => Load(n).Points).Select(p => p.EnemyType).ToHashSet();
        var unused = Enum.GetValues<E>()
            .Where(e => MovePoint.DispatchOf(e) is MovePoint.DispatchKind.Immediate or MovePoint.DispatchKind.Sequence)
            .Where(e => MethodCache.Find(typeof(MovePoint), MovePoint.RoutineNameOf(e)) is not null && !used.Contains(e))
            .Where(e => !IsBoneDragon(e));
        Assert.True(!unused.Any(), "no stage uses " + string.Join(", ", unused));
        // Twelve bone dragons (four heads at three levels) for five caves: every head and every level.
        var dragons = used.Where(IsBoneDragon).Select(e => e.ToString()).ToArray();
        foreach (var head in new[] { "_A_", "_B_", "_C_", "_D_" }) Assert.Contains(dragons, d => d.Contains(head, StringComparison.Ordinal));
        foreach (var level in new[] { "Lv1", "Lv2", "Lv3" }) Assert.Contains(dragons, d => d.EndsWith(level, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(AllStages))]
    public void TheAutopilotClearsTheStage(int n)
    {
        var run = Autopilot.Flown(n, PilotMode.Plain).Run;
        output.WriteLine(run.ToString());
        Assert.True(run.Cleared, run.ToString());
    }

    // A careful player from a fresh save, no purchases: the first six stages with no continue, every
    // stage with three at most, each in 2.5 to 6 minutes of game time.
    const float ShortestSeconds = 150f, LongestSeconds = 360f;
    const int FirstStagesWithNoContinue = 6, MostContinues = 3;

    /// <summary>The careful pilot's flight of a stage, flown once per test run.</summary>
    static StageRun Careful(int n) => Autopilot.Flown(n, PilotMode.Careful).Run;

    [Theory]
    [MemberData(nameof(AllStages))]
    public void TheCarefulPilotClearsTheStageInTimeWithFewContinues(int n)
    {
        var run = Careful(n);
        output.WriteLine(run.ToString());
        Assert.True(run.Cleared, run.ToString());
        Assert.InRange(run.Seconds, ShortestSeconds, LongestSeconds);
        Assert.True(run.Continues <= (n < FirstStagesWithNoContinue ? 0 : MostContinues), run.ToString());
    }

    // The thirty careful flights: this host's own, and those the other parts fly for their rows, as they publish them.
    [Fact]
    [RunsLast]
    public void ShieldsLostPerMinuteRiseWithTheStage()
    {
        var runs = Enumerable.Range(0, StageCount).Select(n => Autopilot.Measured(n, PilotMode.Careful)).ToArray();
        const int kinds = 6, levels = StageCount / kinds;
        // Level by level, the six kinds together lose more a minute.
        var byLevel = Enumerable.Range(0, levels).Select(l => Enumerable.Range(0, kinds).Average(k => runs[l * kinds + k].LossPerMinute)).ToArray();
        output.WriteLine("shields lost per minute by level: " + string.Join(", ", byLevel.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture))));
        for (int l = 1; l < levels; l++)
            Assert.True(byLevel[l] > byLevel[l - 1], $"level {l}: {byLevel[l]:0.00} a minute, level {l - 1}: {byLevel[l - 1]:0.00}");
        // And each kind's last stage is harder than its first, on its route too: not through its boss alone.
        for (int k = 0; k < kinds; k++)
        {
            var first = runs[k];
            var last = runs[(levels - 1) * kinds + k];
            Assert.True(last.LossPerMinute > first.LossPerMinute, $"{last} is no harder than {first}");
            Assert.True(last.RouteLossPerMinute > first.RouteLossPerMinute, $"{last} is no harder on its route than {first}");
        }
    }
}
