/*
 * Pins down how the template registry treats one path claimed twice and registrars that depend on
 * each other. Made instantiates a path and reports which marker behaviour it carries, so the
 * duplicate and replace tests can tell whose builder won. The registrar test adds its callbacks
 * first and then lets a lookup trigger them.
 */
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

        // The message must name the path, and the first builder must survive the failed call: Made
        // then gives (true, false).
        var e = Assert.Throws<InvalidOperationException>(() => Templates.Register(path, root => root.AddComponent<Second>()));

        Assert.Contains(path, e.Message);
        Assert.Equal((true, false), Made(path));
    }

    [Fact]
    public void ATestThatAsksToReplaceATemplateGetsItsStandIn()
    {
        const string path = "Test/Registry/Replaced";
        Templates.Register(path, root => root.AddComponent<First>());

        Templates.Replace(path, root => root.AddComponent<Second>());

        Assert.Equal((false, true), Made(path));
    }

    // Which of the two behaviours an instance of the template carries.
    (bool First, bool Second) Made(string path, [System.Runtime.CompilerServices.CallerMemberName] string scene = "")
    {
        // CallerMemberName passes the calling test's name as the scene name, so each test loads a
        // scene of its own.
        Load(() => { }, scene);
        var made = SceneObject.Instantiate(path);
        return (made.GetComponent<First>(), made.GetComponent<Second>());
    }

    [Fact]
    public void ARegistrarThatLooksUpALaterRegistrarsTemplateWhileRegisteringFindsIt()
    {
        Template? found = null;
        // This registrar is added first yet loads a path that only the second one supplies, so the
        // lookup inside it has to reach registrars still waiting their turn.
        Templates.AddRegistrar(() =>
        {
            found = Templates.Load("Test/Registry/Later");
            Templates.Register("Test/Registry/Earlier", _ => { });
        });
        Templates.AddRegistrar(() => Templates.Register("Test/Registry/Later", _ => { }));

        // Asking for a path is what makes the registrars run; found is filled in as a side effect
        // of this call.
        Assert.True(Templates.Exists("Test/Registry/Earlier"));
        Assert.NotNull(found);
        Assert.Equal("Later", found.Name);
    }
}
