/*
 * Checks how pointer and key input finds its target and which events come out, in what order.
 * Tests build a small canvas through the inherited Scene, send input through the host, and compare
 * the inherited log that button callbacks and EventTrigger listeners fill. The first group covers
 * targeting: overlap, sorting order, backdrops, hidden objects, scale, rotation and window size.
 * The next covers dragging against tapping, and the last covers keys bound to buttons and input
 * that starts and ends within one frame. Taps are sent to screen points, so a tap named after one
 * object can land on another that covers it.
 */
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Xunit;

namespace Brightvale.Tests.UI;

public class UiEventTests : UiHostTest
{
    /// <summary>
    /// The one name serves as object name, label and log entry, so the log tells which button was
    /// clicked.
    /// </summary>
    Button Btn(Transform parent, string name, Vector2 pos, Vector2 size)
        => UiBuilder.Button(parent, name, name, pos, size, () => log.Add(name));

    [Fact]
    public void TapReachesOnlyTheTopmostElement()
    {
        Scene(c =>
        {
            Btn(c, "Under", Vector2.Zero, new Vector2(300, 200));
            // Under spans -150 to 150 across and Over spans -100 to 200, so only the strip from
            // -150 to -100 of Under stays uncovered. The last tap, 130 left of the centre, falls
            // in it.
            Btn(c, "Over", new Vector2(50, 0), new Vector2(300, 200));
        });
        host.Tap("Canvas/Over");
        Assert.Equal(["Over"], log);
        // The label is no target of its own: a tap on it is the button's.
        host.Tap("Canvas/Over/Text");
        Assert.Equal(["Over", "Over"], log);
        // The part of the lower button that nothing covers still answers.
        host.TapAt(host.ScreenPointOf("Canvas/Under") - new Vector2(130, 0));
        Assert.Equal(["Over", "Over", "Under"], log);
    }

    [Fact]
    public void HigherSortingOrderCanvasIsOnTopWhateverItsSceneOrder()
    {
        Scene(c =>
        {
            var top = UiBuilder.Canvas("Top", 5);
            // Being first among its siblings would put this canvas beneath the other if scene
            // order decided, so only the sorting order of 5 can explain "High" in the log.
            top.Transform.SetAsFirstSibling();
            Btn(top.Transform, "High", Vector2.Zero, new Vector2(200, 100));
            Btn(c, "Low", Vector2.Zero, new Vector2(200, 100));
        });
        // Both buttons sit at the centre of the screen, so the point found for Low is covered by
        // High.
        host.Tap("Canvas/Low");
        Assert.Equal(["High"], log);
    }

    [Fact]
    public void DialogBackdropBlocksTheButtonBeneathUntilItIsRemoved()
    {
        var canvas = Scene(c => Btn(c, "Start", new Vector2(0, -200), new Vector2(240, 90)));
        var dialog = new SceneObject("DialogTest(Clone)", canvas.Transform);
        UiBuilder.Backdrop(dialog);
        // The panel reaches 150 units below the centre while the top of Start is at -155, so it is
        // the backdrop, not the panel, that stops the first tap.
        var line = UiBuilder.Image(dialog.Transform, "Line", Vector2.Zero, new Vector2(600, 300), Color.White, ImageShape.RoundedPanel);
        Btn(line.Transform, "Ok", Vector2.Zero, new Vector2(200, 80));
        host.Step();

        host.Tap("Canvas/Start");
        Assert.Empty(log);
        host.Tap("Canvas/DialogTest(Clone)/Line/Ok");
        Assert.Equal(["Ok"], log);

        SceneObject.Destroy(dialog);
        host.Step();
        host.Tap("Canvas/Start");
        Assert.Equal(["Ok", "Start"], log);
    }

    [Fact]
    public void HiddenObjectsTakeNoInput()
    {
        Scene(c =>
        {
            Btn(c, "Under", Vector2.Zero, new Vector2(300, 200));
            Btn(c, "Over", Vector2.Zero, new Vector2(300, 200));
        });
        // The point is taken while Over is still shown, and the tap then goes to that bare
        // position.
        var p = host.ScreenPointOf("Canvas/Over");
        SceneObject.Find("Canvas/Over")!.SetActive(false);
        host.TapAt(p);
        Assert.Equal(["Under"], log);
    }

    /// <summary>
    /// The button is 200 wide, so its right edge lies 100 * scale from the centre: at 0.5 that is
    /// 50, short of the tap at 90, and at 2 it is 200, beyond the tap at 180.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 90f, true)]   // inside the drawn rectangle
    [InlineData(0.5f, 90f, false)]  // the button shrank away from the point
    [InlineData(2.0f, 180f, true)]  // grown over the point
    [InlineData(0.0f, 0f, false)]   // scale 0: no input even at its centre
    public void HitTestingFollowsTheTransformScale(float scale, float offsetX, bool hit)
    {
        Scene(c => Btn(c, "B", Vector2.Zero, new Vector2(200, 100)));
        var centre = host.ScreenPointOf("Canvas/B");
        SceneObject.Find("Canvas/B")!.Transform.LocalScale = new Vector3(scale, scale, 1);
        host.TapAt(centre + new Vector2(offsetX, 0));
        Assert.Equal(hit, log.Count == 1);
    }

    [Fact]
    public void HitTestingFollowsAScaleAnimationOfTheDialogPanel()
    {
        var canvas = Scene(c => { });
        var dialog = new SceneObject("Dialog(Clone)", canvas.Transform);
        UiBuilder.Backdrop(dialog);
        var line = UiBuilder.Image(dialog.Transform, "Line", Vector2.Zero, new Vector2(600, 300), Color.White);
        Btn(line.Transform, "Ok", new Vector2(200, 0), new Vector2(120, 80));
        host.Step();
        // Remembers where Ok stood at full size, 200 to the right of the centre, so that the same
        // point can be tapped once the panel has shrunk.
        var okPoint = host.ScreenPointOf("Canvas/Dialog(Clone)/Line/Ok");
        Tween.ScaleTo(line.SceneObject, Tween.Hash("x", 0, "y", 0, "z", 0, "time", 0.4f, "easetype", "linear"));
        host.StepSeconds(0.2);
        // Half-way the panel is half size: the button has moved in towards the centre.
        float s = line.Transform.LocalScale.X;
        Assert.InRange(s, 0.4f, 0.6f);
        Assert.Equal(640 + 200 * s, host.ScreenPointOf("Canvas/Dialog(Clone)/Line/Ok").X, 1);
        // At half scale Ok is centred at 740 and reaches only 30 px to either side, so the old
        // point at 840 misses it. Even at 0.6, the largest scale accepted above, its edge is at
        // 760 + 36 = 796.
        host.TapAt(okPoint);
        Assert.Empty(log);
        // Together with the first 0.2 seconds this passes the tween's 0.4, so the scale must have
        // arrived at exactly 0.
        host.StepSeconds(0.3);
        Assert.Equal(0, line.Transform.LocalScale.X);
        // The collapsed panel takes nothing: the pointer reaches the backdrop behind it.
        Assert.Same(dialog, World.Current.Ui.Raycast(new Vector2(640, 360)));
    }

    [Fact]
    public void HitTestingFollowsRotation()
    {
        Scene(c => Btn(c, "B", Vector2.Zero, new Vector2(400, 60)));
        var centre = host.ScreenPointOf("Canvas/B");
        // The bar is 60 high, so a point 150 above the centre lies outside it until the quarter
        // turn makes it 400 high. The same turn takes away the point 150 to the side.
        host.TapAt(centre + new Vector2(0, 150));
        Assert.Empty(log);
        SceneObject.Find("Canvas/B")!.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        host.TapAt(centre + new Vector2(0, 150));
        Assert.Equal(["B"], log);
        host.TapAt(centre + new Vector2(150, 0));
        Assert.Single(log);
    }

    [Fact]
    public void CanvasScalesTheReferenceLayoutToTheWindow()
    {
        // The inherited host gives way to one of 2560 by 1440, twice the 1280 by 720 layout. One
        // canvas unit then covers two pixels, which is why the offset (100, 50) appears as (200,
        // 100).
        host.Dispose();
        using var big = new HeadlessHost(2560, 1440);
        SceneManager.Register("UiBig", () =>
        {
            var c = UiBuilder.Canvas();
            UiBuilder.Button(c.Transform, "B", "B", new Vector2(100, 50), new Vector2(200, 100), () => log.Add("B"));
        });
        big.LoadScene("UiBig");
        big.Step();
        Assert.Equal(new Vector2(1280 + 200, 720 + 100), big.ScreenPointOf("Canvas/B"));
        big.TapAt(new Vector2(1280 + 200 + 190, 720 + 100)); // inside: half width is 100 units = 200 px
        big.TapAt(new Vector2(1280 + 200 + 210, 720 + 100)); // outside
        Assert.Equal(["B"], log);
    }

    /// <summary>
    /// Listens for every event kind and logs it with position and delta rounded to whole pixels, so
    /// a test sees events it did not expect as well as those it did.
    /// </summary>
    EventTrigger Recorder(SceneObject o)
    {
        var t = o.AddComponent<EventTrigger>();
        foreach (var kind in Enum.GetValues<UiEventKind>())
            t.Add(kind, e => log.Add($"{kind} {e.Position.X:0},{e.Position.Y:0} d{e.Delta.X:0},{e.Delta.Y:0}"));
        return t;
    }

    [Fact]
    public void DragPastTheThresholdGivesBeginDragEndWithPixelPositions()
    {
        Scene(c => UiBuilder.Image(c, "Area", Vector2.Zero, new Vector2(400, 400), Color.White));
        var area = SceneObject.Find("Canvas/Area")!;
        Recorder(area);
        var from = host.ScreenPointOf("Canvas/Area");
        Assert.Equal(new Vector2(640, 360), from);

        // Each of the four frames moves (25, -15). The first is already past the threshold, so
        // BeginDrag and Drag come in the same frame with the same delta. At the end PointerUp
        // comes before EndDrag, both repeat the last delta, and there is no Click.
        host.DragOn("Canvas/Area", new Vector2(100, -60), frames: 4);
        Assert.Equal([
            "PointerDown 640,360 d0,0",
            "BeginDrag 665,345 d25,-15",
            "Drag 665,345 d25,-15",
            "Drag 690,330 d25,-15",
            "Drag 715,315 d25,-15",
            "Drag 740,300 d25,-15",
            "PointerUp 740,300 d25,-15",
            "EndDrag 740,300 d25,-15",
        ], log);
    }

    // The steering area is dragged all through a flight: once warm, pointer events make no garbage.
    [Fact]
    public void DraggingAndTappingAllocateNothingOnceWarm()
    {
        Scene(c =>
        {
            UiBuilder.Image(c, "Area", Vector2.Zero, new Vector2(400, 400), Color.White);
            UiBuilder.Button(c, "Fire", "Fire", new Vector2(0, -300), new Vector2(100, 60), () => { });
        });
        int moves = 0;
        var t = SceneObject.Find("Canvas/Area")!.AddComponent<EventTrigger>();
        // Adds to a number and does not use the recorder, whose formatted strings would themselves
        // allocate and spoil the measurement.
        t.Add(UiEventKind.Drag, e => moves += (int)e.Delta.X);
        var from = host.ScreenPointOf("Canvas/Area");
        var fire = host.ScreenPointOf("Canvas/Fire");
        void Round()
        {
            host.Drag(from, from + new Vector2(120, 0), frames: 6);
            host.TapAt(fire);
        }
        // The first round runs unmeasured, so that one-time costs such as compiling methods and
        // growing buffers are paid before counting starts.
        Round();

        // This counter covers the calling thread only, so work on other threads does not disturb
        // it. The difference is taken before the asserts, which may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Round();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // Six rounds ran, one to warm up and five measured. At 20 px a frame the cast to int loses
        // nothing, so the total is 720, which also proves that the measured rounds really
        // delivered their drags.
        Assert.Equal(6 * 120, moves);
    }

    [Fact]
    public void AMoveBelowTheThresholdIsATapNotADrag()
    {
        Scene(c => UiBuilder.Image(c, "Area", Vector2.Zero, new Vector2(400, 400), Color.White));
        Recorder(SceneObject.Find("Canvas/Area")!);
        // Three moves of 2 px add up to 6, which stays under the threshold: no drag event appears
        // and the release still counts as a click.
        host.DragOn("Canvas/Area", new Vector2(6, 0), frames: 3);
        Assert.Equal(["PointerDown", "PointerUp", "Click"], log.Select(s => s.Split(' ')[0]));
    }

    [Fact]
    public void ADragThatAParentTakesCancelsTheClickOfTheButtonPressed()
    {
        Scene(c =>
        {
            var area = UiBuilder.Image(c, "Area", Vector2.Zero, new Vector2(600, 400), Color.White);
            Btn(area.Transform, "Cell", Vector2.Zero, new Vector2(200, 200));
        });
        var trig = SceneObject.Find("Canvas/Area")!.AddComponent<EventTrigger>();
        // The listeners are on the parent, while the press lands on the button inside it. The drag
        // therefore has to pass from Cell up to Area.
        trig.Add(UiEventKind.BeginDrag, () => log.Add("begin"));
        trig.Add(UiEventKind.EndDrag, () => log.Add("end"));
        trig.Add(UiEventKind.Drag, () => { });
        var cell = SceneObject.FindComponent<Button>("Canvas/Area/Cell")!;
        host.DragOn("Canvas/Area/Cell", new Vector2(-60, 0), frames: 6, release: false);
        Assert.False(cell.IsPressed); // the press ended when the drag began
        // The release is placed over the button itself, so a missing click can only come from the
        // drag having cancelled the press.
        host.PointerUp(host.ScreenPointOf("Canvas/Area/Cell"));
        host.Step();
        Assert.Equal(["begin", "end"], log);
        // The cancellation holds for that one press; a fresh tap clicks as usual.
        host.Tap("Canvas/Area/Cell");
        Assert.Equal(["begin", "end", "Cell"], log);
    }

    [Fact]
    public void EmptyEventTriggerDoesNotSwallowAParentsClick()
    {
        Scene(c =>
        {
            var b = Btn(c, "B", Vector2.Zero, new Vector2(300, 200));
            // The trigger has no listeners, so it must not count as a taker of the click, which
            // goes on up to the button around it.
            UiBuilder.Image(b.Transform, "Icon", Vector2.Zero, new Vector2(80, 80), Color.Red).SceneObject.AddComponent<EventTrigger>();
        });
        host.Tap("Canvas/B/Icon");
        Assert.Equal(["B"], log);
    }

    // Two fire buttons bound the way the play canvas binds its own.
    void FireButtons()
    {
        // Gives each button two keys and logs its down, up and click under the button's name. The
        // click entry shows whether a key press ends the way a tap does.
        Scene(c =>
        {
            KeyBinding.Add(UiBuilder.Image(c, "Vulcan", new Vector2(400, -200), new Vector2(150, 150), Color.White, ImageShape.Circle).SceneObject,
                Key.Z, Key.Space);
            KeyBinding.Add(UiBuilder.Image(c, "Laser", new Vector2(550, -100), new Vector2(150, 150), Color.White, ImageShape.Circle).SceneObject,
                Key.X, Key.LeftShift);
        });
        foreach (var name in new[] { "Vulcan", "Laser" })
        {
            var t = SceneObject.Find("Canvas/" + name)!.AddComponent<EventTrigger>();
            t.Add(UiEventKind.PointerDown, () => log.Add(name + " down"));
            t.Add(UiEventKind.PointerUp, () => log.Add(name + " up"));
            t.Add(UiEventKind.Click, () => log.Add(name + " click"));
        }
    }

    [Theory]
    [InlineData(Key.Z, "Vulcan")]
    [InlineData(Key.Space, "Vulcan")]
    [InlineData(Key.X, "Laser")]
    [InlineData(Key.LeftShift, "Laser")]
    public void BoundKeysHoldTheirButtonThroughPointerDownAndUp(Key key, string target)
    {
        FireButtons();
        host.HoldKey(key);
        // Holding for five frames must give a single down, with no repeats, and the button must
        // still count as pressed at the end.
        host.Step(5);
        Assert.Equal([target + " down"], log);
        Assert.True(World.Current.Ui.IsPressing(SceneObject.Find("Canvas/" + target)!));
        host.ReleaseKey(key);
        host.Step();
        Assert.Equal([target + " down", target + " up", target + " click"], log);
    }

    [Fact]
    public void AKeyPressesOnlyWhatABindingNames()
    {
        // A button the game's canvas calls "Joybutton" but nothing binds: the engine knows no such path.
        Scene(c => UiBuilder.Image(c, "Joybutton", new Vector2(400, -200), new Vector2(150, 150), Color.White));
        SceneObject.Find("Canvas/Joybutton")!.AddComponent<EventTrigger>().Add(UiEventKind.PointerDown, () => log.Add("down"));
        host.PressKey(Key.Z);
        host.PressKey(Key.Space);
        Assert.Empty(log);
        // Binding Enter gives the object that key alone, so the Z pressed next still does nothing
        // and the one "down" comes from Enter.
        KeyBinding.Add(SceneObject.Find("Canvas/Joybutton")!, Key.Enter);
        host.PressKey(Key.Z);
        host.PressKey(Key.Enter);
        Assert.Equal(["down"], log);
    }

    [Fact]
    public void ABindingLastsWhileItsObjectIsActive()
    {
        FireButtons();
        var vulcan = SceneObject.Find("Canvas/Vulcan")!;
        host.HoldKey(Key.Z);
        host.Step();
        // The object is switched off while its key is still held, so the press has to end without
        // any key release.
        vulcan.SetActive(false);
        host.Step();
        // The press its object took away is let go, and the key holds nothing more.
        Assert.False(World.Current.Ui.IsPressing(vulcan));
        host.ReleaseKey(Key.Z);
        host.PressKey(Key.Z);
        // Only the downs are compared, so the test does not settle whether the lost press logs an
        // up. The second Z came while the button was off and must have added nothing.
        Assert.Equal(["Vulcan down"], log.Where(e => e.EndsWith(" down", StringComparison.Ordinal)));
        // The binding takes effect again with the object, without being added a second time.
        vulcan.SetActive(true);
        host.PressKey(Key.Z);
        Assert.Equal(2, log.Count(e => e == "Vulcan down"));
        // A key bound to no object on this screen does nothing either.
        SceneObject.Destroy(SceneObject.Find("Canvas/Laser")!);
        host.Step();
        host.PressKey(Key.X);
        Assert.DoesNotContain("Laser down", log);
    }

    [Fact]
    public void FireKeyTappedBetweenTwoFramesStillClicksItsButtonOnce()
    {
        FireButtons();
        // What the window reports for a key that went down and up since the last frame.
        host.TapKeyWithinFrame(Key.Space);
        Assert.Equal(["Vulcan down", "Vulcan up", "Vulcan click"], log);
        // More frames must add nothing: the short press is neither repeated nor left held.
        host.Step(3);
        Assert.Equal(3, log.Count);
        Assert.False(World.Current.Ui.IsPressing(SceneObject.Find("Canvas/Vulcan")!));
    }

    // Clicks shorter than a frame, as a slow machine's window reports them: each press and release
    // counts in the order it came, whatever falls inside one frame.
    [Fact]
    public void EveryClickCountsWhateverFallsInsideOneFrame()
    {
        Scene(c => Btn(c, "Ok", Vector2.Zero, new Vector2(300, 120)));
        var at = host.ScreenPointOf("Canvas/Ok");
        // Press and release both arrive before the next frame. Looking only at the pointer's state
        // once a frame would find it up both times and lose the click.
        host.TapWithinFrame("Canvas/Ok");
        Assert.Equal(["Ok"], log);

        // A double click whose release and second press come between the same two frames.
        host.PointerDown(at);
        host.Step();
        // The release completes the first click and the new press stays down, so the log grows by
        // one here and by one more at the final release.
        host.RepressPointerWithinFrame(at);
        Assert.Equal(["Ok", "Ok"], log);
        host.PointerUp(at);
        host.Step();
        Assert.Equal(["Ok", "Ok", "Ok"], log);
    }

    [Fact]
    public void AFireKeyLetGoAndPressedAgainInsideOneFrameLetsItsButtonGoAndPressesItAgain()
    {
        FireButtons();
        host.HoldKey(Key.X);
        host.Step(3);
        host.RepressKeyWithinFrame(Key.X);
        // The last entry is a second down with no up after it: the first hold ended in full, click
        // included, before the new one began, and the button is still pressed.
        Assert.Equal(["Laser down", "Laser up", "Laser click", "Laser down"], log);
        Assert.True(World.Current.Ui.IsPressing(SceneObject.Find("Canvas/Laser")!));
        host.ReleaseKey(Key.X);
        host.Step();
        Assert.Equal(["Laser down", "Laser up", "Laser click", "Laser down", "Laser up", "Laser click"], log);
    }

    [Fact]
    public void FireKeyIsBlockedByADialogLikeATap()
    {
        FireButtons();
        // The backdrop is added to the canvas after the fire buttons and so lies over them. A
        // bound key has to respect what covers its button, or play could go on behind an open
        // dialog.
        UiBuilder.Backdrop(new SceneObject("Dialog", SceneObject.Find("Canvas")!.Transform));
        host.PressKey(Key.Z);
        Assert.Empty(log);
    }
}
