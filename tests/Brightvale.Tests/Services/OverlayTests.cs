/*
 * Opens social post and advert overlays above a small game scene and checks which side receives
 * taps, typing and the back key. The constructor builds a canvas with one button and a behaviour
 * that logs raw input; gameClicks and gameSaw record what got through to the game. Tests open an
 * overlay, send input through the host and compare those records with the overlay's own result
 * list. Dispose restores the shared services and settings.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Xunit;

namespace Brightvale.Tests.Services;

/// <summary>The service overlays as the player meets them: above the game, taking its input.</summary>
public sealed class OverlayTests : IDisposable
{
    readonly HeadlessHost host;
    int gameClicks;
    readonly List<string> gameSaw = new();

    public OverlayTests()
    {
        PhoneServices.UseDesktop();
        // Three seconds is far longer than the few frames stepped here, so an advert that closes
        // was closed by the key or scene change.
        Settings.Use(new Settings { AdvertSeconds = 3f });
        host = new HeadlessHost();
        SceneManager.Register("OverlayTest", () =>
        {
            // A game canvas with a high order of its own and a big button in the middle, and a
            // behaviour that reads raw input the way the craft's touch steering does.
            var canvas = UiBuilder.Canvas("Canvas", 500);
            UiBuilder.Button(canvas.Transform, "Middle", "Fire", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1200, 700), () => gameClicks++);
            new SceneObject("Game").AddComponent<RawInput>().Saw = gameSaw;
        });
        host.LoadScene("OverlayTest");
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        PhoneServices.UseDesktop();
        Settings.Reload();
    }

    sealed class RawInput : Behaviour
    {
        public List<string> Saw = null!;
        protected internal override void Update()
        {
            // Polls the world's input each frame without going through the UI, so an empty log
            // means raw input was withheld too, not just button clicks.
            var i = World.Current.Input;
            if (i.PointerDown) Saw.Add("down");
            if (i.PointerHeld) Saw.Add("held");
            if (i.BackKeyDown) Saw.Add("back");
        }
    }

    List<SocialPostResult> Post(string text)
    {
        // The caller gets the very list the callback fills, so it is empty at first and gains an
        // entry when the post is answered.
        var results = new List<SocialPostResult>();
        PhoneServices.SocialPost.Post(text, results.Add);
        // One frame lets the overlay come up before the test sends it input.
        host.Step();
        return results;
    }

    [Fact]
    public void WithoutAnOverlayTheGameGetsTheTapAndTheBackKey()
    {
        // The baseline for the other tests: without an overlay the same tap and key do arrive, so
        // silence later is the overlay's doing.
        host.Tap("Canvas/Middle");
        host.PressKey(Key.Escape);
        Assert.Equal(1, gameClicks);
        Assert.Contains("down", gameSaw);
        Assert.Contains("back", gameSaw);
    }

    [Fact]
    public void TheBackdropBlocksTheGamesButtonAndRawTouches()
    {
        var results = Post("hello");
        var canvas = SceneObject.FindComponent<Canvas>(SocialPostOverlay.ObjectName)!;
        // The overlay has to sort above the game canvas, whose order is 500.
        Assert.True(canvas.SortingOrder > 500);
        // The tap goes to a screen point, not to a named object, so the raycast decides who
        // receives it: the backdrop lies over the button there.
        var middle = host.ScreenPointOf("Canvas/Middle");
        Assert.Equal(SceneObject.Find("SocialPostOverlay/Backdrop"), host.World.Ui.Raycast(middle));
        host.TapAt(middle);
        host.Step();
        Assert.Equal(0, gameClicks);
        Assert.Empty(gameSaw);
        Assert.Empty(results);
        Assert.Single(ServiceOverlay.Open); // a tap on the backdrop answers nothing
    }

    [Fact]
    public void TypingOverAnOverlayDoesNotReachAFocusedTextField()
    {
        var field = UiBuilder.InputField(SceneObject.Find("Canvas")!.Transform, "Name", System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(300, 50));
        field.Focus();
        // Typing works before the overlay opens, which shows that the field has focus and takes
        // text.
        host.TypeText("ab");
        host.Step();
        Assert.Equal("ab", field.Value);

        Post("hello");
        host.TypeText("cd");
        host.PressKey(Key.Backspace);
        // Neither the letters nor the backspace arrived: "abcd", "abc" and "a" would all fail
        // here.
        Assert.Equal("ab", field.Value);
    }

    [Fact]
    public void EscapeCancelsTheSocialPostAndDoesNotReachTheGame()
    {
        var results = Post("hello");
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal([SocialPostResult.Cancelled], results);
        Assert.Empty(ServiceOverlay.Open);
        // The key that closed the overlay must not also count as the game's back key, even with
        // the overlay gone by the next frame.
        Assert.DoesNotContain("back", gameSaw);
        host.PressKey(Key.Escape); // the overlay is gone: the game has its back key again
        Assert.Contains("back", gameSaw);
    }

    [Fact]
    public void EscapeClosesTheAdvertEarlyWithoutReward()
    {
        var results = new List<ShowResult>();
        PhoneServices.TavrinAds.Initialize("g");
        PhoneServices.TavrinAds.Show(null, new ShowOptions { ResultCallback = results.Add });
        // About 0.05 s of the three seconds, so the countdown is still running when Escape is
        // pressed.
        host.Step(3);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal([ShowResult.Skipped], results);
        Assert.DoesNotContain("back", gameSaw);
    }

    [Fact]
    public void EscapeClosesOnlyTheTopmostOverlay()
    {
        var posts = Post("under");
        var ads = new List<ShowResult>();
        PhoneServices.TavrinAds.Initialize("g");
        // Opened second, the advert must end up above the post; the sorting orders checked below
        // confirm it.
        PhoneServices.TavrinAds.Show(null, new ShowOptions { ResultCallback = ads.Add });
        host.Step();
        var advert = SceneObject.FindComponent<Canvas>(AdOverlay.ObjectName)!;
        var post = SceneObject.FindComponent<Canvas>(SocialPostOverlay.ObjectName)!;
        Assert.True(advert.SortingOrder > post.SortingOrder);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal([ShowResult.Skipped], ads);
        // The post underneath has had no answer, so one key press is used up by one overlay.
        Assert.Empty(posts);
        Assert.IsType<SocialPostOverlay>(Assert.Single(ServiceOverlay.Open));
    }

    [Fact]
    public void ASceneLoadCancelsAnOpenPost()
    {
        var results = Post("hello");
        host.World.RequestScene("OverlayTest");
        // Gives the load a frame to close the overlay and one more for the cancelled notice to
        // arrive.
        host.Step(2);
        Assert.Equal([SocialPostResult.Cancelled], results);
        Assert.Empty(ServiceOverlay.Open);
        Assert.True(SceneObject.Find(SocialPostOverlay.ObjectName) == null);
    }
}
