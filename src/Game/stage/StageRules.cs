using Brightvale.Engine.Timing;
using E = Brightvale.Game.Stage.MovePoint.Enemy;

namespace Brightvale.Game.Stage;

/// <summary>
/// The rules a stage the game plays must keep beyond a readable file: it starts at a <c>Non</c> point,
/// ends with exactly one boss behind its boss music, never holds the craft where nothing will let it
/// go, and has route on both sides of every wave. Routes that are no stage (the practice range) skip them.
/// </summary>
public static class StageRules
{
    /// <summary>The families whose point ends the stage: battleship, attack ship, carrier boss, walker boss, serpent, bone dragon.</summary>
    static readonly string[] BossFamilies = ["EnemyS01", "EnemyS02", "EnemyS03", "EnemyW02", "EnemyT01", "EnemyT02"];

    public static bool IsStageBoss(E e) => Array.IndexOf(BossFamilies, EnemyFamilies.Of(e)?.Name) >= 0;

    /// <summary>Throws a <see cref="StageDataException"/> naming the stage and the point when a rule is broken.</summary>
    public static void Check(StageData d)
    {
        StageDataException Fail(string what) => new($"stage {d.Name}: {what}");
        var points = d.Points;
        if (points[0].EnemyType != E.Non) throw Fail($"point 0 is {points[0].EnemyType}; the route must start at a Non point");

        var bosses = points.Where(p => IsStageBoss(p.EnemyType)).ToArray();
        if (bosses.Length == 0) throw Fail("no stage-ending boss; a stage needs exactly one");
        if (bosses.Length > 1)
            throw Fail($"points {string.Join(" and ", bosses.Select(p => p.PointNo))} each hold a stage-ending boss; a stage has exactly one");
        var boss = bosses[0];
        var music = points[boss.PointNo - 1];
        if (music.EnemyType != E.BossBGM)
            throw Fail($"point {boss.PointNo}: the boss {boss.EnemyType} must follow a BossBGM point, but point {music.PointNo} is {music.EnemyType}");
        foreach (var p in points)
            if (p.EnemyType == E.BossBGM && p != music)
                throw Fail($"point {p.PointNo}: BossBGM away from the boss; the boss music plays once, on the point before the boss");

        foreach (var p in points)
        {
            var dispatch = MovePoint.DispatchOf(p.EnemyType);
            bool runs = dispatch is MovePoint.DispatchKind.Immediate or MovePoint.DispatchKind.Sequence;
            bool exists = runs && MethodCache.Find(typeof(MovePoint), MovePoint.RoutineNameOf(p.EnemyType)) is not null;
            // A point that holds the craft is let go only when the enemies it released are gone.
            if (MovePoint.PointTypeOf(p.EnemyType) != MovePoint.Point.Move && !exists)
                throw Fail($"point {p.PointNo}: {p.EnemyType} holds the craft, but releases no enemies that would let it go");
            if (runs && !exists) throw Fail($"point {p.PointNo}: {p.EnemyType} has no spawn routine {MovePoint.RoutineNameOf(p.EnemyType)}");
            if (dispatch is not (MovePoint.DispatchKind.Non or MovePoint.DispatchKind.BossMusic) && p != boss
                && (p.PointNo == 0 || p.PointNo == points.Count - 1))
                throw Fail($"point {p.PointNo}: the wave {p.EnemyType} needs route points ahead and behind");
        }
    }
}
