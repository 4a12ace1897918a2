using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

/// <summary>
/// The templates from which the route points create enemies and asteroids, one per kind, variant
/// and level. Set by the scene and never changed while a stage runs; it has no behaviour of its own.
/// </summary>
public class EnemyPrefab : Behaviour
{
    public Template? EnemyF01_AirUL_Prefab;
    public Template? EnemyF01_AirUR_Prefab;
    public Template? EnemyF01_AirDL_Prefab;
    public Template? EnemyF01_AirDR_Prefab;
    public Template? EnemyF01_CaveUL_Prefab;
    public Template? EnemyF01_CaveUR_Prefab;
    public Template? EnemyF01_CaveDL_Prefab;
    public Template? EnemyF01_CaveDR_Prefab;
    public Template? EnemyF01_RockUL_Prefab;
    public Template? EnemyF01_RockUR_Prefab;
    public Template? EnemyF01_RockDL_Prefab;
    public Template? EnemyF01_RockDR_Prefab;
    public Template? EnemyF01_BaseSUL_Prefab;
    public Template? EnemyF01_BaseSUR_Prefab;
    public Template? EnemyF01_BaseSDL_Prefab;
    public Template? EnemyF01_BaseSDR_Prefab;
    public Template? EnemyF01_BaseMUL_Prefab;
    public Template? EnemyF01_BaseMUR_Prefab;
    public Template? EnemyF01_BaseMDL_Prefab;
    public Template? EnemyF01_BaseMDR_Prefab;
    public Template? EnemyF01_BaseLUL_Prefab;
    public Template? EnemyF01_BaseLUR_Prefab;
    public Template? EnemyF01_BaseLDL_Prefab;
    public Template? EnemyF01_BaseLDR_Prefab;
    public Template? EnemyF02_Prefab;
    public Template? EnemyF03_AirU1_Prefab;
    public Template? EnemyF03_AirU2_Prefab;
    public Template? EnemyF03_AirU3_Prefab;
    public Template? EnemyF03_AirU4_Prefab;
    public Template? EnemyF03_AirD1_Prefab;
    public Template? EnemyF03_AirD2_Prefab;
    public Template? EnemyF03_AirD3_Prefab;
    public Template? EnemyF03_AirD4_Prefab;
    public Template? EnemyF03_CaveU1_Prefab;
    public Template? EnemyF03_CaveU2_Prefab;
    public Template? EnemyF03_CaveU3_Prefab;
    public Template? EnemyF03_CaveU4_Prefab;
    public Template? EnemyF03_CaveD1_Prefab;
    public Template? EnemyF03_CaveD2_Prefab;
    public Template? EnemyF03_CaveD3_Prefab;
    public Template? EnemyF03_CaveD4_Prefab;
    public Template? EnemyF03_RockU1_Prefab;
    public Template? EnemyF03_RockU2_Prefab;
    public Template? EnemyF03_RockU3_Prefab;
    public Template? EnemyF03_RockU4_Prefab;
    public Template? EnemyF03_RockD1_Prefab;
    public Template? EnemyF03_RockD2_Prefab;
    public Template? EnemyF03_RockD3_Prefab;
    public Template? EnemyF03_RockD4_Prefab;
    public Template? EnemyF03_BaseSU1_Prefab;
    public Template? EnemyF03_BaseSU2_Prefab;
    public Template? EnemyF03_BaseSU3_Prefab;
    public Template? EnemyF03_BaseSU4_Prefab;
    public Template? EnemyF03_BaseSD1_Prefab;
    public Template? EnemyF03_BaseSD2_Prefab;
    public Template? EnemyF03_BaseSD3_Prefab;
    public Template? EnemyF03_BaseSD4_Prefab;
    public Template? EnemyF03_BaseMU1_Prefab;
    public Template? EnemyF03_BaseMU2_Prefab;
    public Template? EnemyF03_BaseMU3_Prefab;
    public Template? EnemyF03_BaseMU4_Prefab;
    public Template? EnemyF03_BaseMD1_Prefab;
    public Template? EnemyF03_BaseMD2_Prefab;
    public Template? EnemyF03_BaseMD3_Prefab;
    public Template? EnemyF03_BaseMD4_Prefab;
    public Template? EnemyF03_BaseLU1_Prefab;
    public Template? EnemyF03_BaseLU2_Prefab;
    public Template? EnemyF03_BaseLU3_Prefab;
    public Template? EnemyF03_BaseLU4_Prefab;
    public Template? EnemyF03_BaseLD1_Prefab;
    public Template? EnemyF03_BaseLD2_Prefab;
    public Template? EnemyF03_BaseLD3_Prefab;
    public Template? EnemyF03_BaseLD4_Prefab;
    public Template? EnemyF05_Air_Prefab;
    public Template? EnemyF06_Air_Prefab;
    public Template? EnemyB02_AirC_Lv1_Prefab;
    public Template? EnemyB02_AirL_Lv1_Prefab;
    public Template? EnemyB02_AirR_Lv1_Prefab;
    public Template? EnemyB02_AirC_Lv2_Prefab;
    public Template? EnemyB02_AirL_Lv2_Prefab;
    public Template? EnemyB02_AirR_Lv2_Prefab;
    public Template? EnemyB02_AirC_Lv3_Prefab;
    public Template? EnemyB02_AirL_Lv3_Prefab;
    public Template? EnemyB02_AirR_Lv3_Prefab;
    public Template? EnemyB02_RockC_Lv1_Prefab;
    public Template? EnemyB02_RockL_Lv1_Prefab;
    public Template? EnemyB02_RockR_Lv1_Prefab;
    public Template? EnemyB02_RockC_Lv2_Prefab;
    public Template? EnemyB02_RockL_Lv2_Prefab;
    public Template? EnemyB02_RockR_Lv2_Prefab;
    public Template? EnemyB02_RockC_Lv3_Prefab;
    public Template? EnemyB02_RockL_Lv3_Prefab;
    public Template? EnemyB02_RockR_Lv3_Prefab;
    public Template? EnemyB03_AirU_Lv1_Prefab;
    public Template? EnemyB03_AirD_Lv1_Prefab;
    public Template? EnemyB03_AirL_Lv1_Prefab;
    public Template? EnemyB03_AirR_Lv1_Prefab;
    public Template? EnemyB03_AirU_Lv2_Prefab;
    public Template? EnemyB03_AirD_Lv2_Prefab;
    public Template? EnemyB03_AirL_Lv2_Prefab;
    public Template? EnemyB03_AirR_Lv2_Prefab;
    public Template? EnemyB03_AirU_Lv3_Prefab;
    public Template? EnemyB03_AirD_Lv3_Prefab;
    public Template? EnemyB03_AirL_Lv3_Prefab;
    public Template? EnemyB03_AirR_Lv3_Prefab;
    public Template? EnemyW01_BaseMC_Prefab;
    public Template? EnemyW01_BaseML_Prefab;
    public Template? EnemyW01_BaseMR_Prefab;
    public Template? EnemyW01_RockC_Prefab;
    public Template? EnemyW01_RockL_Prefab;
    public Template? EnemyW01_RockR_Prefab;
    public Template? EnemyT01_B1_Lv1_Prefab;
    public Template? EnemyT01_B1_Lv2_Prefab;
    public Template? EnemyT01_B1_Lv3_Prefab;
    public Template? EnemyT02_A_Lv1_Prefab;
    public Template? EnemyT02_B_Lv1_Prefab;
    public Template? EnemyT02_C_Lv1_Prefab;
    public Template? EnemyT02_D_Lv1_Prefab;
    public Template? EnemyT02_A_Lv2_Prefab;
    public Template? EnemyT02_B_Lv2_Prefab;
    public Template? EnemyT02_C_Lv2_Prefab;
    public Template? EnemyT02_D_Lv2_Prefab;
    public Template? EnemyT02_A_Lv3_Prefab;
    public Template? EnemyT02_B_Lv3_Prefab;
    public Template? EnemyT02_C_Lv3_Prefab;
    public Template? EnemyT02_D_Lv3_Prefab;
    public Template? EnemyS01_Lv1_Prefab;
    public Template? EnemyS01_Lv2_Prefab;
    public Template? EnemyS01_Lv3_Prefab;
    public Template? EnemyS02_Lv1_Prefab;
    public Template? EnemyS02_Lv2_Prefab;
    public Template? EnemyS02_Lv3_Prefab;
    public Template? EnemyS03_Lv1_Prefab;
    public Template? EnemyS03_Lv2_Prefab;
    public Template? EnemyS03_Lv3_Prefab;
    public Template? AsteroidL_Prefab;
    public Template? AsteroidS_Prefab;

    /// <summary>The field names in declaration order, for the scene builder and the tests.</summary>
    public static readonly string[] FieldNames =
    [
        nameof(EnemyF01_AirUL_Prefab),
        nameof(EnemyF01_AirUR_Prefab),
        nameof(EnemyF01_AirDL_Prefab),
        nameof(EnemyF01_AirDR_Prefab),
        nameof(EnemyF01_CaveUL_Prefab),
        nameof(EnemyF01_CaveUR_Prefab),
        nameof(EnemyF01_CaveDL_Prefab),
        nameof(EnemyF01_CaveDR_Prefab),
        nameof(EnemyF01_RockUL_Prefab),
        nameof(EnemyF01_RockUR_Prefab),
        nameof(EnemyF01_RockDL_Prefab),
        nameof(EnemyF01_RockDR_Prefab),
        nameof(EnemyF01_BaseSUL_Prefab),
        nameof(EnemyF01_BaseSUR_Prefab),
        nameof(EnemyF01_BaseSDL_Prefab),
        nameof(EnemyF01_BaseSDR_Prefab),
        nameof(EnemyF01_BaseMUL_Prefab),
        nameof(EnemyF01_BaseMUR_Prefab),
        nameof(EnemyF01_BaseMDL_Prefab),
        nameof(EnemyF01_BaseMDR_Prefab),
        nameof(EnemyF01_BaseLUL_Prefab),
        nameof(EnemyF01_BaseLUR_Prefab),
        nameof(EnemyF01_BaseLDL_Prefab),
        nameof(EnemyF01_BaseLDR_Prefab),
        nameof(EnemyF02_Prefab),
        nameof(EnemyF03_AirU1_Prefab),
        nameof(EnemyF03_AirU2_Prefab),
        nameof(EnemyF03_AirU3_Prefab),
        nameof(EnemyF03_AirU4_Prefab),
        nameof(EnemyF03_AirD1_Prefab),
        nameof(EnemyF03_AirD2_Prefab),
        nameof(EnemyF03_AirD3_Prefab),
        nameof(EnemyF03_AirD4_Prefab),
        nameof(EnemyF03_CaveU1_Prefab),
        nameof(EnemyF03_CaveU2_Prefab),
        nameof(EnemyF03_CaveU3_Prefab),
        nameof(EnemyF03_CaveU4_Prefab),
        nameof(EnemyF03_CaveD1_Prefab),
        nameof(EnemyF03_CaveD2_Prefab),
        nameof(EnemyF03_CaveD3_Prefab),
        nameof(EnemyF03_CaveD4_Prefab),
        nameof(EnemyF03_RockU1_Prefab),
        nameof(EnemyF03_RockU2_Prefab),
        nameof(EnemyF03_RockU3_Prefab),
        nameof(EnemyF03_RockU4_Prefab),
        nameof(EnemyF03_RockD1_Prefab),
        nameof(EnemyF03_RockD2_Prefab),
        nameof(EnemyF03_RockD3_Prefab),
        nameof(EnemyF03_RockD4_Prefab),
        nameof(EnemyF03_BaseSU1_Prefab),
        nameof(EnemyF03_BaseSU2_Prefab),
        nameof(EnemyF03_BaseSU3_Prefab),
        nameof(EnemyF03_BaseSU4_Prefab),
        nameof(EnemyF03_BaseSD1_Prefab),
        nameof(EnemyF03_BaseSD2_Prefab),
        nameof(EnemyF03_BaseSD3_Prefab),
        nameof(EnemyF03_BaseSD4_Prefab),
        nameof(EnemyF03_BaseMU1_Prefab),
        nameof(EnemyF03_BaseMU2_Prefab),
        nameof(EnemyF03_BaseMU3_Prefab),
        nameof(EnemyF03_BaseMU4_Prefab),
        nameof(EnemyF03_BaseMD1_Prefab),
        nameof(EnemyF03_BaseMD2_Prefab),
        nameof(EnemyF03_BaseMD3_Prefab),
        nameof(EnemyF03_BaseMD4_Prefab),
        nameof(EnemyF03_BaseLU1_Prefab),
        nameof(EnemyF03_BaseLU2_Prefab),
        nameof(EnemyF03_BaseLU3_Prefab),
        nameof(EnemyF03_BaseLU4_Prefab),
        nameof(EnemyF03_BaseLD1_Prefab),
        nameof(EnemyF03_BaseLD2_Prefab),
        nameof(EnemyF03_BaseLD3_Prefab),
        nameof(EnemyF03_BaseLD4_Prefab),
        nameof(EnemyF05_Air_Prefab),
        nameof(EnemyF06_Air_Prefab),
        nameof(EnemyB02_AirC_Lv1_Prefab),
        nameof(EnemyB02_AirL_Lv1_Prefab),
        nameof(EnemyB02_AirR_Lv1_Prefab),
        nameof(EnemyB02_AirC_Lv2_Prefab),
        nameof(EnemyB02_AirL_Lv2_Prefab),
        nameof(EnemyB02_AirR_Lv2_Prefab),
        nameof(EnemyB02_AirC_Lv3_Prefab),
        nameof(EnemyB02_AirL_Lv3_Prefab),
        nameof(EnemyB02_AirR_Lv3_Prefab),
        nameof(EnemyB02_RockC_Lv1_Prefab),
        nameof(EnemyB02_RockL_Lv1_Prefab),
        nameof(EnemyB02_RockR_Lv1_Prefab),
        nameof(EnemyB02_RockC_Lv2_Prefab),
        nameof(EnemyB02_RockL_Lv2_Prefab),
        nameof(EnemyB02_RockR_Lv2_Prefab),
        nameof(EnemyB02_RockC_Lv3_Prefab),
        nameof(EnemyB02_RockL_Lv3_Prefab),
        nameof(EnemyB02_RockR_Lv3_Prefab),
        nameof(EnemyB03_AirU_Lv1_Prefab),
        nameof(EnemyB03_AirD_Lv1_Prefab),
        nameof(EnemyB03_AirL_Lv1_Prefab),
        nameof(EnemyB03_AirR_Lv1_Prefab),
        nameof(EnemyB03_AirU_Lv2_Prefab),
        nameof(EnemyB03_AirD_Lv2_Prefab),
        nameof(EnemyB03_AirL_Lv2_Prefab),
        nameof(EnemyB03_AirR_Lv2_Prefab),
        nameof(EnemyB03_AirU_Lv3_Prefab),
        nameof(EnemyB03_AirD_Lv3_Prefab),
        nameof(EnemyB03_AirL_Lv3_Prefab),
        nameof(EnemyB03_AirR_Lv3_Prefab),
        nameof(EnemyW01_BaseMC_Prefab),
        nameof(EnemyW01_BaseML_Prefab),
        nameof(EnemyW01_BaseMR_Prefab),
        nameof(EnemyW01_RockC_Prefab),
        nameof(EnemyW01_RockL_Prefab),
        nameof(EnemyW01_RockR_Prefab),
        nameof(EnemyT01_B1_Lv1_Prefab),
        nameof(EnemyT01_B1_Lv2_Prefab),
        nameof(EnemyT01_B1_Lv3_Prefab),
        nameof(EnemyT02_A_Lv1_Prefab),
        nameof(EnemyT02_B_Lv1_Prefab),
        nameof(EnemyT02_C_Lv1_Prefab),
        nameof(EnemyT02_D_Lv1_Prefab),
        nameof(EnemyT02_A_Lv2_Prefab),
        nameof(EnemyT02_B_Lv2_Prefab),
        nameof(EnemyT02_C_Lv2_Prefab),
        nameof(EnemyT02_D_Lv2_Prefab),
        nameof(EnemyT02_A_Lv3_Prefab),
        nameof(EnemyT02_B_Lv3_Prefab),
        nameof(EnemyT02_C_Lv3_Prefab),
        nameof(EnemyT02_D_Lv3_Prefab),
        nameof(EnemyS01_Lv1_Prefab),
        nameof(EnemyS01_Lv2_Prefab),
        nameof(EnemyS01_Lv3_Prefab),
        nameof(EnemyS02_Lv1_Prefab),
        nameof(EnemyS02_Lv2_Prefab),
        nameof(EnemyS02_Lv3_Prefab),
        nameof(EnemyS03_Lv1_Prefab),
        nameof(EnemyS03_Lv2_Prefab),
        nameof(EnemyS03_Lv3_Prefab),
        nameof(AsteroidL_Prefab),
        nameof(AsteroidS_Prefab),
    ];

    /// <summary>A template by field name, or none for an unknown name or an empty field.</summary>
    public Template? ByName(string fieldName) =>
        typeof(EnemyPrefab).GetField(fieldName)?.GetValue(this) as Template;

    /// <summary>Fills the field of that name; false when no such field exists.</summary>
    public bool Set(string fieldName, Template? template)
    {
        var f = typeof(EnemyPrefab).GetField(fieldName);
        if (f is null || f.FieldType != typeof(Template)) return false;
        f.SetValue(this, template);
        return true;
    }
}
