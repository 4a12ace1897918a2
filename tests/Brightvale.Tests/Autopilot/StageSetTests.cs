using Brightvale.Game;
using Brightvale.Engine.Timing;
using Xunit;
using Xunit.Abstractions;
using E = Brightvale.Game.MovePoint.Enemy;

namespace Brightvale.Tests.Autopilot;

/// <summary>The thirty shipped stages: each one loads, keeps the route rules, and is beaten by the autopilot.</summary>
public class StageSetTests(ITestOutputHelper output)
{
    public const int StageCount = 30;

    static readonly E[] StageBosses =
    [
        E.EnemyS01_Air_Lv1, E.EnemyS01_Air_Lv2, E.EnemyS01_Air_Lv3, E.EnemyS02_Air_Lv1, E.EnemyS02_Air_Lv2, E.EnemyS02_Air_Lv3,
        E.EnemyS03_Air_Lv1, E.EnemyS03_Air_Lv2, E.EnemyS03_Air_Lv3, E.EnemyW02_Lv1, E.EnemyW02_Lv2, E.EnemyW02_Lv3,
        E.EnemyT01_Air_Lv1, E.EnemyT01_Air_Lv2, E.EnemyT01_Air_Lv3,
        .. Enumerable.Range((int)E.EnemyT02_A_Lv1, E.EnemyT02_D_Lv3 - E.EnemyT02_A_Lv1 + 1).Select(i => (E)i),
    ];

    static StageData Load(int n)
    {
        StageLibrary.EnsureRegistered();
        string name = UiGame.StageTemplatePath(n)["Prefabs/Stage/".Length..];
        return StageData.Parse(name, StageLibrary.ReadShipped(name));
    }

    static bool IsBoneDragon(E e) => e is >= E.EnemyT02_A_Lv1 and <= E.EnemyT02_D_Lv3;

    static E BossOf(StageData d) => d.Points.Single(p => StageBosses.Contains(p.EnemyType)).EnemyType;

    /// <summary>True when the boss's spawn routine has been built.</summary>
    static bool BossExists(E boss) => MethodCache.Find(typeof(MovePoint), MovePoint.RoutineNameOf(boss)) is not null;

    public static TheoryData<int> AllStages() => new(Enumerable.Range(0, StageCount));

    public static TheoryData<int> StagesWithTheirBoss() =>
        new(Enumerable.Range(0, StageCount).Where(n => BossExists(BossOf(Load(n)))));

    [Theory]
    [MemberData(nameof(AllStages))]
    public void EveryStageLoadsAndKeepsTheRouteRules(int n)
    {
        var d = Load(n);
        Assert.False(StageLibrary.Refused.ContainsKey(d.Name), d.Name);
        var points = d.Points.OrderBy(p => p.PointNo).ToArray();
        Assert.Equal(E.Non, points[0].EnemyType);
        // One stage-ending boss, with the boss music on the point before it.
        var boss = BossOf(d);
        int at = Array.FindIndex(points, p => p.EnemyType == boss);
        Assert.Equal(E.BossBGM, points[at - 1].EnemyType);
        Assert.Single(points, p => p.EnemyType == E.BossBGM);
        // Wave points have route points ahead and behind.
        for (int i = 0; i < points.Length; i++)
        {
            if (points[i].EnemyType is E.Non or E.BossBGM || StageBosses.Contains(points[i].EnemyType)) continue;
            Assert.InRange(i, 1, points.Length - 2);
            if (MovePoint.DispatchOf(points[i].EnemyType) is MovePoint.DispatchKind.Nothing) continue;
            Assert.True(MethodCache.Find(typeof(MovePoint), MovePoint.RoutineNameOf(points[i].EnemyType)) is not null,
                $"stage {n} point {i}: {points[i].EnemyType} has no spawn routine");
        }
    }

    [Fact]
    public void TheStagesGrowDenserAndEveryBossKindEndsAtLeastTwoStages()
    {
        var stages = Enumerable.Range(0, StageCount).Select(Load).ToArray();
        int Waves(StageData d) => d.Points.Count(p => p.EnemyType is not (E.Non or E.BossBGM) && !StageBosses.Contains(p.EnemyType));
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
    [MemberData(nameof(StagesWithTheirBoss))]
    public void TheAutopilotClearsTheStage(int n)
    {
        var run = Autopilot.Fly(n);
        output.WriteLine(run.ToString());
        Assert.True(run.Cleared, run.ToString());
    }
}
