using Brightvale.Game.Enemies;

namespace Brightvale.Game.Stage;

public partial class MovePoint
{
    /// <summary>State of a route point.</summary>
    public enum PointOnSwitch { Stay = 0, On = 1, OnNow = 2, Wait = 3, End = 4 }

    /// <summary>How the craft flies while this point is its current point.</summary>
    public enum Point { Move = 0, MoveAllDestroyNext = 1, EnemyAirChase = 2, EnemyAirChaseYR = 3, EnemyPointMove = 4, EnemyPointMove2 = 5 }

    /// <summary>What a point releases when the craft reaches it.</summary>
    public enum Enemy
    {
        Non = 0,
        EnemyF01_Air = 1, EnemyF01_Cave = 2, EnemyF01_BaseS = 3, EnemyF01_BaseM = 4, EnemyF01_BaseL = 5, EnemyF01_Rock = 6,
        EnemyF02_Air = 7, EnemyF02_BaseS = 8, EnemyF02_BaseM = 9, EnemyF02_BaseL = 10,
        EnemyF03_Air = 11,
        EnemyF05_Air = 12,
        EnemyF06_Air = 13,
        EnemyB02_Air1_Lv1 = 14, EnemyB02_Air2_Lv1 = 15, EnemyB02_Air1_Lv2 = 16, EnemyB02_Air2_Lv2 = 17,
        EnemyB02_Air1_Lv3 = 18, EnemyB02_Air2_Lv3 = 19, EnemyB02_Rock1_Lv1 = 20, EnemyB02_Rock2_Lv1 = 21,
        EnemyB02_Rock1_Lv2 = 22, EnemyB02_Rock2_Lv2 = 23, EnemyB02_Rock1_Lv3 = 24, EnemyB02_Rock2_Lv3 = 25,
        EnemyB03_AirU_Lv1 = 26, EnemyB03_AirD_Lv1 = 27, EnemyB03_AirL_Lv1 = 28, EnemyB03_AirR_Lv1 = 29,
        EnemyB03_AirU_Lv2 = 30, EnemyB03_AirD_Lv2 = 31, EnemyB03_AirL_Lv2 = 32, EnemyB03_AirR_Lv2 = 33,
        EnemyB03_AirU_Lv3 = 34, EnemyB03_AirD_Lv3 = 35, EnemyB03_AirL_Lv3 = 36, EnemyB03_AirR_Lv3 = 37,
        EnemyW01_BaseM1 = 38, EnemyW01_BaseM2 = 39, EnemyW01_BaseM3 = 40, EnemyW01_Rock1 = 41, EnemyW01_Rock2 = 42, EnemyW01_Rock3 = 43,
        EnemyW02_Lv1 = 44, EnemyW02_Lv2 = 45, EnemyW02_Lv3 = 46,
        EnemyT01_Air_Lv1 = 47, EnemyT01_Air_Lv2 = 48, EnemyT01_Air_Lv3 = 49,
        EnemyT02_A_Lv1 = 50, EnemyT02_B_Lv1 = 51, EnemyT02_C_Lv1 = 52, EnemyT02_D_Lv1 = 53,
        EnemyT02_A_Lv2 = 54, EnemyT02_B_Lv2 = 55, EnemyT02_C_Lv2 = 56, EnemyT02_D_Lv2 = 57,
        EnemyT02_A_Lv3 = 58, EnemyT02_B_Lv3 = 59, EnemyT02_C_Lv3 = 60, EnemyT02_D_Lv3 = 61,
        EnemyS01_Air_Lv1 = 62, EnemyS01_Air_Lv2 = 63, EnemyS01_Air_Lv3 = 64,
        EnemyS02_Air_Lv1 = 65, EnemyS02_Air_Lv2 = 66, EnemyS02_Air_Lv3 = 67,
        EnemyS03_Air_Lv1 = 68, EnemyS03_Air_Lv2 = 69, EnemyS03_Air_Lv3 = 70,
        AsteroidL = 71,
        AsteroidS = 72,
        BossBGM = 73,
        EnemyF03_AirU = 74, EnemyF03_AirD = 75, EnemyF03_CaveU = 76, EnemyF03_CaveD = 77,
        EnemyF03_BaseSU = 78, EnemyF03_BaseSD = 79, EnemyF03_BaseMU = 80, EnemyF03_BaseMD = 81,
        EnemyF03_BaseLU = 82, EnemyF03_BaseLD = 83, EnemyF03_RockU = 84, EnemyF03_RockD = 85,
    }

    /// <summary>How the point runs what its type selects once the delay has passed.</summary>
    public enum DispatchKind
    {
        /// <summary><c>Non_On</c>: back to <c>Stay</c>.</summary>
        Non,
        /// <summary>Nothing runs; the point stays <c>OnNow</c>.</summary>
        Nothing,
        /// <summary>The boss music; the point stays <c>OnNow</c>.</summary>
        BossMusic,
        /// <summary>"&lt;Type&gt;_On" called and returning at once.</summary>
        Immediate,
        /// <summary>"&lt;Type&gt;_On" started as a timed sequence.</summary>
        Sequence,
    }

    public const int EnemyTypeCount = 86;

    /// <summary>The movement mode of each enemy type (from its family); fixed, stage data cannot change it.</summary>
    public static readonly Point[] PointTypeTable = BuildTable(f => f.Mode);

    /// <summary>The dispatch of each enemy type (from its family).</summary>
    public static readonly DispatchKind[] DispatchTable = BuildTable(f => f.Dispatch);

    /// <summary>Routine names by enemy type ("EnemyF05_Air_On"), made once so dispatch allocates nothing.</summary>
    public static readonly string[] RoutineNames = BuildRoutineNames();

    public static Point PointTypeOf(Enemy e) => (int)e >= 0 && (int)e < EnemyTypeCount ? PointTypeTable[(int)e] : Point.Move;

    public static DispatchKind DispatchOf(Enemy e) => (int)e >= 0 && (int)e < EnemyTypeCount ? DispatchTable[(int)e] : DispatchKind.Nothing;

    public static string RoutineNameOf(Enemy e) => (int)e >= 0 && (int)e < EnemyTypeCount ? RoutineNames[(int)e] : e + "_On";

    static T[] BuildTable<T>(Func<EnemyFamily, T> column)
    {
        var t = new T[EnemyTypeCount];
        for (int i = 0; i < EnemyTypeCount; i++) t[i] = column(EnemyFamilies.Of((Enemy)i)!);
        return t;
    }

    static string[] BuildRoutineNames()
    {
        var t = new string[EnemyTypeCount];
        for (int i = 0; i < EnemyTypeCount; i++) t[i] = (Enemy)i + "_On";
        return t;
    }
}
