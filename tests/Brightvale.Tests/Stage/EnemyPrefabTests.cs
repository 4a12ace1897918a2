/*
 * Checks the enemy template holder from two sides: the game scene has one holder that its route
 * points all share, and reflection finds a template field in the holder's class under each listed
 * name.
 */
using System.Reflection;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Stage;

public class EnemyPrefabTests
{
    /// <summary>
    /// Inherited fields are left out by DeclaredOnly, and the exact type comparison also leaves out
    /// fields of a type derived from Template.
    /// </summary>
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
        // Assert.All passes on an empty collection, so without this a scene with no route points
        // would pass.
        Assert.NotEmpty(points);
        Assert.All(points, p => Assert.Same(holder, p.EnemyPrefab));
    }

    /// <summary>
    /// Names match exactly, case included, so renaming a listed field fails its row.
    /// </summary>
    [Theory]
    [InlineData("EnemyF01_AirUL_Prefab")]
    [InlineData("EnemyF01_BaseLDR_Prefab")]
    [InlineData("EnemyF02_Prefab")]
    [InlineData("EnemyF03_AirU1_Prefab")]
    [InlineData("EnemyF03_CaveU1_Prefab")]
    [InlineData("EnemyF03_BaseLD4_Prefab")]
    [InlineData("EnemyF05_Air_Prefab")]
    [InlineData("EnemyB02_AirC_Lv1_Prefab")]
    [InlineData("EnemyB02_RockC_Lv1_Prefab")]
    [InlineData("EnemyB03_AirU_Lv1_Prefab")]
    [InlineData("EnemyW01_BaseMC_Prefab")]
    [InlineData("EnemyT01_B1_Lv1_Prefab")]
    [InlineData("EnemyT02_A_Lv1_Prefab")]
    [InlineData("EnemyS01_Lv1_Prefab")]
    [InlineData("EnemyS03_Lv3_Prefab")]
    [InlineData("AsteroidL_Prefab")]
    [InlineData("AsteroidS_Prefab")]
    public void TheHolderDeclaresTheFieldsOfTheScheme(string name) => Assert.Contains(name, Declared);
}
