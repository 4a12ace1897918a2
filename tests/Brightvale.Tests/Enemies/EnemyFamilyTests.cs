/*
 * Cross-checks the enemy enum against what serves it: the spawn routines on MovePoint, the family
 * rows and the Template fields of EnemyPrefab. Those checks walk the enum and use reflection, so a
 * new value or field is covered without editing them. A separate test loads flight scenes and
 * checks which cameras render.
 */
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Xunit;
using D = Brightvale.Game.Stage.MovePoint.DispatchKind;
using E = Brightvale.Game.Stage.MovePoint.Enemy;

namespace Brightvale.Tests.Enemies;

public class EnemyFamilyTests
{
    static IEnumerable<E> Range(E first, E last) => Enumerable.Range((int)first, last - first + 1).Select(i => (E)i);

    [Fact]
    public void EveryTypeARoutePointCanDispatchHasItsSpawnRoutine()
    {
        var dispatched = Enum.GetValues<E>().Where(e => MovePoint.DispatchOf(e) is D.Immediate or D.Sequence).ToArray();
        // Collects the offenders rather than stopping at the first, so a failure lists them
        // together.
        var missing = dispatched.Where(e => MethodCache.Find(typeof(MovePoint), MovePoint.RoutineNameOf(e)) is null).ToArray();
        Assert.Empty(missing);
        // A routine's kind must match its dispatch: sequences yield, immediate routines return nothing.
        foreach (var e in dispatched)
        {
            // The lookup may assume a result because the empty list above has already proved that
            // each routine exists.
            var m = typeof(MovePoint).GetMethod(MovePoint.RoutineNameOf(e))!;
            // Works in both directions: a sequence must return exactly IEnumerator, and an
            // immediate routine may return anything else.
            Assert.Equal(MovePoint.DispatchOf(e) == D.Sequence, m.ReturnType == typeof(System.Collections.IEnumerator));
        }
    }

    [Fact]
    public void EveryEnemyValueBelongsToOneFamilyAndEveryHolderFieldToOneRow()
    {
        // Fails when no row covers a value as well as when two do.
        foreach (var e in Enum.GetValues<E>())
            Assert.Single(EnemyFamilies.Rows, r => r.Covers(e));
        var fields = EnemyFamilies.Rows.SelectMany(r => r.Fields).ToArray();
        var declared = typeof(EnemyPrefab).GetFields().Where(f => f.FieldType == typeof(Template)).Select(f => f.Name);
        // Both sides are sorted, so the order of declaration is free, but a field missing from
        // either side fails.
        Assert.Equal(declared.Order(), fields.Order());
        Assert.Equal(fields.Length, fields.Distinct().Count());
    }

    [Theory]
    [InlineData(E.EnemyF01_BaseM, "EnemyF01_BaseMUL_Prefab", 24)]
    [InlineData(E.EnemyF03_CaveD, "EnemyF03_CaveD3_Prefab", 48)]
    [InlineData(E.EnemyB02_Rock1_Lv2, "EnemyB02_RockR_Lv2_Prefab", 18)]
    [InlineData(E.EnemyB03_AirL_Lv3, "EnemyB03_AirR_Lv3_Prefab", 12)]
    [InlineData(E.EnemyT01_Air_Lv2, "EnemyT01_B1_Lv2_Prefab", 3)]
    [InlineData(E.EnemyS02_Air_Lv1, "EnemyS02_Lv1_Prefab", 3)]
    [InlineData(E.EnemyW01_Rock2, "EnemyW01_RockL_Prefab", 6)]
    [InlineData(E.EnemyF02_BaseS, "EnemyF02_Prefab", 1)]
    public void AFamilyListsTheHolderFieldsItsRoutinesTake(E type, string field, int count)
    {
        var row = EnemyFamilies.Of(type)!;
        Assert.Contains(field, row.Fields);
        // The count is for the whole family row, not for the one type, so adding a holder field to
        // a family means raising its number here.
        Assert.Equal(count, row.Fields.Length);
    }

    [Theory]
    [InlineData("Game")]
    [InlineData("Tutorial")]
    [InlineData("EnemyRange")]
    public void OnlyTheGameCameraDecidesWhatEnemiesSee(string scene)
    {
        // Enemies and their shots leave once no rendering camera sees them; a second rendering camera
        // in a flight scene would change that, so it has to be a choice made here, not by accident.
        using var host = new Brightvale.Engine.Hosting.HeadlessHost();
        Brightvale.Tests.Core.CoreFixture.FreshInstall();
        host.LoadScene(scene);
        host.Step(3);
        var rendering = Brightvale.Engine.Rendering.Camera.AllCameras.Where(c => c.IsRendering).Select(c => c.SceneObject.Name);
        // Compares the whole list, so a second rendering camera fails, and so does having none.
        Assert.Equal(["Main Camera Game"], rendering);
    }
}
