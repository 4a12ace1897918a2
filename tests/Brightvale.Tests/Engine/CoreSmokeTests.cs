/*
 * Smoke tests for the engine's basics: one behaviour's life from Awake to destruction, with a
 * timed sequence, and the sign and axis conventions of the rotation helpers. The first drives a
 * headless host step by step and reads the call list kept by Counter; the second is plain
 * arithmetic and needs no host.
 */
using System.Collections;
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Xunit;

namespace Brightvale.Tests.Engine;

public class CoreSmokeTests
{
    sealed class Counter : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void Start() { Calls.Add("Start"); StartSequence(Seq()); }
        protected internal override void Update() => Calls.Add("Update");
        IEnumerator Seq()
        {
            Calls.Add("seq0");
            yield return new WaitSeconds(0.1f);
            Calls.Add("seq1");
        }
    }

    [Fact]
    public void BehaviourLifecycleAndSequence()
    {
        using var host = new HeadlessHost();
        Counter? c = null;
        SceneManager.Register("T", () => c = new SceneObject("A").AddComponent<Counter>());
        host.LoadScene("T");
        Assert.Equal(["Awake"], c!.Calls);
        host.Step();
        // The sequence runs to its first yield before Update is called, so seq0 comes between
        // Start and Update.
        Assert.Equal(["Awake", "Start", "seq0", "Update"], c.Calls);
        host.Step(6);
        // Checks for presence only, because Update entries surround seq1 in the list.
        Assert.Contains("seq1", c.Calls);
        SceneObject.Destroy(c.SceneObject);
        // The overloaded == reports a destroyed behaviour as null at once, without a step, while
        // the is pattern looks at the reference itself, which still exists.
        Assert.True(c == null);
        Assert.False(c is null);
    }

    [Fact]
    public void YawNinetyFacesPlusX()
    {
        var q = Mathx.Euler(0, 90, 0);
        var f = Vector3.Transform(Mathx.Forward, q);
        Assert.Equal(1f, f.X, 4);
        var e = Mathx.ToEuler(Mathx.Euler(-30, 200, 10));
        // Angles come back in the range from 0 up to 360, so a pitch of -30 reads as 330.
        Assert.Equal(330f, e.X, 2);
        Assert.Equal(200f, e.Y, 2);
        Assert.Equal(10f, e.Z, 2);
        var fw = Vector3.Transform(Mathx.Forward, Mathx.Euler(20, 0, 0));
        Assert.True(fw.Y < 0); // positive pitch lowers the nose
        var r = Vector3.Transform(Mathx.Right, Mathx.Euler(0, 0, 20));
        Assert.True(r.Y > 0); // positive roll lifts the right side
        var lr = Mathx.LookRotation(new Vector3(1, 0, 0), Mathx.Up);
        Assert.Equal(90f, Mathx.ToEuler(lr).Y, 2);
    }
}
