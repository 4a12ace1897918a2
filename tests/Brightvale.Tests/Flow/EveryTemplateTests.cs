using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Core;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Flow;

/// <summary>
/// Every template the game registers, made in a scene it belongs to and run for a while: faults fail
/// the test, and so does every warning or error it logs, among them a sequence, tween callback or
/// by-name call whose method is not there.
/// </summary>
public class EveryTemplateTests
{
    const int Frames = 90;

    static EveryTemplateTests() => RuntimeHelpers.RunModuleConstructor(typeof(MyChara).Module.ModuleHandle);

    public static TheoryData<string> FamilyRows() => new(EnemyFamilies.Rows.Where(r => r.Fields.Length > 0).Select(r => r.Name));

    public static TheoryData<string> ShippedPaths() => new(Templates.Paths
        .Where(p => p.StartsWith("Prefabs/", StringComparison.Ordinal) && !p.StartsWith("Prefabs/Test/", StringComparison.Ordinal))
        .Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(FamilyRows))]
    public void AFamilyRowFillsEveryHolderFieldAndEachOfItsEnemiesFliesInTheGameScene(string family)
    {
        var row = EnemyFamilies.Rows.Single(r => r.Name == family);
        using var log = new LogCapture();
        using var h = new FlightHarness(GameScene.Name);
        var holder = EngineObject.Alive(SceneObject.FindComponent<EnemyPrefab>("EnemyPrefab"));
        Assert.NotNull(holder);

        foreach (var field in row.Fields)
        {
            var template = holder.ByName(field);
            Assert.True(template is not null, $"{field} of {family} holds no template");
            var made = Place(h, template);
            // What the row says of the stage's end is what the enemy it makes does.
            bool endsStage = made.GetComponentsInChildren<EnemyCommon>(includeInactive: true).Any(EnemyFamilies.EndsStage);
            Assert.Equal(row.StageBoss is not null, endsStage);
        }
        h.Host.Step(Frames);

        Assert.Empty(log.Problems);
    }

    [Theory]
    [MemberData(nameof(ShippedPaths))]
    public void ARegisteredTemplateMadeInItsSceneUsesNoNameThatResolvesToNothing(string path)
    {
        using var log = new LogCapture();
        using var h = new FlightHarness(GameScene.Name);

        if (path.StartsWith("Prefabs/Ui/", StringComparison.Ordinal)) DialogBase.Open(path);
        else Place(h, Templates.Load(path));
        h.Host.Step(Frames);

        // The test machine has no data-transfer server set; the transfer dialogs say so, as they should.
        var problems = log.Problems.Where(p => !p.StartsWith("data transfer: no data-transfer address is set", StringComparison.Ordinal)).ToList();
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData(GameScene.Name, true)]
    [InlineData(TutorialScene.Name, true)]
    [InlineData(WeaponsRange.SceneName, true)]
    [InlineData(TitleScene.Name, false)]
    [InlineData(ShopScene.Name, false)]
    public void TheSceneObjectsNamedByConstantsAreThere(string scene, bool flight)
    {
        using var host = new HeadlessHost();
        CoreFixture.FreshInstall();
        host.LoadScene(scene);
        host.Step();

        Assert.True(SceneObject.FindComponent<SoundController>(SoundController.ObjectName));
        Assert.True(SceneObject.Find(CoreObjects.CanvasName));
        Assert.Equal(flight, (bool)SceneObject.FindComponent<MyChara>(MyChara.ObjectName));
    }

    // In front of the craft, where what it makes is seen and fights.
    static SceneObject Place(FlightHarness h, Template template)
    {
        var craft = h.Craft.Transform;
        return SceneObject.Instantiate(template, craft.Position + craft.Forward * 300f + new Vector3(0, 20f, 0), Quaternion.Identity);
    }
}
