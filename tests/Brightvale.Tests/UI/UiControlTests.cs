/*
 * Drives the slider, toggle, button, input field, scroll view, layout groups and font the way a
 * player or game code would, and checks what they hold and report. A test builds its widgets
 * inside the Scene callback, keeps them in captured locals, then acts through the inherited host
 * or sets a property directly. Listeners write to the inherited log, so comparing it checks the
 * number of events as well as their values. The tests call Step after raw pointer or text input
 * before reading its effect, while the results of Tap and DragOn are read straight away.
 */
using System.Numerics;
using Brightvale.Engine.Input;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Xunit;

namespace Brightvale.Tests.UI;

public class UiControlTests : UiHostTest
{
    /// <summary>
    /// The range is 1 to 10 in whole numbers, starting at 5, so 3.4 must be rounded to 3 before it
    /// is stored and before the listener hears it. The event carries the corrected value, not the
    /// one passed in.
    /// </summary>
    [Theory]
    [InlineData(3.4f, 3f)]
    [InlineData(12f, 10f)]  // clamped to the maximum
    [InlineData(-5f, 1f)]   // clamped to the minimum
    public void SliderChangeFiresWhenCodeSetsTheValue(float set, float expected)
    {
        Slider s = null!;
        Scene(c => s = UiBuilder.Slider(c, "Slider", Vector2.Zero, new Vector2(400, 40), 1, 10, 5, wholeNumbers: true));
        s.OnValueChanged.AddListener(v => log.Add($"{v}"));
        s.Value = set;
        Assert.Equal(expected, s.Value);
        Assert.Equal([$"{expected}"], log);
        s.Value = expected; // unchanged: no event
        // The silent setter still moves the fill: at 7 its right edge is (7 - 1) / 9, about 0.667
        // of the way. Only the event is held back, so the log keeps its single entry.
        s.SetValueWithoutNotify(7);
        Assert.Single(log);
        Assert.Equal(7, s.Value);
        // The fill's right edge follows the value.
        Assert.Equal((7f - 1) / 9, s.FillRect!.AnchorMax.X, 4);
    }

    [Fact]
    public void LoweringTheMaximumClampsTheValueAndReportsIt()
    {
        Slider s = null!;
        Scene(c => s = UiBuilder.Slider(c, "Slider", Vector2.Zero, new Vector2(400, 40), 0, 10, 8));
        s.OnValueChanged.AddListener(v => log.Add($"{v}"));
        // The value 8 no longer fits below 6, so changing the limit alone moves the value and
        // raises one event.
        s.MaxValue = 6;
        Assert.Equal(6, s.Value);
        Assert.Equal(["6"], log);
    }

    [Fact]
    public void PressingAndDraggingOnTheSliderSetsTheValue()
    {
        Slider s = null!;
        Scene(c => s = UiBuilder.Slider(c, "Slider", Vector2.Zero, new Vector2(400, 40), 0, 100, 0, wholeNumbers: true));
        var centre = host.ScreenPointOf("Canvas/Slider");
        // The centre of a 0 to 100 slider stands for 50, so one press jumps the value there from
        // 0.
        host.TapAt(centre);
        Assert.Equal(50, s.Value);
        // The slider is 400 px wide, so 100 px from the centre adds a quarter of the range: 50 +
        // 25 = 75.
        host.DragOn("Canvas/Slider", new Vector2(100, 0), frames: 5);
        Assert.Equal(75, s.Value);
    }

    [Fact]
    public void ToggleCodeSetFiresAndTheSilentSetterDoesNot()
    {
        Toggle t = null!;
        Scene(c => t = UiBuilder.Toggle(c, "ToggleBgm", "Music", Vector2.Zero, new Vector2(300, 50), isOn: true));
        t.OnValueChanged.AddListener(v => log.Add($"{v}"));
        t.IsOn = false;
        Assert.Equal(["False"], log);
        Assert.False(t.Graphic!.Enabled);
        t.IsOn = false; // same value: nothing
        // The tick graphic must follow the silent setter too. This also leaves the toggle on, so
        // the tap that follows turns it off and logs a second "False".
        t.SetIsOnWithoutNotify(true);
        Assert.Single(log);
        Assert.True(t.Graphic.Enabled);
        host.Tap("Canvas/ToggleBgm");
        Assert.Equal(["False", "False"], log);
        t.Interactable = false;
        host.Tap("Canvas/ToggleBgm");
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void ButtonPressedLookAndNonInteractable()
    {
        Button b = null!;
        Scene(c => b = UiBuilder.Button(c, "B", "Go", Vector2.Zero, new Vector2(200, 80), () => log.Add("click")));
        var img = b.GetComponent<Image>()!;
        host.PointerDown(host.ScreenPointOf("Canvas/B"));
        host.Step();
        Assert.True(b.IsPressed);
        // The pressed tint shows in DrawColor only. Color keeps its own value, which is why the
        // two can be compared again after the release.
        Assert.True(img.DrawColor.R < img.Color.R);
        host.PointerUp();
        host.Step();
        Assert.Equal(img.Color, img.DrawColor);
        Assert.Equal(["click"], log);
        b.Interactable = false;
        host.Tap("Canvas/B");
        Assert.Single(log);
        // A disabled button is told apart by lower alpha, where a pressed one is told apart by a
        // darker colour.
        Assert.True(img.DrawColor.A < img.Color.A);
    }

    [Fact]
    public void InputFieldTakesFilteredTypedTextUpToItsLimit()
    {
        InputField f = null!;
        Scene(c =>
        {
            f = UiBuilder.InputField(c, "InputField", Vector2.Zero, new Vector2(400, 60), "ID", InputContentType.Digits, limit: 5);
            UiBuilder.InputField(c, "InputField2", new Vector2(0, -100), new Vector2(400, 60), "Pass", InputContentType.Alphanumeric);
        });
        // Text typed while no field has focus is dropped, not kept for the field focused next;
        // otherwise "12" would turn up in front of the later input.
        host.TypeText("12");
        host.Step();
        Assert.Equal("", f.Value); // not focused yet
        host.Tap("Canvas/InputField");
        Assert.True(f.IsFocused);
        // The letter and the hyphen are filtered out, which leaves 123456, and the limit of 5 then
        // cuts the last digit. Rejected characters do not use up the limit: counting them would
        // have left only four digits or fewer.
        host.TypeText("1a2-3456");
        host.Step();
        Assert.Equal("12345", f.Value);
        Assert.Equal("12345", SceneObject.FindComponent<Text>("Canvas/InputField/Text")!.Value);
        host.PressKey(Key.Backspace);
        Assert.Equal("1234", f.Value);
        Assert.False(f.Placeholder!.Enabled);

        host.Tap("Canvas/InputField2");
        Assert.False(f.IsFocused);
        // Focus has moved, so the space and the exclamation mark are dropped by the second field's
        // filter and the first field keeps 1234.
        host.TypeText("aB 9!");
        host.Step();
        var second = SceneObject.FindComponent<InputField>("Canvas/InputField2")!;
        Assert.Equal("aB9", second.Value);
        Assert.Equal("1234", f.Value);
    }

    /// <summary>
    /// Builds a horizontal view of four pages, each 400 by 260 with gaps of 20. The images are
    /// given no size or position of their own because the content's grid sets both.
    /// </summary>
    ScrollRect Pager(Transform c)
    {
        var sr = UiBuilder.ScrollView(c, "Scroll", Vector2.Zero, new Vector2(600, 300), new Vector2(400, 260), spacing: 20);
        for (int i = 0; i < 4; i++)
            UiBuilder.Image(sr.Content!.Transform, $"Page{i}", Vector2.Zero, Vector2.Zero, Color.White);
        return sr;
    }

    [Fact]
    public void ScrollViewDragMovesTheContentThenGlidesAndStops()
    {
        ScrollRect sr = null!;
        Scene(c => sr = Pager(c));
        var grid = sr.Content!.GetComponent<GridLayoutGroup>()!;
        Assert.Equal(4 * 400 + 3 * 20, sr.Content.Size.X, 1);
        var start = host.ScreenPointOf("Canvas/Scroll");
        // Ten frames of 20 px each. The pointer is kept down so that the dragged position can be
        // read before inertia starts.
        host.DragOn("Canvas/Scroll", new Vector2(-200, 0), frames: 10, release: false);
        Assert.Equal(-200 + 20, sr.Content.AnchoredPosition.X, 1); // the first frame's 20 px, before the drag began, are not carried
        // The release lands 20 px beyond the last drag position, so the pointer still has speed
        // when it lets go. That speed is what the glide checked below depends on.
        host.PointerUp(start + new Vector2(-220, 0)); // let go while still moving
        host.Step();
        float atRelease = sr.Content.AnchoredPosition.X;
        host.Step(10);
        Assert.True(sr.Content.AnchoredPosition.X < atRelease - 5, "inertia carries the content on");
        sr.StopMovement();
        float stopped = sr.Content.AnchoredPosition.X;
        host.Step(5);
        Assert.Equal(stopped, sr.Content.AnchoredPosition.X);
    }

    [Fact]
    public void ElasticContentReturnsInsideTheView()
    {
        ScrollRect sr = null!;
        Scene(c => sr = Pager(c));
        host.DragOn("Canvas/Scroll", new Vector2(300, 0), frames: 10, release: false);
        Assert.True(sr.Content!.AnchoredPosition.X is > 0 and < 290, "pulled past the edge, with resistance");
        host.PointerUp();
        // The return is animated, so it is given 120 frames to settle before the position is
        // compared with 0, to one decimal place.
        host.Step(120);
        Assert.Equal(0, sr.Content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void EndDragListenerOnTheScrollViewCanStopTheMovementAndGlideItself()
    {
        ScrollRect sr = null!;
        Scene(c => sr = Pager(c));
        var t = sr.SceneObject.AddComponent<EventTrigger>();
        float endDelta = 0;
        // Stopping inside the EndDrag listener must win over the glide that the release would
        // start; if the scroll view set its speed after the listener ran, the content would move
        // during the ten frames below.
        t.Add(UiEventKind.EndDrag, e => { endDelta = e.Delta.X; sr.StopMovement(); });
        host.DragOn("Canvas/Scroll", new Vector2(-150, 0), frames: 5);
        float x = sr.Content!.AnchoredPosition.X;
        host.Step(10);
        // EndDrag reports the movement of the last dragged frame, -150 / 5 = -30, not the whole
        // distance.
        Assert.Equal(-30, endDelta, 1);
        Assert.Equal(x, sr.Content.AnchoredPosition.X);
    }

    [Fact]
    public void GridPlacesCellsInRowsWithPaddingAndSpacing()
    {
        GridLayoutGroup g = null!;
        Scene(c =>
        {
            var panel = UiBuilder.Node(c, "Panel", Vector2.Zero, new Vector2(500, 400));
            g = panel.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(100, 50);
            g.Spacing = new Vector2(10, 20);
            // Left is 20 and top is 30, as the expected positions below show. A fifth column would
            // need 20 + 5 * 100 + 4 * 10 = 560, more than the 500 available, so C4 starts the
            // second row.
            g.Padding = new Padding(20, 0, 30, 0);
            for (int i = 0; i < 6; i++) new SceneObject($"C{i}", panel.Transform).AddComponent<Image>();
        });
        // 4 columns fit (20 + 4*100 + 3*10 = 450 <= 500); the panel's top-left is at (640-250, 360+200).
        var c5 = host.ScreenPointOf("Canvas/Panel/C5");
        // C5 is the second cell of the second row: one step right is 100 + 10, one step down is 50
        // + 20, and the last terms reach the cell's centre, giving (570, 435).
        Assert.Equal(new Vector2(390 + 20 + 110 + 50, 560 - 30 - 70 - 25), c5);
        var c3 = host.ScreenPointOf("Canvas/Panel/C3");
        Assert.Equal(new Vector2(390 + 20 + 330 + 50, 560 - 30 - 25), c3);
    }

    [Fact]
    public void HorizontalLayoutSpreadsChildrenAndSkipsInactiveOnes()
    {
        Scene(c =>
        {
            var row = UiBuilder.Node(c, "Row", Vector2.Zero, new Vector2(600, 100));
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 10; h.ChildAlignment = TextAnchor.MiddleCenter;
            for (int i = 0; i < 3; i++) UiBuilder.Image(row.Transform, $"I{i}", Vector2.Zero, new Vector2(100, 40), Color.White);
            // The middle child is the one hidden, so a layout that still kept its slot would leave
            // a gap and push I0 and I2 apart.
            row.Transform.Find("I1")!.SceneObject.SetActive(false);
        });
        // Two visible children: 100 + 10 + 100 = 210 centred in 600.
        Assert.Equal(new Vector2(640 - 105 + 50, 360), host.ScreenPointOf("Canvas/Row/I0"));
        Assert.Equal(new Vector2(640 + 5 + 50, 360), host.ScreenPointOf("Canvas/Row/I2"));
    }

    [Fact]
    public void NewCharactersGrowTheFontGlyphSet()
    {
        Scene(_ => { });
        // The glyph set belongs to the Font type and not to this scene, so the test compares
        // versions before and after instead of expecting a fixed number.
        int before = Font.GlyphVersion;
        var t = new SceneObject("T", SceneObject.Find("Canvas")!.Transform).AddComponent<Text>();
        t.Value = "ホーミング鰐鰯"; // characters no text of the game holds
        Assert.True(Font.GlyphVersion > before);
        Assert.Contains((int)'鰐', Font.CodePoints());
        int after = Font.GlyphVersion;
        // These characters are all in the text set before, so the version must stay put.
        t.Value = "ホーミング";
        Assert.Equal(after, Font.GlyphVersion);
    }
}
