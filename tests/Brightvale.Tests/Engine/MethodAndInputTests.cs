using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Xunit;

namespace Brightvale.Tests.Engine;

public class MethodAndInputTests : EngineTestBase
{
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

    sealed class Listener : Behaviour
    {
        public float Got = -1;
        public void SetAlpha(float a) => Got = a;
    }

    [Fact]
    public void MethodsNamedInStringsAreCalledWithNumbersOrNothing()
    {
        Load(() => { });
        var o = new SceneObject("DialogStart(Clone)");
        var d = o.AddComponent<SubDialog>(); // private methods of a base class are found too
        Assert.True(MethodCache.Call(d, "SetAlpha", 0.375f));
        Assert.Equal(0.375f, d.Alpha);
        Assert.True(MethodCache.Call(d, "SetAlpha", (object)1)); // a whole number where a float is expected
        Assert.Equal(1f, d.Alpha);
        Assert.True(MethodCache.Call(d, "SetWhole", 3f));
        Assert.Equal(3, d.Whole);
        Assert.True(MethodCache.Call(d, "iTweenCallback"));
        Assert.True(MethodCache.Call(d, "iTweenCallback", 0.5f)); // the value is dropped for a method without one
        Assert.Equal(2, d.Closed);
        Assert.False(MethodCache.Call(d, "NoSuchMethod"));
        Assert.False(MethodCache.Has(d, "NoSuchMethod"));

        var l = o.AddComponent<Listener>();
        Assert.True(MethodCache.Send(o, "SetAlpha", 0.25f));
        Assert.Equal(0.25f, d.Alpha);
        Assert.Equal(0.25f, l.Got);
        Assert.False(MethodCache.Send(o, "Nope"));
    }

    sealed class KeyWatcher : Behaviour
    {
        public readonly List<string> Seen = new();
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
        Assert.Equal([$"pdown {new Vector2(100, 50)}", $"drag {new Vector2(10, -10)}", $"pup {Time.FrameCount}"], w.Seen);
    }

    [Fact]
    public void AClickBetweenTwoFramesStillGivesDownAndUpInTheirOrder()
    {
        var input = new InputState();
        input.PressPointer(new Vector2(5, 5));
        input.ReleasePointer(new Vector2(6, 5));
        input.SetPointer(new Vector2(6, 5), false);
        Assert.True(input.PointerDown && input.PointerUp && !input.PointerHeld);
        input.PressKey(Key.X);
        input.ReleaseKey(Key.X);
        input.SetKey(Key.X, false);
        Assert.True(input.KeyDown(Key.X) && input.KeyUp(Key.X) && !input.KeyHeld(Key.X));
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
        Host.StepSeconds(1.0);
        Assert.Equal(f + 60, Time.FrameCount);
        Assert.Throws<TimeoutException>(() => Host.StepUntil(() => false, 10));
    }
}
