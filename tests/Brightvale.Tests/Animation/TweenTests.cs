/*
 * Checks the tween engine from the outside: a test starts tweens with named options, steps a
 * headless host and looks at the object's transform and at the callbacks that arrived. Callbacks
 * are found by method name on the behaviours of a target object, so Probe and the other small
 * behaviours here record what they are sent. A frame is 1/60 s unless a test sets another, and
 * most waits run a little past the tween's end to allow for rounding. Each test gets its own host
 * and scene from the constructor. TweenAllocationTests repeats that setup without the log capture
 * and measures garbage instead of behaviour.
 */
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Animation;

/// <summary>Receives tween callbacks by name and records them.</summary>
sealed class Probe : Behaviour
{
    public readonly List<string> Calls = new();
    public readonly List<float> Values = new();
    /// <summary>
    /// NaN until the first call, so comparing it with an expected number fails if no update came.
    /// </summary>
    public float Last = float.NaN;

    /// <summary>
    /// Private, and called only through the string "SetAlpha" in the options; after a rename the
    /// code would still compile, but the tweens would no longer find it.
    /// </summary>
    void SetAlpha(float value) { Values.Add(value); Last = value; }
    void Done() => Calls.Add("Done");
    void Done2() => Calls.Add("Done2");
    void Chain() => Calls.Add("Chain");
    public void Position(Vector3 v) { Calls.Add("Position"); LastVector = v; }
    public Vector3 LastVector;
}

/// <summary>Finishes a close the way the dialogs do: destroys its object.</summary>
sealed class SelfRemover : Behaviour
{
    public int Completions;
    /// <summary>
    /// Counts before it destroys, and the count stays readable afterwards because it is a plain
    /// field of an object the test still holds.
    /// </summary>
    void iTweenCallback() { Completions++; SceneObject.Destroy(SceneObject); }
}

public sealed class TweenTests : IDisposable
{
    readonly HeadlessHost host;
    readonly LogCapture log;

    public TweenTests()
    {
        Log.Quiet = true;
        log = new LogCapture();
        host = new HeadlessHost();
        // Registered with an empty build action, so the scene adds no objects or tweens to the
        // counts the tests read.
        SceneManager.Register("TweenTest", () => { });
        host.LoadScene("TweenTest");
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Gives an object with one Probe on it, at the top level or under a parent; callbacks without
    /// a named target arrive at that Probe.
    /// </summary>
    static (SceneObject obj, Probe probe) Make(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        return (o, o.AddComponent<Probe>());
    }

    [Fact]
    public void SecondScaleTweenReplacesWhenOptionsDifferAndIsDroppedWhenIdentical()
    {
        var (root, probe) = Make("Dialog(Clone)");
        var line = new SceneObject("Line", root);
        // Builds a new options object on each call, so a repeated request can only be recognised
        // by its contents and not by its reference. The completion goes to the root because the
        // line has no Probe of its own.
        TweenOptions Close(string done) => Tween.Hash("x", 0, "y", 0, "z", 0, "time", 0.4f, "easetype", "easeInBack",
            "oncomplete", done, "oncompletetarget", root);
        TweenOptions Fade() => Tween.Hash("from", 0.375f, "to", 0, "time", 0.4f, "onupdate", "SetAlpha");

        Tween.ScaleTo(line, Close("Done"));
        Tween.ValueTo(root, Fade());
        host.Step(6);
        var again = Tween.ScaleTo(line, Close("Done"));   // same options: dropped, the first keeps running
        Tween.ValueTo(root, Fade());                      // value tweens run side by side
        // A dropped request still returns a handle that reports a running tween, so callers need
        // not tell the two cases apart.
        Assert.True(again.IsRunning);
        Assert.Equal(1, Tween.Count(line));
        Assert.Equal(2, Tween.Count(root, TweenKind.Value));
        host.Step(6);
        Tween.ScaleTo(line, Close("Done2"));              // other completion: replaces, "Done" never comes
        Assert.Equal(1, Tween.Count(line));
        // The replacement began 12 frames in and runs its own full 0.4 s, 24 frames, so 60 frames
        // cover it and both value tweens.
        host.Step(60);

        Assert.Equal(["Done2"], probe.Calls);
        Assert.Equal(Vector3.Zero, line.Transform.LocalScale);
        Assert.Equal(0f, probe.Last);
        Assert.Equal(0, Tween.Count(root));
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void IdenticalRequestKeepsTheOriginalTiming()
    {
        var (obj, probe) = Make("Box");
        var opts = Tween.Hash("x", 2, "time", 1, "easetype", "linear", "oncomplete", "Done");
        Tween.MoveTo(obj, opts);
        host.Step(30);
        // The same request with names in another case and 1f in place of 1: it must still count as
        // identical. Were it taken as new, the tween would restart at frame 30 and be only half
        // done after the 31 frames that follow.
        Tween.MoveTo(obj, Tween.Hash("X", 2, "Time", 1f, "EaseType", "linear", "onComplete", "Done"));
        host.Step(31);
        Assert.Equal(["Done"], probe.Calls);
        Assert.Equal(2f, obj.Transform.Position.X);
    }

    [Theory]
    [InlineData("pingPong")]
    [InlineData("loop")]
    public void LoopingTweensNeverComplete(string loop)
    {
        var (obj, probe) = Make("Pulse");
        Tween.ValueTo(obj, Tween.Hash("from", 1.1f, "to", 0.9f, "time", 0.5f, "easetype", "linear",
            "loopType", loop, "onupdate", "SetAlpha", "oncomplete", "Done"));
        // Ten seconds are about 20 runs of 0.5 s, enough for a stray completion to show.
        host.StepSeconds(10);
        Assert.Empty(probe.Calls);
        Assert.Equal(1, Tween.Count(obj));
        // The tween runs downwards from 1.1 to 0.9; the small margin is for float rounding at the
        // ends.
        Assert.All(probe.Values, v => Assert.InRange(v, 0.9f - 1e-4f, 1.1f + 1e-4f));
        Assert.True(probe.Values.Min() < 0.91f && probe.Values.Max() > 1.09f);
        if (loop == "pingPong")
        {
            // Forward and back: the value climbs again without jumping to the start.
            float biggestStep = 0;
            // A run covers 0.2 in 30 frames, about 0.007 a frame. Jumping back to the start would
            // show as a step of nearly 0.2, far above the 0.02 allowed.
            for (int i = 1; i < probe.Values.Count; i++) biggestStep = MathF.Max(biggestStep, MathF.Abs(probe.Values[i] - probe.Values[i - 1]));
            Assert.True(biggestStep < 0.02f, $"step {biggestStep}");
        }
    }

    [Fact]
    public void CallbacksGoToTheNamedTargetNotTheAnimatedObject()
    {
        var (animated, own) = Make("CameraRotateLoop");
        var (craft, craftProbe) = Make("MyChara");
        Tween.ValueTo(animated, Tween.Hash("from", 0, "to", 10, "time", 0.5f, "onupdate", "SetAlpha",
            "onupdatetarget", craft, "oncomplete", "Done", "oncompletetarget", craft));
        // Without targets the animated object's own behaviours are called.
        Tween.ValueTo(animated, Tween.Hash("from", 5, "to", 6, "time", 0.25f, "onupdate", "SetAlpha", "oncomplete", "Done2"));
        host.Step(60);

        Assert.Equal(10f, craftProbe.Last);
        Assert.Equal(["Done"], craftProbe.Calls);
        Assert.Equal(6f, own.Last);
        Assert.Equal(["Done2"], own.Calls);
        // The tween aimed at the craft passes through values below 5 and the other one starts at
        // 5, so a value below 5 here would be a callback sent to the wrong object.
        Assert.DoesNotContain(own.Values, v => v < 5f);
    }

    [Fact]
    public void EveryBehaviourWithTheMethodIsCalledAndMissingOnesAreReported()
    {
        World.RethrowErrors = false; // a miss fails a test (MethodAndInputTests); in the game it is logged
        var (obj, first) = Make("Twin");
        // A second behaviour of the same type on the same object: one update has to reach both,
        // not just the first one found.
        var second = obj.AddComponent<Probe>();
        Tween.ValueTo(obj, Tween.Hash("from", 0, "to", 1, "time", 0.1f, "onupdate", "SetAlpha", "oncomplete", "NoSuchMethod"));
        host.Step(10);
        Assert.Equal(1f, first.Last);
        Assert.Equal(1f, second.Last);
        // The unknown method is the completion, so it is looked up when the tween ends, and the
        // log entry names it.
        Assert.Contains(log.Problems, e => e.Contains("NoSuchMethod"));
    }

    [Fact]
    public void OptionNamesIgnoreCaseAndWholeNumbersAreFloats()
    {
        var parent = new SceneObject("Rig");
        // Moves the parent away from the origin so that local and world positions differ; if
        // "isLocal" were missed, the local x would end at -100.
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var (obj, probe) = Make("Vuvazu", parent);
        Tween.MoveTo(obj, Tween.Hash("X", 0, "Y", -5, "z", -5, "TIME", 1, "EaseType", "EASEOUTCUBIC", "isLocal", true,
            "OnComplete", "Done"));
        Tween.ValueTo(obj, Tween.Hash("FROM", 0, "To", 2, "time", 1, "onUpdate", "SetAlpha", "LoopType", "none"));
        host.Step(61);
        Assert.Equal(new Vector3(0, -5, -5), obj.Transform.LocalPosition);
        Assert.Equal(2f, probe.Last);
        Assert.Equal(["Done"], probe.Calls);
    }

    [Fact]
    public void AxesNotNamedKeepTheirValueAndWorldIsTheDefaultSpace()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var obj = new SceneObject("New", parent);
        obj.Transform.LocalScale = new Vector3(1, 1, 3);
        // No z is given, so the 3 set above must survive, and the move below likewise names x
        // alone.
        Tween.ScaleTo(obj, Tween.Hash("x", 1.25f, "y", 1.25f, "time", 0.5f));
        Tween.MoveTo(obj, Tween.Hash("x", 0, "time", 0.5f)); // world x 0, local x -10
        host.Step(40);
        Assert.Equal(new Vector3(1.25f, 1.25f, 3), obj.Transform.LocalScale);
        Assert.Equal(-10f, obj.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void RotationAnglesInterpolateAsPlainNumbers()
    {
        var spinner = new SceneObject("RawImageRotate");
        // 720000 degrees in 4000 s are 180 a second. The target is 2000 whole turns, the same
        // orientation as the start, so a tween taking the shortest way would not move at all.
        // After one second -180 reads back as 180.
        Tween.RotateTo(spinner, Tween.Hash("z", -720000, "time", 4000, "easetype", "linear", "islocal", true, "looptype", "loop"));
        host.Step(60); // one second: -180 degrees, not the short way to 0
        Assert.Equal(180f, spinner.Transform.LocalEulerAngles.Z, 1);

        var turner = new SceneObject("Turner");
        Tween.RotateTo(turner, Tween.Hash("y", 324.7f, "time", 1, "easetype", "linear"));
        host.Step(30);
        // Half of 324.7. The short way round would go to -35.3 instead and read about 342 at this
        // point.
        Assert.Equal(162.35f, turner.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void TimeScaleZeroFreezesTweensAndDelays()
    {
        var (obj, probe) = Make("Mask");
        Tween.ValueTo(obj, Tween.Hash("from", 0, "to", 1, "time", 1, "easetype", "linear", "onupdate", "SetAlpha", "oncomplete", "Done"));
        host.Step(30);
        float atPause = probe.Last;
        Time.TimeScale = 0;
        // Five seconds of frames, five times the tween's length, must leave both the value and the
        // completion untouched.
        host.Step(300);
        Assert.Equal(atPause, probe.Last);
        Assert.Empty(probe.Calls);
        Time.TimeScale = 1;
        // With the 30 frames before the pause this makes 61, so the tween goes on from where it
        // stood and does not start over.
        host.Step(31);
        Assert.Equal(["Done"], probe.Calls);
        Assert.Equal(1f, probe.Last);
    }

    // Paused, or on a machine too slow for the host's largest step (four frames a second here).
    [Theory]
    [InlineData(0f, 1f / 60f, 27)]
    [InlineData(1f, 0.25f, 2)]
    public void IgnoreTimeScaleRunsOnTheWallClock(float timeScale, float frame, int framesToEnd)
    {
        var (obj, probe) = Make("Menu");
        host.Headless.StepTime = frame;
        Time.TimeScale = timeScale;
        Tween.ValueTo(obj, Tween.Hash("from", 0, "to", 1, "time", 0.44f, "ignoretimescale", true, "onupdate", "SetAlpha", "oncomplete", "Done"));
        // Stops one frame short to show that the end does not come early. At 1/60 s a frame, 0.44
        // s take 26.4 frames, so the 27th ends it; at 0.25 s a frame they take 1.76, so the second
        // does.
        host.Step(framesToEnd - 1);
        Assert.Empty(probe.Calls);
        host.Step();
        Assert.Equal(["Done"], probe.Calls);
    }

    [Fact]
    public void DelayHoldsTheTweenBeforeItBegins()
    {
        var (obj, probe) = Make("Late");
        obj.Transform.LocalScale = Vector3.One;
        Tween.ScaleTo(obj, Tween.Hash("x", 3, "time", 0.5f, "delay", 0.5f, "easetype", "linear", "oncomplete", "Done"));
        // 29 frames are 0.48 s, just inside the 0.5 s delay, so the scale must still be exactly 1.
        host.Step(29);
        Assert.Equal(1f, obj.Transform.LocalScale.X);
        host.Step(15); // 0.25 s into the run
        Assert.InRange(obj.Transform.LocalScale.X, 1.8f, 2.2f);
        Assert.Empty(probe.Calls);
        // 64 frames in all, past the 60 that delay and run take together.
        host.Step(20);
        Assert.Equal(["Done"], probe.Calls);
        Assert.Equal(3f, obj.Transform.LocalScale.X);
    }

    [Fact]
    public void DestroyingTheAnimatedObjectStopsItsTweensSilently()
    {
        var (obj, probe) = Make("Laser");
        // The callbacks go to an object that outlives the animated one, so silence later on means
        // the tweens ended and not that their listener was gone.
        var (watcher, watcherProbe) = Make("Watcher");
        Tween.ValueTo(obj, Tween.Hash("from", 1, "to", 0, "time", 1, "onupdate", "SetAlpha", "onupdatetarget", watcher,
            "oncomplete", "Done", "oncompletetarget", watcher));
        var child = new SceneObject("Child", obj);
        Tween.MoveTo(child, Tween.Hash("x", 5, "time", 1, "oncomplete", "Done", "oncompletetarget", watcher));
        host.Step(20);
        int calls = watcherProbe.Values.Count;
        SceneObject.Destroy(obj);
        // Both counts drop to 0 with no frame stepped after Destroy, for the object itself and for
        // its child.
        Assert.Equal(0, Tween.Count(obj));
        Assert.Equal(0, Tween.Count(child));
        host.Step(120);
        Assert.Equal(calls, watcherProbe.Values.Count);
        Assert.Empty(watcherProbe.Calls);
        Assert.Equal(0, host.World.Tweens.Count);
        Assert.Empty(log.Problems);
        // A request on an object already destroyed does nothing.
        Assert.False(Tween.ValueTo(obj, Tween.Hash("from", 0, "to", 1, "onupdate", "SetAlpha")).IsRunning);
    }

    [Fact]
    public void DestroyedCallbackTargetIsSkippedWhileTheTweenRuns()
    {
        var obj = new SceneObject("Gauge");
        var (target, _) = Make("Target");
        Tween.ValueTo(obj, Tween.Hash("from", 0, "to", 1, "time", 0.5f, "onupdate", "SetAlpha", "onupdatetarget", target));
        host.Step(5);
        // Only the listener goes; the tween belongs to the other object and runs to its end, with
        // its updates dropped and nothing logged.
        SceneObject.Destroy(target);
        host.Step(40);
        Assert.Equal(0, Tween.Count(obj));
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void CompletionThatDestroysItsDialogRunsOnce()
    {
        var root = new SceneObject("DialogStart(Clone)");
        var remover = root.AddComponent<SelfRemover>();
        var line = new SceneObject("Line", root);
        // The animated line is a child of the object its completion destroys, so the engine loses
        // the tweened object in the middle of finishing that tween.
        Tween.ScaleTo(line, Tween.Hash("x", 0, "y", 0, "z", 0, "time", 0.4f, "easetype", "easeInBack",
            "oncomplete", "iTweenCallback", "oncompletetarget", root));
        host.Step(40);
        Assert.Equal(1, remover.Completions);
        // The variable still holds a reference, and the overloaded == reports a destroyed object
        // as null. Assert.Null checks the reference itself and would fail here.
        Assert.True(root == null);
    }

    [Fact]
    public void TweensOfAnInactiveObjectWait()
    {
        var (obj, probe) = Make("Hidden");
        Tween.ValueTo(obj, Tween.Hash("from", 0, "to", 1, "time", 0.5f, "easetype", "linear", "onupdate", "SetAlpha", "oncomplete", "Done"));
        host.Step(10);
        obj.SetActive(false);
        float held = probe.Last;
        // 100 frames would be more than three times the tween's length, so time spent inactive
        // clearly does not count.
        host.Step(100);
        Assert.Equal(held, probe.Last);
        Assert.Empty(probe.Calls);
        obj.SetActive(true);
        // 10 frames before hiding and 25 after make 35, past the 30 needed. The 25 alone would not
        // do, which shows that the earlier progress was kept.
        host.Step(25);
        Assert.Equal(["Done"], probe.Calls);
    }

    [Fact]
    public void StopEndsEveryTweenOfTheObjectWithoutCompletion()
    {
        var (node, probe) = Make("CameraVibration");
        Tween.ValueTo(node, Tween.Hash("from", 2, "to", 0, "time", 0.5f, "easetype", "easeOutElastic", "onupdate", "SetAlpha", "oncomplete", "Done"));
        Tween.MoveTo(node, Tween.Hash("x", 1, "time", 0.5f, "oncomplete", "Done"));
        Tween.RotateTo(node, Tween.Hash("z", 10, "time", 0.5f, "oncomplete", "Done"));
        // Only 5 of 30 frames, so all three tweens are still under way when they are counted and
        // stopped.
        host.Step(5);
        Assert.Equal(3, Tween.Count(node));
        // With a kind given, Stop ends only that kind and leaves the move and the rotation;
        // without one it ends whatever is left.
        Tween.Stop(node, TweenKind.Value);
        Assert.Equal(2, Tween.Count(node));
        Tween.Stop(node);
        Assert.Equal(0, Tween.Count(node));
        host.Step(60);
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void CompletionMayStartTheNextTweenOfAChain()
    {
        var (obj, probe) = Make("EnemyEye00");
        var chain = obj.AddComponent<ChainStarter>();
        Tween.ValueTo(obj, Tween.Hash("from", 0, "to", 1, "time", 0.3f, "onupdate", "SetAlpha", "oncomplete", "Next"));
        host.StepSeconds(3.1);
        // Completions fall near 0.3, 1.1, 1.9 and 2.7 s, so about four are due by 3.1 s. Asking
        // for three leaves room for the frame or so that each link may lose.
        Assert.True(chain.Started >= 3, $"started {chain.Started}");
        // The count takes in only the newest link: the tween whose completion started it is
        // already gone.
        Assert.Equal(1, Tween.Count(obj));
    }

    sealed class ChainStarter : Behaviour
    {
        public int Started;
        /// <summary>
        /// Starts a tween that names this same method as its completion, so the chain runs on for
        /// as long as the object lives.
        /// </summary>
        void Next()
        {
            Started++;
            Tween.ValueTo(SceneObject, Tween.Hash("from", 11, "to", -11, "time", 0.8f, "easetype", "easeInOutBack",
                "onupdate", "SetAlpha", "oncomplete", "Next"));
        }
    }

    [Fact]
    public void VectorValueTweensHandTheVectorToTheMethod()
    {
        var (obj, probe) = Make("Path");
        // The type of "from" and "to" decides what the update method receives, so the method named
        // here has to take a Vector3.
        Tween.ValueTo(obj, Tween.Hash("from", Vector3.Zero, "to", new Vector3(2, 4, 6), "time", 0.5f, "onupdate", "Position"));
        host.Step(40);
        Assert.Equal(new Vector3(2, 4, 6), probe.LastVector);
    }

    [Fact]
    public void ByTweensMoveFromWhereTheObjectIs()
    {
        var obj = new SceneObject("Door");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        // Each kind applies its amount in its own way: the move adds, 1 + 2 = 3, the scale
        // multiplies axis by axis, 2 * (0.5, 1, 2) = (1, 2, 4), and the rotation adds degrees.
        Tween.MoveBy(obj, Tween.Hash("x", 2, "time", 0.2f));
        Tween.ScaleBy(obj, Tween.Hash("amount", new Vector3(0.5f, 1, 2), "time", 0.2f));
        Tween.RotateBy(obj, Tween.Hash("y", 90, "time", 0.2f));
        host.Step(20);
        Assert.Equal(new Vector3(3, 2, 3), obj.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 4), obj.Transform.LocalScale);
        Assert.Equal(90f, obj.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData("easetype", "easeOutWobble")]
    [InlineData("looptype", "forever")]
    [InlineData("time", "soon")]
    public void BadOptionsAreClearErrors(string name, string value)
    {
        var obj = new SceneObject("Bad");
        // The error comes from the call that starts the tween and quotes the bad value. The count
        // below shows that nothing was started before the options were checked.
        var e = Assert.Throws<ArgumentException>(() => Tween.ValueTo(obj, Tween.Hash("from", 0, "to", 1, name, value)));
        Assert.Contains(value, e.Message);
        Assert.Equal(0, Tween.Count(obj));
        Assert.Throws<ArgumentException>(() => Tween.ValueTo(obj, Tween.Hash("to", 1)));
        // A name without a value is refused when the options are built, before any object is
        // involved.
        Assert.Throws<ArgumentException>(() => Tween.Hash("x", 1, "y"));
    }

    [Fact]
    public void DefaultEasingIsEaseOutExpo()
    {
        var (obj, probe) = Make("Backdrop");
        Tween.ValueTo(obj, Tween.Hash("from", 0, "to", 1, "time", 1, "onupdate", "SetAlpha"));
        // Half way through, easeOutExpo gives about 0.97, where a linear default would give 0.5.
        host.Step(30);
        Assert.Equal(Easing.Evaluate(Ease.EaseOutExpo, 0.5f), probe.Last, 2);
    }

    [Fact]
    public void SceneLoadDropsTheOldScenesTweens()
    {
        var (obj, probe) = Make("Old");
        Tween.ValueTo(obj, Tween.Hash("from", 0, "to", 1, "time", 5, "onupdate", "SetAlpha", "oncomplete", "Done"));
        host.Step(2);
        SceneManager.Load("TweenTest");
        // The same scene is loaded again by name, and frames are stepped before the world's tweens
        // are counted. The 400 frames further down outlast the 5 s tween, so a late completion
        // would be seen.
        host.Step(2);
        Assert.Equal(0, host.World.Tweens.Count);
        host.Step(400);
        Assert.Empty(probe.Calls);
    }
}

/// <summary>Turns something the way the craft banks: a value tween started on every change of side.</summary>
sealed class Banker : Behaviour
{
    public float Angle;
    public int Ends;
    /// <summary>
    /// Starts from the current Angle, so a swing cut short goes on from where it stopped without a
    /// jump. The tween belongs to the object passed in while the callbacks come back to this
    /// behaviour, so Tween.Stop has to be given that object.
    /// </summary>
    public void Bank(SceneObject on, float to) => ValueTween(on, Angle, to, 0.5f, "easeOutCubic", nameof(AngleSet), nameof(Settled));
    void AngleSet(float v) => Angle = v;
    void Settled() => Ends++;
}

public sealed class TweenAllocationTests : IDisposable
{
    readonly HeadlessHost host;

    public TweenAllocationTests()
    {
        Log.Quiet = true;
        host = new HeadlessHost();
        SceneManager.Register("TweenAllocationTest", () => { });
        host.LoadScene("TweenAllocationTest");
    }

    public void Dispose()
    {
        host.Dispose();
    }

    // Steering from side to side restarts these every few frames; once warm they make no garbage.
    [Fact]
    public void StartingAndRunningAValueTweenAllocatesNothingOnceWarm()
    {
        var banker = new SceneObject("MyChara").AddComponent<Banker>();
        var body = new SceneObject("MyCharaBase");
        // Warm-up: each pass stops the last swing and starts one the other way, so the code and
        // its buffers are ready before measuring. The second stepped next lets the fourth swing
        // finish, which gives the first of the two Ends counted below.
        for (int i = 0; i < 4; i++) { Tween.Stop(body); banker.Bank(body, i % 2 == 0 ? 20f : -20f); host.Step(); }
        host.StepSeconds(1f);

        // Counts the bytes allocated by the calling thread only, so work on other threads does not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // Value tweens on one object run side by side, so without this the earlier swings
            // would go on writing Angle and would add their own completions.
            Tween.Stop(body);
            banker.Bank(body, i % 2 == 0 ? 20f : -20f);
            host.Step();
            host.Step();
        }
        host.StepSeconds(1f);
        // Taken before the asserts, which may allocate themselves.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // The last pass has i = 19, an odd number, so it swings to -20 and has the second after
        // the loop to get there.
        Assert.Equal(-20f, banker.Angle, 3);
        Assert.Equal(2, banker.Ends); // only the last of each run was left to finish
    }

    /// <summary>
    /// Built once and shared, because Tween.Hash allocates: its arguments go into an array and the
    /// numbers are boxed. Building it within the measured part would hide what starting the tweens
    /// costs.
    /// </summary>
    static readonly TweenOptions Settle = Tween.Hash("x", 1f, "y", 1f, "z", 1f, "time", 0.5f, "easetype", "easeOutBounce");

    // A stage's first locks, shots and waves start their tweens in frames that make nothing else: a world has its
    // tweens ready before its first one starts, as many as a busy stage runs at once.
    [Fact]
    public void AFreshWorldsFirstTweensAllocateNothing()
    {
        var objects = Enumerable.Range(0, 35).Select(i => new SceneObject($"Icon{i}")).ToList();
        // Captures the variable and not the list it holds, so after objects is assigned again
        // below, the same function works on the new icons.
        void SettleAll() { foreach (var o in objects) Tween.ScaleTo(o, Settle); }
        // The code once through in this world, then a fresh one, as a second flight meets it.
        SettleAll();
        host.StepSeconds(1f);
        using var fresh = new HeadlessHost();
        fresh.LoadScene("TweenAllocationTest");
        objects = Enumerable.Range(0, 35).Select(i => new SceneObject($"Icon{i}")).ToList();
        // One frame before measuring, so that what a new world does in its first step is not
        // charged to the tweens.
        fresh.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        SettleAll();
        // Twice the 0.5 s the tweens take, so starting, running and finishing all 35 fall within
        // the measured part.
        fresh.StepSeconds(1f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // An empty list shows that the tweens did run to their end, so the zero bytes are not due
        // to nothing having happened.
        Assert.Equal(0, fresh.World.Tweens.Count);
    }
}
