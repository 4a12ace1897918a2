/*
 * Checks the drag area and the two hold buttons, from input to what the craft or button does with
 * it. Some tests send pointer and key input through the host and step it, so the event system does
 * the work; others call the handlers directly to see values before the craft takes them. A step
 * matters in both: during it the craft uses up the stored drag movement and sets it back to zero.
 */
using System.Numerics;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Player;

public class ControlTests
{
    /// <summary>
    /// The path must name an existing object with a rect, or the lookup fails.
    /// </summary>
    static Vector2 Centre(string path) => RectTransform.Of(SceneObject.Find(path)!).ScreenCenter;

    [Fact]
    public void A_drag_measures_in_screen_widths_and_a_new_drag_starts_from_its_touch_down()
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        var swipe = h.Craft.JoySwipe!;
        // Drive the handlers the event system calls, with positions from a real drag below.
        h.Host.PointerDown(new Vector2(200, 300));
        h.Host.Step();
        // One step per 40 pixel move, so the drag arrives as several events and the craft takes
        // each part in its own frame.
        for (int i = 1; i <= 4; i++) { h.Host.MovePointer(new Vector2(200 + 40 * i, 300)); h.Host.Step(); }
        // A real drag on the left part steers right; the craft consumed what it took.
        Assert.Equal(0f, swipe.XMove);
        Assert.True(h.Craft.MyCharaBasePosition.X > 0f);
        h.Host.PointerUp();
        h.Host.Step();

        // A second drag far from where the first ended measures from its own touch-down point.
        swipe.OnBeginDrag(Event(new Vector2(900, 100)));
        Assert.Equal(0f, swipe.XMove);
        swipe.OnDrag(Event(new Vector2(964, 164)));
        // A full screen width counts as 50, so 64 of 1280 pixels give 2.5. The vertical value is
        // the same, because it is divided by the width too; by the height of 720 it would be 4.44.
        FlightHarness.Near(64f / 1280f * 50f, swipe.XMove);
        FlightHarness.Near(64f / 1280f * 50f, swipe.YMove); // vertical also in widths
    }

    [Fact]
    public void The_last_movement_survives_the_release_and_is_taken_once()
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        var swipe = h.Craft.JoySwipe!;
        swipe.OnBeginDrag(Event(new Vector2(100, 100)));
        swipe.OnDrag(Event(new Vector2(110, 100)));
        // The release must not clear the movement: 10 pixels, or 0.39, wait for the next frame.
        // That frame moves the craft and empties the value, so the one after it leaves the craft
        // where it is.
        swipe.OnEndDrag(Event(new Vector2(110, 100)));
        FlightHarness.Near(10f / 1280f * 50f, swipe.XMove);
        float before = h.Craft.MyCharaBasePosition.X;
        h.Host.Step();
        Assert.Equal(0f, swipe.XMove);
        float after = h.Craft.MyCharaBasePosition.X;
        Assert.True(after > before);
        h.Host.Step();
        Assert.Equal(after, h.Craft.MyCharaBasePosition.X);
    }

    [Theory]
    [InlineData("Canvas/Joybutton")]
    [InlineData("Canvas/Joybutton2")]
    public void A_tap_presses_and_grows_the_button_and_the_release_restores_it(string path)
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        var button = SceneObject.FindComponent<HoldButton>(path)!;
        h.Host.PointerDown(Centre(path));
        h.Host.Step();
        Assert.True(button.ButtonPress);
        // Only x and y grow; z stays 1.
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), button.Transform.LocalScale);
        h.Host.PointerUp();
        h.Host.Step();
        Assert.False(button.ButtonPress);
        Assert.True(button.ButtonUp);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    /// <summary>
    /// Each button answers to two keys, and a key has to give the same press, growth and release as
    /// a tap.
    /// </summary>
    [Theory]
    [InlineData(Key.Z, "Canvas/Joybutton")]
    [InlineData(Key.Space, "Canvas/Joybutton")]
    [InlineData(Key.X, "Canvas/Joybutton2")]
    [InlineData(Key.LeftShift, "Canvas/Joybutton2")]
    public void Keys_press_the_buttons_through_the_pointer_path(Key key, string path)
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        var button = SceneObject.FindComponent<HoldButton>(path)!;
        h.Host.HoldKey(key);
        h.Host.Step();
        Assert.True(button.ButtonPress);
        Assert.Equal(1.1f, button.Transform.LocalScale.X, 4);
        h.Host.ReleaseKey(key);
        h.Host.Step();
        Assert.False(button.ButtonPress);
        Assert.True(button.ButtonUp);
        Assert.Equal(1f, button.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Several_presses_in_one_frame_are_one_edge()
    {
        using var h = new FlightHarness(moveSpeed: 5f);
        var button = SceneObject.FindComponent<Joybutton>("Canvas/Joybutton")!;
        // No step runs between these calls, so they fall in one frame. The last call decides the
        // pressed state, and the scale is 1.1 and not 1.21, so growth doesn't pile up.
        button.OnClickButtonDown();
        button.OnClickButtonUp();
        button.OnClickButtonDown();
        Assert.True(button.ButtonDown);
        Assert.True(button.ButtonPress);
        Assert.Equal(1.1f, button.Transform.LocalScale.Y, 4);
    }

    static PointerEvent Event(Vector2 p)
    {
        // Position is written through reflection, which also reaches a setter that isn't public.
        // Using nameof makes a rename fail at compile time.
        var e = new PointerEvent();
        typeof(PointerEvent).GetProperty(nameof(PointerEvent.Position))!.SetValue(e, p);
        return e;
    }
}
