using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Engine;

public class TemplateRegistryTests : EngineTestBase
{
    sealed class First : Behaviour { }

    sealed class Second : Behaviour { }

    [Fact]
    public void APathRegisteredTwiceIsAnErrorAndTheFirstTemplateStays()
    {
        const string path = "Test/Registry/Twice";
        Templates.Register(path, root => root.AddComponent<First>());

        var e = Assert.Throws<InvalidOperationException>(() => Templates.Register(path, root => root.AddComponent<Second>()));

        Assert.Contains(path, e.Message);
        Load(() => { });
        var made = SceneObject.Instantiate(path);
        Assert.True(made.GetComponent<First>());
        Assert.False(made.GetComponent<Second>());
    }

    [Fact]
    public void ATestThatAsksToReplaceATemplateGetsItsStandIn()
    {
        const string path = "Test/Registry/Replaced";
        Templates.Register(path, root => root.AddComponent<First>());

        Templates.Replace(path, root => root.AddComponent<Second>());

        Load(() => { });
        var made = SceneObject.Instantiate(path);
        Assert.False(made.GetComponent<First>());
        Assert.True(made.GetComponent<Second>());
    }

    [Fact]
    public void ARegistrarThatLooksUpALaterRegistrarsTemplateWhileRegisteringFindsIt()
    {
        Template? found = null;
        Templates.AddRegistrar(() =>
        {
            found = Templates.Load("Test/Registry/Later");
            Templates.Register("Test/Registry/Earlier", _ => { });
        });
        Templates.AddRegistrar(() => Templates.Register("Test/Registry/Later", _ => { }));

        Assert.True(Templates.Exists("Test/Registry/Earlier"));
        Assert.NotNull(found);
        Assert.Equal("Later", found.Name);
    }
}
