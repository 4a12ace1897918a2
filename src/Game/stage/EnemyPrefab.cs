/*
 * Keeps one template field for each enemy or asteroid that can be spawned, reachable in two ways.
 * The boss and asteroid routines of MovePoint read their fields directly, while ByName and Set go
 * through a name table built by reflection. That table is static and holds field descriptors, not
 * templates, so all instances share it and each still has its own templates. An empty field is a
 * legal state that the spawning side has to check.
 */
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Stage;

/// <summary>
/// The templates from which the route points create enemies and asteroids, one per kind, variant
/// and level. Set by the scene and never changed while a stage runs; it has no behaviour of its own.
/// </summary>
public class EnemyPrefab : Behaviour
{
    /// <summary>
    /// Field names double as lookup keys, compared case by case, so renaming one breaks strings
    /// that name it without a compile error. A new public field of type Template joins the table by
    /// itself. F01 has six places (Air, Cave, Rock, BaseS, BaseM, BaseL) with four suffixes each,
    /// 24 fields.
    /// </summary>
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
    /// <summary>
    /// A single template without place or suffix, so a name composed on the F01 pattern, such as
    /// "EnemyF02_AirUL_Prefab", finds nothing and ByName returns null.
    /// </summary>
    public Template? EnemyF02_Prefab;
    /// <summary>
    /// The same six places as F01, but with eight suffixes, U1 to U4 and D1 to D4, which makes 48
    /// fields.
    /// </summary>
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
    /// <summary>
    /// F05 and F06 exist for Air only; asking for another place gives null.
    /// </summary>
    public Template? EnemyF05_Air_Prefab;
    public Template? EnemyF06_Air_Prefab;
    /// <summary>
    /// From here many names carry a level, and each level is a template of its own. B02 has two
    /// places, three suffixes and three levels, 18 fields.
    /// </summary>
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
    /// <summary>
    /// Air only, with four suffixes at three levels, 12 fields.
    /// </summary>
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
    /// <summary>
    /// W01 has no levels. There is no field for W02, because its routine wakes a walker already
    /// standing in the stage instead of creating one.
    /// </summary>
    public Template? EnemyW01_BaseMC_Prefab;
    public Template? EnemyW01_BaseML_Prefab;
    public Template? EnemyW01_BaseMR_Prefab;
    public Template? EnemyW01_RockC_Prefab;
    public Template? EnemyW01_RockL_Prefab;
    public Template? EnemyW01_RockR_Prefab;
    public Template? EnemyT01_B1_Lv1_Prefab;
    public Template? EnemyT01_B1_Lv2_Prefab;
    public Template? EnemyT01_B1_Lv3_Prefab;
    /// <summary>
    /// Here the letter comes before the level: A to D at three levels, 12 fields.
    /// </summary>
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
    /// <summary>
    /// Battleship takes any of the three and looks for an EnemyS01 component on the new object to
    /// link it to its route point. With an empty field it returns without spawning or counting
    /// anything.
    /// </summary>
    public Template? EnemyS01_Lv1_Prefab;
    public Template? EnemyS01_Lv2_Prefab;
    public Template? EnemyS01_Lv3_Prefab;
    /// <summary>
    /// AttackShip needs an EnemyS02 component on the object: without it the ship appears but is
    /// never made lockable by the routine.
    /// </summary>
    public Template? EnemyS02_Lv1_Prefab;
    public Template? EnemyS02_Lv2_Prefab;
    public Template? EnemyS02_Lv3_Prefab;
    /// <summary>
    /// Carrier needs an EnemyS03 component: without it the routine ends right after creating the
    /// object, before the craft is given its loop.
    /// </summary>
    public Template? EnemyS03_Lv1_Prefab;
    public Template? EnemyS03_Lv2_Prefab;
    public Template? EnemyS03_Lv3_Prefab;
    /// <summary>
    /// Placed in the world, 160 to one side of the craft and 80 behind it. If the field is empty,
    /// the routine logs an error and lets the point go on to its waiting state.
    /// </summary>
    public Template? AsteroidL_Prefab;
    /// <summary>
    /// Becomes a child of the craft without keeping its world position, so the template's layout is
    /// relative to the craft.
    /// </summary>
    public Template? AsteroidS_Prefab;

    // The family table names its templates by field; the fields are looked up once.
    static readonly Dictionary<string, System.Reflection.FieldInfo> fields = typeof(EnemyPrefab)
        .GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
        .Where(f => f.FieldType == typeof(Template)).ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>The template in the field of that name, or none for an unknown name or an empty field.</summary>
    public Template? ByName(string fieldName) => fields.TryGetValue(fieldName, out var f) ? (Template?)f.GetValue(this) : null;

    /// <summary>Fills the field of that name; false when there is no such field.</summary>
    public bool Set(string fieldName, Template? template)
    {
        // An unknown name changes nothing. True means only that the field exists: a null template
        // is accepted too and empties it. A null name throws in the dictionary lookup.
        if (!fields.TryGetValue(fieldName, out var f)) return false;
        // The descriptor is shared, but the value is written to this instance alone.
        f.SetValue(this, template);
        return true;
    }
}
