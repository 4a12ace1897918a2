using Brightvale.Engine.Scenes;
using Brightvale.Game.Bosses;
using Brightvale.Game.Stage;
using D = Brightvale.Game.Stage.MovePoint.DispatchKind;
using E = Brightvale.Game.Stage.MovePoint.Enemy;
using P = Brightvale.Game.Stage.MovePoint.Point;

namespace Brightvale.Game.Enemies;

/// <summary>
/// One family of route-point enemy types: the contiguous range of <see cref="MovePoint.Enemy"/> values it
/// covers, the craft's movement mode and the point's dispatch for those values, the holder fields its spawn
/// routines take, and the template path of each field. The spawn routine of each value is the
/// <see cref="MovePoint"/> method "&lt;value&gt;_On" (<see cref="MovePoint.RoutineNameOf"/>).
/// </summary>
/// <param name="TemplatePath">Template path of a holder field; by default "Prefabs/Enemy/" and the field without "_Prefab".</param>
/// <param name="StageBoss">The boss class whose death ends the stage, for the families a stage ends with.</param>
public sealed record EnemyFamily(
    string Name,
    E First,
    E Last,
    P Mode,
    D Dispatch,
    string[] Fields,
    Func<string, string>? TemplatePath = null,
    Type? StageBoss = null)
{
    public bool Covers(E e) => (int)e >= (int)First && (int)e <= (int)Last;

    public string PathOf(string field) => TemplatePath is not null ? TemplatePath(field) : EnemyFamilies.DefaultPath(field);
}

/// <summary>
/// The table of enemy families, one row each. The movement-mode and dispatch tables of
/// <see cref="MovePoint"/> and the filling of the template holder are made from it, so a new family is
/// one row here plus its class, its templates and its "_On" routines.
/// </summary>
public static class EnemyFamilies
{
    public const string TemplateFolder = "Prefabs/Enemy/";

    public static string DefaultPath(string field) =>
        TemplateFolder + (field.EndsWith("_Prefab", StringComparison.Ordinal) ? field[..^"_Prefab".Length] : field);

    public static readonly EnemyFamily[] Rows =
    [
        new("Non", E.Non, E.Non, P.Move, D.Non, []),
        new("EnemyF01", E.EnemyF01_Air, E.EnemyF01_Rock, P.Move, D.Sequence, Fields("EnemyF01_", ["Air", "Cave", "Rock", "BaseS", "BaseM", "BaseL"], ["UL", "UR", "DL", "DR"])),
        new("EnemyF02", E.EnemyF02_Air, E.EnemyF02_BaseL, P.Move, D.Sequence, ["EnemyF02_Prefab"]),
        new("EnemyF03_Air", E.EnemyF03_Air, E.EnemyF03_Air, P.Move, D.Nothing, []),
        new("EnemyF05", E.EnemyF05_Air, E.EnemyF05_Air, P.EnemyAirChaseYR, D.Immediate, ["EnemyF05_Air_Prefab"]),
        new("EnemyF06", E.EnemyF06_Air, E.EnemyF06_Air, P.EnemyAirChase, D.Immediate, ["EnemyF06_Air_Prefab"]),
        new("EnemyB02", E.EnemyB02_Air1_Lv1, E.EnemyB02_Rock2_Lv3, P.Move, D.Immediate, Levels("EnemyB02_", ["Air", "Rock"], ["C", "L", "R"])),
        new("EnemyB03", E.EnemyB03_AirU_Lv1, E.EnemyB03_AirR_Lv3, P.EnemyPointMove, D.Sequence, Levels("EnemyB03_", ["Air"], ["U", "D", "L", "R"])),
        new("EnemyW01", E.EnemyW01_BaseM1, E.EnemyW01_Rock3, P.Move, D.Sequence, Fields("EnemyW01_", ["BaseM", "Rock"], ["C", "L", "R"])),
        new("EnemyW02", E.EnemyW02_Lv1, E.EnemyW02_Lv3, P.EnemyPointMove2, D.Sequence, [], StageBoss: typeof(EnemyW02)),
        new("EnemyT01", E.EnemyT01_Air_Lv1, E.EnemyT01_Air_Lv3, P.EnemyAirChase, D.Immediate, Levels("EnemyT01_", [""], ["B1"]),
            TemplatePath: LargeTemplates.SerpentFieldPath, StageBoss: typeof(EnemyT01B1)),
        new("EnemyT02", E.EnemyT02_A_Lv1, E.EnemyT02_D_Lv3, P.EnemyAirChase, D.Immediate, Levels("EnemyT02_", [""], ["A", "B", "C", "D"]),
            StageBoss: typeof(EnemyT02)),
        new("EnemyS01", E.EnemyS01_Air_Lv1, E.EnemyS01_Air_Lv3, P.EnemyAirChase, D.Immediate, Levels("EnemyS01", [""], [""]),
            StageBoss: typeof(EnemyS01)),
        new("EnemyS02", E.EnemyS02_Air_Lv1, E.EnemyS02_Air_Lv3, P.EnemyAirChase, D.Sequence, Levels("EnemyS02", [""], [""]),
            StageBoss: typeof(EnemyS02)),
        new("EnemyS03", E.EnemyS03_Air_Lv1, E.EnemyS03_Air_Lv3, P.EnemyPointMove, D.Sequence, Levels("EnemyS03", [""], [""]),
            StageBoss: typeof(EnemyS03)),
        new("AsteroidL", E.AsteroidL, E.AsteroidL, P.EnemyAirChase, D.Immediate, ["AsteroidL_Prefab"]),
        new("AsteroidS", E.AsteroidS, E.AsteroidS, P.Move, D.Immediate, ["AsteroidS_Prefab"]),
        new("BossBGM", E.BossBGM, E.BossBGM, P.Move, D.BossMusic, []),
        new("EnemyF03", E.EnemyF03_AirU, E.EnemyF03_RockD, P.Move, D.Sequence,
            Fields("EnemyF03_", ["Air", "Cave", "Rock", "BaseS", "BaseM", "BaseL"], ["U1", "U2", "U3", "U4", "D1", "D2", "D3", "D4"])),
    ];

    static readonly EnemyFamily?[] byType = BuildIndex();

    /// <summary>The family of an enemy value, or none for a value outside the enumeration.</summary>
    public static EnemyFamily? Of(E e) => (int)e >= 0 && (int)e < byType.Length ? byType[(int)e] : null;

    static EnemyFamily?[] BuildIndex()
    {
        var t = new EnemyFamily?[MovePoint.EnemyTypeCount];
        foreach (var row in Rows)
            for (int i = (int)row.First; i <= (int)row.Last; i++)
            {
                if (t[i] is { } other) throw new InvalidOperationException($"enemy value {(E)i} is in both {other.Name} and {row.Name}");
                t[i] = row;
            }
        for (int i = 0; i < t.Length; i++)
            if (t[i] is null) throw new InvalidOperationException($"enemy value {(E)i} has no family");
        return t;
    }

    /// <summary>Whether the enemy's death ends the stage: it is of a row's stage-boss class.</summary>
    public static bool EndsStage(EnemyCommon enemy)
    {
        foreach (var row in Rows)
            if (row.StageBoss is { } boss && boss.IsInstanceOfType(enemy)) return true;
        return false;
    }

    /// <summary>Fills the holder's fields with the families' templates that exist.</summary>
    public static void FillHolder(EnemyPrefab holder)
    {
        foreach (var row in Rows)
            foreach (var field in row.Fields)
            {
                var t = Templates.TryLoad(row.PathOf(field));
                if (t is not null) holder.Set(field, t);
            }
    }

    // Stage kinds outside, members inside: "EnemyF01_AirUL_Prefab", "EnemyF01_AirUR_Prefab", ...
    static string[] Fields(string prefix, string[] kinds, string[] members) =>
        kinds.SelectMany(k => members.Select(m => prefix + k + m + "_Prefab")).ToArray();

    // Kinds outside, then levels, then members: "EnemyB02_AirC_Lv1_Prefab", ..., "EnemyS01_Lv1_Prefab".
    static string[] Levels(string prefix, string[] kinds, string[] members) =>
        kinds.SelectMany(k => Enumerable.Range(1, 3).SelectMany(lv => members.Select(m => $"{prefix}{k}{m}_Lv{lv}_Prefab"))).ToArray();
}
