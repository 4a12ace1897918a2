using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Pilot;
using Brightvale.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Brightvale.Tests.Autopilot;

/// <summary>
/// A stage's boss shot down at a chosen moment of its fight, in the game scene, the route to it flown by
/// the careful pilot: however early or late the kill, the way the craft flies on through the boss's death
/// and into the warp is clear. From the killing hit until the warp's black shell covers the view, the
/// camera and the craft meet nothing drawn (the scenery, the floor, the boss alive or burning), as the
/// <see cref="FlightWatch"/> sees it. Each row is a stage, its boss shot down at moments from the start of its fight on.
/// </summary>
public class BossKillTests(ITestOutputHelper output)
{
    const float RouteSeconds = 600f;
    /// <summary>
    /// From the killing hit until the shell is drawn whole: the death runs 5.85 s and the shell fades
    /// in from 4 to 5 s into the warp; a second more for the frames of the pilot's own last shots.
    /// </summary>
    const float ToShellSeconds = 14f;

    /// <summary>Seconds after the boss shows that it is shot down at: as soon as it can be, and on through its fight.</summary>
    static readonly int[] KillMoments = [.. Enumerable.Range(0, 10).Select(i => 3 + 6 * i)];

    public static TheoryData<int> AllStages() => new(Enumerable.Range(0, StageSetTests.StageCount));

    [Theory]
    [MemberData(nameof(AllStages))]
    public void TheBossShotDownAtAnyMomentLeavesTheWayClearUntilTheWarpCoversTheView(int stageNo)
    {
        var faults = new List<string>();
        foreach (int killAt in KillMoments)
        {
            var (killedAt, met) = Fly(stageNo, killAt);
            if (met.Length > 0) faults.Add($"shot down {killedAt:0.0} s into the fight, times from the killing hit:\n{met}");
            // The pilot got there first: a later moment is the same flight.
            if (killedAt < killAt - 0.5f) break;
        }
        Assert.True(faults.Count == 0, $"stage {stageNo}: {string.Join("\n", faults)}");
    }

    /// <summary>One flight shot down <paramref name="killAt"/> s into the fight; when it was and what was met.</summary>
    (float KilledAt, string Met) Fly(int stageNo, int killAt)
    {
        try
        {
            var stage = Autopilot.Shipped(stageNo);
            using var host = Autopilot.Load(stageNo);
            var pilot = new StagePilot(PilotMode.Careful);
            var watch = FlightWatch.InGameScene(stage);
            bool watching = false;
            void Step()
            {
                if (pilot.AtBoss) Params.ShieldCount = Params.ShieldMax;
                pilot.Think(host.World);
                host.Headless.PendingInput = pilot.WriteInput;
                host.RunFrame();
                if (watching) watch.Observe();
            }
            for (int i = 0; !pilot.Launched; i++)
            {
                Assert.True(i < 60 * 60, pilot.LaunchState);
                Step();
            }
            // The fight begins as the boss shows: the others come at their point, a walker stands shown a point
            // before its own, where it wakes.
            EnemyBoss? boss = null;
            var chara = SceneObject.FindComponent<MyChara>("MyChara")!;
            for (int i = 0; boss is null && i < 60 * RouteSeconds; i++)
            {
                Step();
                boss = SceneObject.FindObjectsOfType<EnemyBoss>().FirstOrDefault(EnemyFamilies.EndsStage);
            }
            Assert.True(boss is not null, $"stage {stageNo}: no boss came in {RouteSeconds} s of route; {pilot.Result}");
            float metAt = pilot.Seconds;
            int bossPoint = Array.FindIndex(chara.MovePoint, p => p && StageRules.IsStageBoss(p.EnemyType));

            float t = 0f, killedAt = -1f;
            bool covered = false;
            for (; t < killAt + ToShellSeconds && !(covered = ShellCovers(chara)); t += 1f / 60f)
            {
                Step();
                if (boss && boss.Mode != EnemyCommon.ModeType.Normal && killedAt < 0)
                {
                    killedAt = t;
                    watching = true;
                    // The point after the boss's is for the way after its death alone: the fight never gets there.
                    Assert.True(chara.MovePointNow == bossPoint || chara.MovePointNow == bossPoint - 1,
                        $"stage {stageNo}: the craft was past the boss's point {killedAt:0.0} s into the fight");
                }
                if (t >= killAt && boss && boss.Mode == EnemyCommon.ModeType.Normal) ShootDown(boss);
            }
            output.WriteLine($"stage {stageNo}: {boss.GetType().Name} met at {metAt:0} s, shot down {killedAt:0.0} s into the fight, watched {t:0.0} s");
            output.WriteLine(watch.ToString());
            Assert.True(covered, $"stage {stageNo}: the warp's shell did not cover the view {killAt + ToShellSeconds:0} s into the fight");
            return (killedAt, watch.Report(c => c.Kind is FlightWatch.ContactKind.Scenery or FlightWatch.ContactKind.Floor
                or FlightWatch.ContactKind.LargeEnemy or FlightWatch.ContactKind.DyingEnemy
                || (c.Kind == FlightWatch.ContactKind.Fighter && c.ByCamera)));
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    static bool ShellCovers(MyChara chara) =>
        chara.WarpBlackRenderer is { } r && r && r.SceneObject.ActiveInHierarchy && r.Material.Color.A >= 1f;

    /// <summary>The killing hit; a dragon's bones go first, as the player must shoot them, for they shield its head.</summary>
    static void ShootDown(EnemyBoss boss)
    {
        foreach (var b in boss.SceneObject.GetComponentsInChildren<EnemyT02Bone>().Where(b => b && !b.IsEnded))
        {
            b.Power = 0.05f;
            b.DamageCheck(null, b.Transform.Position);
        }
        if (boss is EnemyT02 { BoneCount: > 0 }) return;
        boss.Power = 0.05f;
        boss.DamageCheck(null, boss.Transform.Position);
    }
}
