using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Weapons;

public sealed class ShotLookTests : IDisposable
{
    readonly WeaponsWorld w = new();

    public void Dispose() => w.Dispose();

    // A shot is made many times a second: its meshes and materials are built once, so every instance
    // draws the same uploaded mesh and nothing is rebuilt per shot.
    [Theory]
    [InlineData(WeaponTemplates.Bom00Path)]
    [InlineData(WeaponTemplates.Bom01Path)]
    [InlineData(WeaponTemplates.EnemyAimingPath)]
    public void EveryInstanceSharesItsMeshesAndMaterials(string path)
    {
        var first = SceneObject.Instantiate(Templates.Load(path)).GetComponentsInChildren<MeshRenderer>(true);
        var second = SceneObject.Instantiate(Templates.Load(path)).GetComponentsInChildren<MeshRenderer>(true);

        Assert.NotEmpty(first);
        Assert.Equal(first.Length, second.Length);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Same(first[i].Mesh, second[i].Mesh);
            Assert.Same(first[i].SharedMaterial, second[i].SharedMaterial);
        }
    }
}
