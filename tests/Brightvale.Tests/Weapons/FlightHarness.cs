using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game;
using Brightvale.Tests.Core;

namespace Brightvale.Tests.Weapons;

/// <summary>A flight scene on the headless host with the craft's gates open, and effects recorded.</summary>
sealed class FlightHarness : IDisposable
{
    public readonly HeadlessHost Host = new(1280, 720);
    public readonly MyChara Craft;

    public FlightHarness(string scene = WeaponsRange.SceneName)
    {
        RuntimeHelpers.RunModuleConstructor(typeof(MyChara).Module.ModuleHandle);
        CoreFixture.FreshInstall();
        World.RethrowErrors = true;
        Params.SettingSe = true;
        // The gates are opened by hand here; the charge dialog's backdrop would take the fire keys.
        UiGame.OpensChargeDialog = false;
        Host.LoadScene(scene);
        EffectLog.Install(SceneObject.Find("SoundController")!.GetComponent<SoundController>()!);
        Host.Step(3);
        Craft = SceneObject.Find("MyChara")!.GetComponent<MyChara>()!;
        if (scene != WeaponsRange.SceneName) WeaponsRange.OpenForFlight(Craft);
        // The range's own targets are not wanted by every test, nor their return.
        var range = SceneObject.Find("WeaponsRange");
        if (range) SceneObject.Destroy(range);
        foreach (var t in SceneObject.FindObjectsOfType<EnemyF01Tutorial>()) SceneObject.Destroy(t.SceneObject);
        Host.Step();
    }

    public int Played(string clip) => EffectLog.Played(clip);

    public int Count(string name) => Craft.Transform.Children.Count(c => c.SceneObject.Name == name && c.SceneObject)
        + World.Current.RootObjects.Count(r => r.Name == name && r);

    public void Dispose()
    {
        Time.TimeScale = 1f;
        UiGame.OpensChargeDialog = true;
        World.RethrowErrors = false;
        Host.Dispose();
    }
}
