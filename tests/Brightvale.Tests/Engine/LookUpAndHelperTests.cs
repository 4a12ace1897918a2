/*
 * Checks the small helpers that game code leans on: finding a component by path, getting or adding
 * one, showing or hiding an object, and tweening a value into a named method. Rig is a behaviour
 * that exposes the last two as public methods and collects the tween's reports, while Marker is an
 * empty component to look for. A recurring rule is that a destroyed object or component counts as
 * missing at once, without a step.
 */
using Brightvale.Engine.Animation;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Xunit;

namespace Brightvale.Tests.Engine;

public class LookUpAndHelperTests : EngineTestBase
{
    sealed class Marker : Behaviour { }

    /// <summary>Drives the behaviour helpers from outside and records what its tween reports.</summary>
    sealed class Rig : Behaviour
    {
        /// <summary>
        /// Values in the order the tween reported them, so the last entry is its latest value.
        /// </summary>
        public readonly List<float> Steps = new();
        public int Done;
        public void Roll(SceneObject? on, string? complete = null, string? loop = null) =>
            ValueTween(on, 0f, 10f, 0.5f, "linear", nameof(OnRoll), complete, loop);
        public void Toggle(SceneObject? o, bool on) => Show(o, on);
        public void OnRoll(float v) => Steps.Add(v);
        public void OnRolled() => Done++;
    }

    [Fact]
    public void FindComponentLooksUpByPathAndSeesNoneForWhatIsMissingOrDestroyed()
    {
        SceneObject? slider = null;
        Load(() =>
        {
            var canvas = new SceneObject("Canvas");
            var bar = new SceneObject("BossBar", canvas);
            slider = new SceneObject("Slider", bar);
            slider.AddComponent<Marker>();
            new SceneObject("Hidden", bar).AddComponent<Marker>().SceneObject.SetActive(false);
        });
        var marker = slider!.GetComponent<Marker>();
        Assert.Same(marker, SceneObject.FindComponent<Marker>("Canvas/BossBar/Slider"));
        // A bare name is enough at any depth; Slider lies two levels below the root.
        Assert.Same(marker, SceneObject.FindComponent<Marker>("Slider"));
        var bar = SceneObject.Find("Canvas/BossBar")!.Transform;
        Assert.Same(marker, bar.FindComponent<Marker>("Slider"));
        // As the finds they stand on: the scene-wide one sees active objects only, the relative one inactive too.
        Assert.Null(SceneObject.FindComponent<Marker>("Canvas/BossBar/Hidden"));
        Assert.NotNull(bar.FindComponent<Marker>("Hidden"));
        // The object exists but has no Text, which gives null just as a missing path does.
        Assert.Null(SceneObject.FindComponent<Text>("Canvas/BossBar/Slider"));
        Assert.Null(SceneObject.FindComponent<Marker>("Canvas/Nowhere"));

        SceneObject.Destroy(slider);
        Assert.Null(SceneObject.FindComponent<Marker>("Canvas/BossBar/Slider"));
        Assert.Null(bar.FindComponent<Marker>("Slider"));
    }

    [Fact]
    public void GetOrAddComponentAddsOnlyWhatIsMissing()
    {
        SceneObject? o = null;
        Load(() => o = new SceneObject("Panel"));
        var first = o!.GetOrAddComponent<Marker>();
        Assert.Same(first, o.GetOrAddComponent<Marker>());
        Assert.Single(o.GetComponents<Marker>());
        // Only the component is destroyed, not its object, so the next call has to add a new one
        // instead of handing back the dead one.
        SceneObject.Destroy(first);
        var second = o.GetOrAddComponent<Marker>();
        Assert.NotSame(first, second);
    }

    [Fact]
    public void ShowHidesAndShowsAndPassesOverWhatIsGone()
    {
        Rig? rig = null;
        SceneObject? lamp = null;
        Load(() =>
        {
            rig = new SceneObject("Rig").AddComponent<Rig>();
            lamp = new SceneObject("Lamp");
        });
        rig!.Toggle(lamp, false);
        Assert.False(lamp!.ActiveSelf);
        rig.Toggle(lamp, true);
        Assert.True(lamp.ActiveSelf);
        SceneObject.Destroy(lamp);
        rig.Toggle(lamp, false);
        // Null is passed over like a destroyed object, without an exception.
        rig.Toggle(null, false);
        Assert.True(lamp.ActiveSelf); // a destroyed object is left as it was
    }

    [Fact]
    public void ValueTweenReportsToTheBehaviourAndEndsWithItsCompletion()
    {
        Rig? rig = null;
        SceneObject? node = null;
        Load(() =>
        {
            rig = new SceneObject("Rig").AddComponent<Rig>();
            node = new SceneObject("CurveNode", rig.SceneObject);
        });
        rig!.Roll(node, nameof(Rig.OnRolled));
        Host.StepSeconds(0.25);
        // Halfway through the 0.5 seconds a linear run from 0 to 10 stands near 5; the wide range
        // leaves room for frame steps.
        Assert.InRange(rig.Steps[^1], 3f, 7f);
        Host.StepSeconds(0.5);
        // The last report is exactly the end value, although the tween was stepped well past its
        // end, and completion is reported once.
        Assert.Equal(10f, rig.Steps[^1]);
        Assert.Equal(1, rig.Done);

        // A tween is on its node: stopping the node ends it, and none starts on a node that is gone.
        rig.Roll(node, loop: "pingPong");
        Host.StepSeconds(0.1);
        Tween.Stop(node);
        int steps = rig.Steps.Count;
        Host.StepSeconds(0.2);
        Assert.Equal(steps, rig.Steps.Count);
        SceneObject.Destroy(node);
        rig.Roll(node);
        rig.Roll(null);
        Host.StepSeconds(0.2);
        Assert.Equal(steps, rig.Steps.Count);
        // With the node gone or null, the tween must not fall back to running on the behaviour's
        // own object.
        Assert.Equal(0, Tween.Count(rig.SceneObject));
    }
}
