/*
 * Checks the title scene frame by frame in a headless host: language, fades, button guards, the
 * back key, the heroine's pose and the scene each button leads to. Most tests build a
 * TitleFixture, act through taps or direct handler calls, step a known time and then read the
 * scene tree, the click count and the Params flags. Params.isMorvane tells a first title from a
 * return, which alone fades in from black. Settings, services and scene extensions are static, so
 * tests that replace them put them back in a finally block.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Core;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Title;

public sealed class TitleTests
{
    // The title's first frame, on the first title of a run, already speaks the player's language.
    [Theory]
    [InlineData("en", "Shop")]
    [InlineData("es", "Tienda")]
    public void TheButtonsSpeakThePlayersLanguageFromTheFirstFrame(string language, string shop)
    {
        var before = Settings.Current;
        Settings.Use(Settings.Current with { Language = language });
        try
        {
            CoreFixture.FreshInstall();
            using var host = new HeadlessHost();
            host.LoadScene(TitleScene.Name);
            // No frame has been stepped since the load, so a label translated only by a later
            // update would fail here.
            Assert.Equal(shop, SceneObject.Find("Canvas/UiTitle/ButtonShop/Text")!.GetComponent<Text>()!.Value);
        }
        finally
        {
            Settings.Use(before);
            // The language index is static state beside the settings, so it is set back too and
            // does not reach the next test.
            Localize.Language = 0;
        }
    }

    [Fact]
    public void LogoSceneShowsThreeSecondsThenTheFirstTitleWithoutAFade()
    {
        CoreFixture.FreshInstall();
        Params.isMorvane = false;
        using var host = new HeadlessHost();
        host.LoadScene(Morvane.SceneName);
        // 2.9 seconds must still show the logo and 0.2 more, 3.1 in all, must show the title,
        // which pins the change to about three seconds.
        host.StepSeconds(2.9);
        Assert.Equal(Morvane.SceneName, SceneManager.Active);
        host.StepSeconds(0.2);
        Assert.Equal(TitleScene.Name, SceneManager.Active);
        host.Step();
        // The logo scene was entered with the flag false; once it is true, later titles count as
        // returns and fade in.
        Assert.True(Params.isMorvane);
        Assert.False(Params.isMaskNow);
        Assert.Equal(0f, SceneObject.Find("Canvas/UiTransition")!.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void OnAReturnTheFrameDrawnRightAfterTheLoadIsBlackWithOneLogo()
    {
        CoreFixture.FreshInstall();
        Params.isMorvane = true;
        using var host = new HeadlessHost();
        host.LoadScene(TitleScene.Name);
        // Drawn before any first-frame step has run.
        Assert.Equal(1f, SceneObject.Find("Canvas/UiTransition")!.GetComponent<Image>()!.Color.A);
        var logo = SceneObject.Find("Canvas/UiTitle/Logo")!.Transform;
        // Logos of other languages may still hang under the parent until a frame has run, so
        // destroyed children are left out of the count.
        Assert.Single(logo.Children, c => !c.SceneObject.IsDestroyed);
    }

    [Fact]
    public void AReturnFadesFromBlackAndIgnoresTheButtonsUntilTheFadeEnds()
    {
        using var f = new TitleFixture(returning: true);
        Assert.True(Params.isMaskNow);
        Assert.True(f.Get<Image>("Canvas/UiTransition").Color.A > 0.9f);
        // Calling the handlers directly tests their own guard during the fade, whatever a tap on
        // the covered buttons would hit. No window and no click sound may come of it.
        f.Ui.OnClickStage();
        f.Ui.OnClickSetting();
        f.Host.Step();
        Assert.Null(f.Child("UiTitleStage(Clone)"));
        Assert.Equal(0, f.Clicks);

        f.Host.StepSeconds(0.5);
        Assert.False(Params.isMaskNow);
        // The same button works once the mask flag has dropped, which shows that the fade was what
        // held it back.
        f.Host.Tap("Canvas/UiTitle/ButtonStage");
        Assert.NotNull(f.Child("UiTitleStage(Clone)"));
        Assert.Equal(1, f.Clicks);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 1)]
    public void TheReviewCheckRunsOnceAtTheEndOfTheFadeAfterPlayOnly(bool returning, bool fromPlay, int checks)
    {
        CoreFixture.FreshInstall();
        Params.isGame = fromPlay;
        using var f = new TitleFixture(returning);
        // Set once more after the fixture is up, because the flag is read only at the end of the
        // fade, within the second stepped below.
        Params.isGame = fromPlay && returning;
        int before = Params.AutoDialogCount;
        // With the last row the counter goes from n to n + 1; with the other two it stays at n, as
        // the title was either the first or not reached from play.
        f.Host.StepSeconds(1);
        // The decision counts each call it gets while fewer stages than its review level are cleared.
        Assert.Equal(before + checks, Params.AutoDialogCount);
        Assert.False(Params.isGame);
    }

    [Fact]
    public void OfflineTheButtonsClickAndOpenOnlyTheTimeOutDialog()
    {
        using var f = new TitleFixture(network: NetworkMode.Offline);
        // Each round closes its dialog before the next button is tapped, so every button must open
        // one of its own. Three rounds of a button and an OK make the six clicks below.
        foreach (var button in new[] { "ButtonStage", "ButtonSetting", "ButtonShop" })
        {
            f.Host.Tap("Canvas/UiTitle/" + button);
            Assert.NotNull(f.Child(DialogTimeOutError.InstanceName));
            f.Host.Step(); // it pops in from nothing
            f.Host.Tap("Canvas/DialogTimeOutError(Clone)/Line/ButtonOk");
            f.Host.StepSeconds(0.5);
            Assert.Null(f.Child(DialogTimeOutError.InstanceName));
        }
        Assert.Null(f.Child("UiTitleStage(Clone)"));
        Assert.Null(f.Child("DialogSetting(Clone)"));
        Assert.Equal(TitleScene.Name, SceneManager.Active);
        Assert.Equal(6, f.Clicks); // each button and each OK
    }

    [Fact]
    public void TheFirstTitleLogsTheTitleEvent()
    {
        var analytics = new FakeAnalytics();
        var was = PhoneServices.Analytics;
        // Swapped in before the fixture exists, since the event is logged while the title starts.
        PhoneServices.Analytics = analytics;
        try
        {
            using var f = new TitleFixture();
            Assert.Contains(analytics.Events, e => e.ContentType == "Title" && e.ItemName == "Android" && e.Value == 0);
        }
        finally { PhoneServices.Analytics = was; }
    }

    /// <summary>
    /// The rows come from the title's own list, so a name added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> BackKeyOwners() => new(UiTitle.BackKeyOwners);

    [Theory]
    [MemberData(nameof(BackKeyOwners))]
    public void TheBackKeyOpensTheQuitPromptOnlyWithNoneOfTheNineOnTop(string owner)
    {
        using var f = new TitleFixture();
        // A bare object with the right name is enough to block the back key, because owners are
        // looked up by name under the canvas. When the name is the quit prompt's own, this object
        // is the one that is counted below.
        new SceneObject(owner, f.Canvas);
        f.Back();
        Assert.Equal(owner == "DialogAppQuit(Clone)" ? 1 : 0, QuitPrompts(f));
        Assert.Equal(0, f.Clicks);

        // With the owner gone the same key opens one prompt and makes one click, so nothing but
        // that object was in the way.
        SceneObject.Destroy(f.Child(owner)!);
        f.Host.Step();
        f.Back();
        Assert.Equal(1, QuitPrompts(f));
        Assert.Equal(1, f.Clicks);
    }

    /// <summary>
    /// Skips destroyed objects, which can stay among the canvas's children until the next frame.
    /// </summary>
    static int QuitPrompts(TitleFixture f)
    {
        int n = 0;
        foreach (var c in f.Canvas.Children) if (!c.SceneObject.IsDestroyed && c.SceneObject.Name == "DialogAppQuit(Clone)") n++;
        return n;
    }

    [Fact]
    public void TappingTheHeroinesBodyPlaysHerPoseAndTheSkyDoesNot()
    {
        using var f = new TitleFixture();
        var animator = SceneObject.Find("MyCharaTitle/Vuvazu")!.GetComponent<Brightvale.Engine.Animation.Animator>()!;
        // A point in the sky leaves the idle animation, 21, as it is; the body tap further down
        // switches it to 2.
        f.Host.TapAt(new System.Numerics.Vector2(1200, 650));
        Assert.Equal(21, animator.GetInteger("animation"));
        var cam = Brightvale.Engine.Rendering.Camera.Main!;
        var body = SceneObject.Find("MyCharaTitle/Vuvazu/Hips/Torso/Body_skin")!;
        // The tap point is projected from the body's position through the live camera, so the test
        // still hits her if the camera or the model moves.
        var p = cam.WorldToScreenPoint(body.Transform.Position);
        f.Host.TapAt(new System.Numerics.Vector2(p.X, p.Y));
        Assert.Equal(2, animator.GetInteger("animation"));
        // A tenth of a second past the reaction time, by which the animator must be back at 21.
        f.Host.StepSeconds(TitlePoseReturn.ReactionSeconds + 0.1);
        Assert.Equal(21, animator.GetInteger("animation"));
    }

    [Fact]
    public void TheCameraRollsBetweenPlusAndMinusHalfADegree()
    {
        using var f = new TitleFixture();
        var loop = SceneObject.Find("CameraRotateLoop")!.Transform;
        float min = 0, max = 0;
        for (int i = 0; i < 60 * 3; i++)
        {
            f.Host.Step();
            // The signed difference from 0 makes a roll to the other side read as -0.5 and not as
            // 359.5, which min and max need.
            float z = Mathx.DeltaAngle(0, loop.LocalEulerAngles.Z);
            min = MathF.Min(min, z);
            max = MathF.Max(max, z);
        }
        // Both ends must come within 0.05 of half a degree, so a loop that stands still or swings
        // to one side fails; the extra 0.0001 allows for float rounding.
        Assert.InRange(max, 0.45f, 0.5001f);
        Assert.InRange(min, -0.5001f, -0.45f);
    }

    [Theory]
    [InlineData(0, "Image_jp")]
    [InlineData(1, "Image_en")]
    [InlineData(4, "Image_sp")]
    public void TheLogoOfThePlayersLanguageStays(int language, string kept)
    {
        using var spoken = new Spoken(language);
        // The language was chosen by the scenes before the title (the logo scene at least).
        CoreFixture.FreshInstall();
        using var f = new TitleFixture(language: language);
        f.Host.Step();
        var logo = SceneObject.Find("Canvas/UiTitle/Logo")!.Transform;
        // After one frame the other languages' logos are really gone, so the plain child count
        // will do here.
        Assert.Equal(1, logo.ChildCount);
        Assert.NotNull(logo.Find(kept));
    }

    [Fact]
    public void AStageStartAskedTwiceFadesAndLoadsOnce()
    {
        using var f = new TitleFixture();
        Params.TutorialFinish = true;
        int loads = 0;
        // Runs at each build of the game scene, so a second load would show as 2. The extension
        // list is static, hence the removal in the finally block.
        Action<SceneObject> count = _ => loads++;
        GameScene.Extensions.Add(count);
        try
        {
            // Only the first of these four requests may count. If a later one won, the scene, the
            // tutorial flag or the load count below would differ.
            f.Ui.OnGamgeStart();
            f.Ui.OnGamgeStart();
            f.Ui.OnTutorialStart();
            f.Ui.OnClickShop();
            f.Host.StepSeconds(0.7);
            Assert.Equal(GameScene.Name, SceneManager.Active);
            Assert.Equal(1, loads);
            Assert.True(Params.isGame);
            Assert.False(Params.isTutorial);
        }
        finally { GameScene.Extensions.Remove(count); }
    }

    [Fact]
    public void TheShopButtonTappedTwiceFadesAndLoadsTheShopOnce()
    {
        int loads = 0;
        using var f = new TitleFixture();
        var sound = f.Get<SoundController>("SoundController");
        f.Host.Tap("Canvas/UiTitle/ButtonShop");
        f.Host.Tap("Canvas/UiTitle/ButtonShop");
        // The stage button is dead as well once the shop is on its way, so the click count stays
        // at one and no stage select opens.
        f.Ui.OnClickStage();
        Assert.Equal(1, f.Clicks);
        Assert.Null(f.Child("UiTitleStage(Clone)"));
        Assert.Equal(SoundController.BgmPlayType.Non, sound.BgmPlay);
        // Gives the fade up to sixty frames and stops at the first one on which the shop is
        // active.
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step();
            if (SceneManager.Active == UiTitle.ShopScene) { loads++; break; }
        }
        Assert.Equal(1, loads);
        Assert.Equal(UiTitle.ShopScene, SceneManager.Active);
    }

    [Theory]
    [InlineData(false, "Tutorial", 0)]
    [InlineData(true, "Game", -1)]
    public void TheStageStartLeadsToTheFirstTutorialUntilItWasFinished(bool finished, string scene, int type)
    {
        using var f = new TitleFixture();
        Params.TutorialFinish = finished;
        // Starts at -1 so that a change shows: an unfinished tutorial sets type 0, while a
        // finished one goes to the game and leaves -1.
        Params.TutorialType = -1;
        f.Ui.OnGamgeStart();
        f.Host.StepSeconds(0.7);
        Assert.Equal(scene, SceneManager.Active);
        Assert.Equal(type, Params.TutorialType);
    }
}
