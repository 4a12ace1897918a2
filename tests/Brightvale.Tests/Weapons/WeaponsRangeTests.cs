/*
 * Loads the weapons range in a flight harness and checks the combo counters twice, once after a
 * scene load and once after three homing hits. The counters are static and outlive a scene, so the
 * test sets stale values itself before it reloads.
 */
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Weapons;

public sealed class WeaponsRangeTests : IDisposable
{
    readonly FlightHarness h = new(WeaponsRange.SceneName, frames: 3, weapons: true);

    public void Dispose() => h.Dispose();

    [Fact]
    public void TheRangeStartsTheComboAsAStageDoesSoThreeHitsShowTwo()
    {
        // What an earlier flight left behind.
        (Params.ComboCount, Params.ResultComboMax, Params.ResultHomingHitCount) = (0, 4, 9);
        h.Host.LoadScene(WeaponsRange.SceneName);
        h.Host.Step(3);
        Assert.Equal((-1, 0, 0), (Params.ComboCount, Params.ResultComboMax, Params.ResultHomingHitCount));
        Assert.Equal("-", SceneObject.Find("Canvas/Combo/Text")!.GetComponent<Text>()!.Value);

        var craft = SceneObject.Find("MyChara")!.GetComponent<MyChara>()!;
        SceneObject.Destroy(SceneObject.Find("WeaponsRange")!);
        foreach (var t in SceneObject.FindObjectsOfType<EnemyF01Tutorial>()) SceneObject.Destroy(t.SceneObject);
        // The range object and the tutorial enemies go first, with a frame stepped, so the three
        // targets placed next are the ones counted.
        h.Host.Step();
        var targets = WeaponsRange.PlaceTargets(craft, [new(-2.5f, 4f, 75f), new(0f, 4f, 75f), new(2.5f, 4f, 75f)]);
        h.Host.StepUntil(() => targets.All(t => t.isLockOn), 60 * 4);
        for (int i = 0; i < 3; i++) h.Host.PressKey(Key.X);
        h.Host.StepUntil(() => targets.All(t => t == null), 60 * 4);
        h.Host.Step();
        // The combo count starts at -1, so three hits give -1 + 3 = 2, while the homing hits start
        // at 0 and reach 3.
        Assert.Equal((2, 2, 3), (Params.ComboCount, Params.ResultComboMax, Params.ResultHomingHitCount));
        Assert.Equal("2", SceneObject.Find("Canvas/Combo/Text")!.GetComponent<Text>()!.Value);
    }
}
