using System.Reflection;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Stage;

public class EnemyPrefabTests
{
    static readonly string[] Declared = typeof(EnemyPrefab)
        .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
        .Where(f => f.FieldType == typeof(Template)).Select(f => f.Name).ToArray();

    [Fact]
    public void EveryRoutePointOfTheGameSceneFindsTheOneHolder()
    {
        using var h = new FlightHarness(GameScene.Name);
        var holder = SceneObject.FindComponent<EnemyPrefab>("EnemyPrefab");
        Assert.NotNull(holder);
        Assert.Single(SceneObject.FindObjectsOfType<EnemyPrefab>());
        var points = SceneObject.FindObjectsOfType<MovePoint>();
        Assert.NotEmpty(points);
        Assert.All(points, p => Assert.Same(holder, p.EnemyPrefab));
    }

    [Fact]
    public void TheGameScenesHolderHoldsEveryTemplateTheFamiliesRegister()
    {
        using var h = new FlightHarness(GameScene.Name);
        var holder = SceneObject.FindComponent<EnemyPrefab>("EnemyPrefab")!;
        int filled = 0;
        foreach (var row in EnemyFamilies.Rows)
            foreach (var field in row.Fields)
            {
                Assert.Contains(field, Declared);
                var template = Templates.TryLoad(row.PathOf(field));
                Assert.Same(template, holder.ByName(field));
                if (template != null) filled++;
            }
        Assert.True(filled > 0, "no family registered a template");
    }

    [Theory]
    [InlineData(0, "EnemyF01_AirUL_Prefab")]
    [InlineData(23, "EnemyF01_BaseLDR_Prefab")]
    [InlineData(24, "EnemyF02_Prefab")]
    [InlineData(25, "EnemyF03_AirU1_Prefab")]
    [InlineData(33, "EnemyF03_CaveU1_Prefab")]
    [InlineData(72, "EnemyF03_BaseLD4_Prefab")]
    [InlineData(73, "EnemyF05_Air_Prefab")]
    [InlineData(75, "EnemyB02_AirC_Lv1_Prefab")]
    [InlineData(84, "EnemyB02_RockC_Lv1_Prefab")]
    [InlineData(93, "EnemyB03_AirU_Lv1_Prefab")]
    [InlineData(105, "EnemyW01_BaseMC_Prefab")]
    [InlineData(111, "EnemyT01_B1_Lv1_Prefab")]
    [InlineData(114, "EnemyT02_A_Lv1_Prefab")]
    [InlineData(126, "EnemyS01_Lv1_Prefab")]
    [InlineData(134, "EnemyS03_Lv3_Prefab")]
    [InlineData(135, "AsteroidL_Prefab")]
    [InlineData(136, "AsteroidS_Prefab")]
    public void FieldsSitWhereTheSchemePutsThem(int index, string name) => Assert.Equal(name, Declared[index]);
}
