using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Timing;
using Brightvale.Game.Enemies;
using Brightvale.Game.Player.Models;
using E = Brightvale.Game.Stage.MovePoint.Enemy;

namespace Brightvale.Game.Stage;

/// <summary>
/// The rules a stage the game plays must keep beyond a readable file: it starts at a <c>Non</c> point,
/// ends with exactly one boss behind its boss music, never holds the craft where nothing will let it
/// go, has route on both sides of every wave, keeps its props out of the launch deck's reach, and names no sky other
/// than the one its number has in the stage table. Routes that are no stage (the practice range) skip them.
/// </summary>
public static class StageRules
{
    /// <summary>Whether a point of that type holds a boss whose death ends the stage (its family row says).</summary>
    public static bool IsStageBoss(E e) => EnemyFamilies.Of(e)?.StageBoss is not null;

    /// <summary>Throws a <see cref="StageDataException"/> naming the stage and the point when a rule is broken.</summary>
    public static void Check(StageData d)
    {
        StageDataException Fail(string what) => new($"stage {d.Name}: {what}");
        var points = d.Points;
        // The game screen gives a stage its sky by number; a sky named in the file must be that one,
        // or the file would say what the player never sees.
        int n = StageTable.StageNumberOf(d.Name);
        if (d.Sky is not null && n >= 0 && StageSky.StyleOf(d.Sky) != StageTable.SkyStyles[StageTable.SkyBoxType[n]])
            throw Fail($"\"sky\" is \"{d.Sky}\", but stage {n} flies under the sky {StageTable.SkyStyles[StageTable.SkyBoxType[n]]}; leave the sky out or name that one");
        if (points[0].EnemyType != E.Non) throw Fail($"point 0 is {points[0].EnemyType}; the route must start at a Non point");
        // The craft rises on its deck at point 0 and the camera circles the heroine there for the whole launch.
        for (int i = 0; i < d.Props.Count; i++)
        {
            // The reach stands upright, so it is the same seen from the prop turned on its yaw: test there, box by box.
            var p = d.Props[i];
            var start = Vector3.Transform(points[0].Position - p.Position, Quaternion.Inverse(Mathx.Euler(0, p.Yaw, 0)));
            if (StageBuilder.PropFootprint(p.Kind).Any(b => InLaunchReach(new Bounds(b.Center * p.Scale, b.Size * p.Scale), start)))
                throw Fail($"prop #{i} ({d.Props[i].Kind}) stands within the launch deck's reach of point 0 "
                    + $"({ElevatorModel.ReachRadius} round it, {ElevatorModel.ReachBelow} below, {ElevatorModel.ReachAbove} above); move it off the start");
        }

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

    /// <summary>Whether a box reaches into the upright cylinder round the start that the launch takes.</summary>
    public static bool InLaunchReach(Bounds b, Vector3 start)
    {
        if (b.Max.Y < start.Y - ElevatorModel.ReachBelow || b.Min.Y > start.Y + ElevatorModel.ReachAbove) return false;
        float x = Math.Clamp(start.X, b.Min.X, b.Max.X) - start.X, z = Math.Clamp(start.Z, b.Min.Z, b.Max.Z) - start.Z;
        return x * x + z * z < ElevatorModel.ReachRadius * ElevatorModel.ReachRadius;
    }
}
