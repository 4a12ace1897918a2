/*
 * Checks how method names held in strings and device input reach behaviours. A name may arrive
 * through MethodCache directly, a delayed call, the end of a tween or a sequence; a missing one
 * must either fail the step or go to the log, depending on World.RethrowErrors. Caller makes such
 * calls from its own Update, so the tests set its fields and then step the host. The input tests
 * feed keys and pointer moves through the host, or straight into an InputState, and check that
 * each press and release shows up once.
 */
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Xunit;

namespace Brightvale.Tests.Engine;

public class MethodAndInputTests : EngineTestBase
{
    /// <summary>
    /// The methods are private and reached only by name. The fields start at -1, a value none of
    /// the calls passes, so an untouched field cannot pass for a delivered one.
    /// </summary>
    class Dialog : Behaviour
    {
        public float Alpha = -1;
        public int Whole = -1;
        public int Closed;
        void SetAlpha(float a) => Alpha = a;
        void SetWhole(int v) => Whole = v;
        void iTweenCallback() => Closed++;
    }

    sealed class SubDialog : Dialog { }

    // Each way game code names a method in a string, made from its own frame: a delayed call, a tween's end, a sequence.
    sealed class Caller : Behaviour
    {
        public string? How, Method;
        public int Steps;

        protected internal override void Update()
        {
            if (Method is null) return;
            var name = Method;
            // Cleared before the call, so a request is made once even when the call throws.
            Method = null;
            switch (How)
            {
                case "Later": Invoke(name, 0.1f); break;
                case "TweenEnd": ValueTween(SceneObject, 0f, 1f, 0.1f, "linear", nameof(Step), name); break;
                default: StartSequence(name); break;
            }
        }

        void Step(float v) => Steps++;
        /// <summary>
        /// Sets a value that counting up from zero cannot reach. A tween step arriving after it
        /// would raise it to 0, so the tests' check for -1 also shows that the end call comes last.
        /// </summary>
        void Done() => Steps = -1;
    }

    /// <summary>
    /// "Sequence" has no case of its own in Caller.Update and is handled by the default branch.
    /// </summary>
    public static TheoryData<string> ByNameCalls => new() { "Later", "TweenEnd", "Sequence" };

    static void Call(Caller c, string how, string name) { c.How = how; c.Method = name; }

    [Theory]
    [MemberData(nameof(ByNameCalls))]
    public void AMethodNamedInAStringThatIsNotThereFailsTheTestThatReachesIt(string how)
    {
        Load(() => { });
        var c = new SceneObject("Caller").AddComponent<Caller>();
        Host.Step();
        // A delayed call or a tween's end comes due after 0.1 seconds, or 6 frames, so 30 steps
        // are ample. The bad name may stand in the exception itself or in one it wraps, so both
        // messages are searched.
        var e = Assert.ThrowsAny<Exception>(() => { Call(c, how, "Dnoe"); Host.Step(30); });
        Assert.Contains("Dnoe", e.Message + e.InnerException?.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(ByNameCalls))]
    public void InTheGameAMissIsAnErrorInTheLogAndTheFrameGoesOn(string how)
    {
        Load(() => { });
        // With this off, Step must return normally despite the miss, which is what lets the second
        // call further down be tried in the same world.
        World.RethrowErrors = false; // as the window runs
        using var log = new Support.LogCapture();
        var c = new SceneObject("Caller").AddComponent<Caller>();
        Host.Step();
        Call(c, how, "Dnoe");
        Host.Step(30);
        Assert.Contains(log.Errors, m => m.Contains("Dnoe", StringComparison.Ordinal));
        // Spelt right, the same call lands (a sequence names a routine, so the delayed call stands in for it).
        Call(c, how == "Sequence" ? "Later" : how, "Done");
        Host.Step(30);
        Assert.Equal(-1, c.Steps);
    }

    [Fact]
    public void MethodsNamedInStringsAreCalledWithNumbersOrNothing()
    {
        Load(() => { });
        var o = new SceneObject("DialogStart(Clone)");
        var d = o.AddComponent<SubDialog>(); // private methods of a base class are found too
        // Call returns whether a method of that name was found, and the field shows what value it
        // was given.
        Assert.True(MethodCache.Call(d, "SetAlpha", 0.375f));
        Assert.Equal(0.375f, d.Alpha);
        Assert.True(MethodCache.Call(d, "SetAlpha", (object)1)); // a whole number where a float is expected
        Assert.Equal(1f, d.Alpha);
        // The conversion works the other way too: a float of 3 reaches an int parameter as 3.
        Assert.True(MethodCache.Call(d, "SetWhole", 3f));
        Assert.Equal(3, d.Whole);
        Assert.True(MethodCache.Call(d, "iTweenCallback"));
        Assert.True(MethodCache.Call(d, "iTweenCallback", 0.5f)); // the value is dropped for a method without one
        Assert.Equal(2, d.Closed);
        Assert.False(MethodCache.Call(d, "NoSuchMethod"));
        Assert.False(MethodCache.Has(d, "NoSuchMethod"));
    }

    sealed class KeyWatcher : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// The frame number goes into the key entries, so an edge reported twice would show as an
        /// extra entry with a later number.
        /// </summary>
        protected internal override void Update()
        {
            var input = World.Current.Input;
            if (input.KeyDown(Key.Z)) Seen.Add($"down {Time.FrameCount}");
            if (input.KeyUp(Key.Z)) Seen.Add($"up {Time.FrameCount}");
            if (input.BackKeyDown) Seen.Add($"back {Time.FrameCount}");
            if (input.PointerDown) Seen.Add($"pdown {input.PointerPosition}");
            if (input.PointerUp) Seen.Add($"pup {Time.FrameCount}");
            if (input.PointerHeld && input.PointerDelta != Vector2.Zero) Seen.Add($"drag {input.PointerDelta}");
        }
    }

    [Fact]
    public void KeysAndPointerReachUpdateAsEdgesOnceAndHeldStates()
    {
        Load(() => new SceneObject("W").AddComponent<KeyWatcher>());
        var w = SceneObject.FindComponent<KeyWatcher>("W")!;
        Host.Step();
        int f = Time.FrameCount;

        Host.HoldKey(Key.Z);
        // The key is down for frames f + 1 to f + 3, but KeyDown may be true only in the first.
        // The release then falls in f + 4 and Escape, read as the back key, in f + 5.
        Host.Step(3);
        Assert.True(World.Current.Input.KeyHeld(Key.Z));
        Host.ReleaseKey(Key.Z);
        Host.Step();
        Host.PressKey(Key.Escape);
        Assert.Equal([$"down {f + 1}", $"up {f + 4}", $"back {f + 5}"], w.Seen);

        w.Seen.Clear();
        Host.PointerDown(new Vector2(100, 50));
        Host.Step();
        Host.MovePointer(new Vector2(110, 40));
        Host.Step();
        Host.PointerUp();
        Host.Step();
        // The exact list also rules out a drag entry in the frames of the press and of the
        // release. From (100, 50) to (110, 40) the drag is (10, -10).
        Assert.Equal([$"pdown {new Vector2(100, 50)}", $"drag {new Vector2(10, -10)}", $"pup {Time.FrameCount}"], w.Seen);
    }

    [Fact]
    public void AClickBetweenTwoFramesStillGivesDownAndUpInTheirOrder()
    {
        // Press and release both arrive before the frame's state is set, and that state only says
        // "not held". The edges must therefore come from the events, or a quick click would be
        // lost.
        var input = new InputState();
        input.PressPointer(new Vector2(5, 5));
        input.ReleasePointer(new Vector2(6, 5));
        input.SetPointer(new Vector2(6, 5), false);
        Assert.True(input.PointerDown && input.PointerUp && !input.PointerHeld);
        input.PressKey(Key.X);
        input.ReleaseKey(Key.X);
        input.SetKey(Key.X, false);
        Assert.True(input.KeyDown(Key.X) && input.KeyUp(Key.X) && !input.KeyHeld(Key.X));
        // Pointer events carry Key.None, and key events carry the pointer's latest position, here
        // (6, 5).
        Assert.Equal([new ButtonEvent(Key.None, true, new Vector2(5, 5)), new ButtonEvent(Key.None, false, new Vector2(6, 5)),
            new ButtonEvent(Key.X, true, new Vector2(6, 5)), new ButtonEvent(Key.X, false, new Vector2(6, 5))], input.ButtonEvents);
    }

    [Fact]
    public void ScreenSizeAndStepHelpers()
    {
        Load(() => { });
        Host.Step();
        Assert.Equal(1280, Screen.Width);
        Assert.Equal(720, Screen.Height);
        int f = Time.FrameCount;
        // The host steps at 60 frames a second, so one second is exactly 60 frames.
        Host.StepSeconds(1.0);
        Assert.Equal(f + 60, Time.FrameCount);
        // A condition that never comes true ends in a TimeoutException and not in an endless loop.
        Assert.Throws<TimeoutException>(() => Host.StepUntil(() => false, 10));
    }
}
