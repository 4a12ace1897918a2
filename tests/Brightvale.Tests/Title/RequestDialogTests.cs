/*
 * Tests of the dialogs the title puts up by itself or after play: the review request, the
 * cross-promotion with its picture, and the exhibition clear panel. Each test runs on a headless
 * title scene, opens a dialog from its template or returns from play, steps simulated time and
 * then reads scene objects, saved keys and the addresses a fake launcher recorded. Params,
 * Localize, Settings.Current, KeyValueStore and UrlOpener.Launcher are shared by the whole
 * process, so what a test sets there outlasts its scene unless it is put back.
 */
using System.Numerics;
using Brightvale.Engine.Net;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Title;

public sealed class RequestDialogTests : IDisposable
{
    readonly TitleFixture f = new();
    readonly FakeUrlLauncher launcher = new();
    /// <summary>
    /// Initialisers run in textual order, so this holds the settings the fixture has already
    /// switched to online, not those from before it.
    /// </summary>
    readonly Settings before = Settings.Current;

    public RequestDialogTests()
    {
        UrlOpener.Launcher = launcher;
        Settings.Use(Settings.Current with { StoreAppUrl = "https://store.example/brightvale", Network = NetworkMode.Online });
    }

    /// <summary>
    /// The fixture goes last because its own Dispose puts back the settings from before it was
    /// built; restoring "before" after that would leave the fixture's settings in force. The
    /// picture file is deleted because tests that expect no picture rely on its absence.
    /// </summary>
    public void Dispose()
    {
        Settings.Use(before);
        UrlOpener.Launcher = new NoUrlLauncher();
        DataFolder.Delete(Params.MorvaneAdFileName);
        f.Dispose();
    }

    // A title loaded as a return from play, with the server data set by setUp (given the language), after its fade.
    TitleFixture ReturnFromPlay(Action<int> setUp)
    {
        // The first title is disposed before the second is built, so the new fixture records the
        // settings from before either of them. Dispose will dispose f once more at the end of the
        // test.
        f.Dispose();
        var g = new TitleFixture(returning: true);
        setUp(Localize.Language);
        // Set after the constructor, which clears isGame and already runs one step; the 0.6
        // seconds that follow then play with the flag on.
        Params.isGame = true;
        g.Host.StepSeconds(0.6);
        return g;
    }

    // ---- review request ----

    [Fact]
    public void TheReviewRequestOpensTheStoreAndEndsEveryLaterRequest()
    {
        // The dialog is built from its template and needs one step before its texts can be read.
        DialogBase.Open(DialogReview.TemplatePath);
        f.Host.Step();
        Assert.Equal(Localize.DialogReviewTitleText[Localize.Language], f.TextOf("Canvas/DialogReview(Clone)/Line/Icon/Text"));
        int coins = Params.CoinCount;
        f.Host.Tap("Canvas/DialogReview(Clone)/Line/ButtonReview");
        Assert.Equal(1, KeyValueStore.GetInt("ReviewRequestFinish", 0));
        Assert.Equal(["https://store.example/brightvale"], launcher.Opened);
        f.Host.StepSeconds(0.5);
        Assert.Null(f.Child("DialogReview(Clone)"));
        // The request pays nothing: the coin count is the one read before the tap, and with the
        // finish key saved the title has no further dialog to open by itself.
        Assert.Equal(coins, Params.CoinCount);
        Assert.Equal(Params.AutoDialogType.Non, Params.CheckAutoDialogType());
    }

    /// <summary>
    /// The back key is the way out here. The absence of the key is checked, not its value, since
    /// even a saved 0 would be a trace of the cancelled request.
    /// </summary>
    [Fact]
    public void CancellingTheReviewRequestSavesNothing()
    {
        DialogBase.Open(DialogReview.TemplatePath);
        f.Host.Step();
        f.Back();
        f.Host.StepSeconds(0.5);
        Assert.Null(f.Child("DialogReview(Clone)"));
        Assert.False(KeyValueStore.HasKey("ReviewRequestFinish"));
        Assert.Empty(launcher.Opened);
    }

    [Fact]
    public void AfterPlayTheTitleOpensTheReviewRequestWhenItIsDue()
    {
        // Review level reached, no review bonus: the request is due on this return.
        using var g = ReturnFromPlay(l =>
        {
            Localize.MorvaneDatReviewBonus[l] = 0;
            Localize.MorvaneDatReviewRequest[l] = 1;
            Params.StageLevelNo = 1;
        });
        Assert.NotNull(g.Child("DialogReview(Clone)"));
        // Showing the request is enough to store the day; no button has been tapped at this point.
        Assert.Equal(GameClock.Today, KeyValueStore.GetString("ReviewRequestDate", ""));
    }

    // ---- cross-promotion ----

    [Fact]
    public void AfterPlayWithoutAReviewRequestTheCrossPromotionTakesItsTurn()
    {
        using var g = ReturnFromPlay(l =>
        {
            Localize.MorvaneDatReviewBonus[l] = 1; // the review is a present then, never a request
            Params.isMorvaneAd = true;
            Localize.MorvaneDatMorvaneAd[l] = 0;
            Localize.MorvaneDatDialogOpen[l] = 1;
            Localize.MorvaneAdMax = 2;
        });
        Assert.Null(g.Child("DialogReview(Clone)"));
        Assert.NotNull(g.Child("DialogOsusume(Clone)"));
        // Dispose does not touch this static flag, so the test switches it off itself.
        Params.isMorvaneAd = false;
    }

    [Fact]
    public void TheCrossPromotionShowsItsEntryAndOpensItsStorePage()
    {
        Localize.MorvaneAdMessage[Localize.Language] = "Try our lantern game!";
        Localize.MorvaneAdUrl = "https://store.example/details?id=lanternwright";
        DialogBase.Open(DialogOsusume.TemplatePath);
        f.Host.Step();
        const string D = "Canvas/DialogOsusume(Clone)";
        Assert.Equal("Try our lantern game!", f.TextOf(D + "/Line/Text"));
        Assert.Equal(Localize.OsusumeGameText[Localize.Language], f.TextOf(D + "/Line/Icon/Text"));
        // 1280 x 720: the picture area has the screen's shape at a height of 180.
        Assert.Equal(new Vector2(320, 180), RectTransform.Of(SceneObject.Find(D + "/Line/RawImage")!).SizeDelta);
        // No picture file was written, so the picture area stays without a texture while the texts
        // and the button still work.
        Assert.Null(f.Get<RawImage>(D + "/Line/RawImage").Texture);
        f.Host.Tap(D + "/Line/ButtonDownload");
        // The key keeps the address of the promoted entry, where the review request keeps only a
        // 1.
        Assert.Equal("https://store.example/details?id=lanternwright", KeyValueStore.GetString("MorvaneAdRequestFinish", ""));
        Assert.Equal(["https://store.example/details?id=lanternwright"], launcher.Opened);
        f.Host.StepSeconds(0.5);
        Assert.Null(f.Child("DialogOsusume(Clone)"));
    }

    [Fact]
    public void TheCrossPromotionShowsTheFetchedPictureWithoutSmoothing()
    {
        // Two pixels of four bytes each, opaque red and opaque blue. The file has to be there
        // before the dialog opens; the width of 2 checked below shows that this file was the one
        // decoded.
        DataFolder.WriteAllBytes(Params.MorvaneAdFileName, Png.Encode(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]));
        DialogBase.Open(DialogOsusume.TemplatePath);
        f.Host.Step();
        var tex = f.Get<RawImage>("Canvas/DialogOsusume(Clone)/Line/RawImage").Texture!;
        Assert.Equal(2, tex.Width);
        Assert.Equal(FilterMode.Point, tex.FilterMode);
    }

    [Fact]
    public void AnAddressThatIsNotAWebPageIsNotOpened()
    {
        // A file address has a scheme the launcher must not be handed, so the tap may not add an
        // entry to its list.
        Localize.MorvaneAdUrl = "file:///etc/passwd";
        DialogBase.Open(DialogOsusume.TemplatePath);
        f.Host.Step();
        f.Host.Tap("Canvas/DialogOsusume(Clone)/Line/ButtonDownload");
        Assert.Empty(launcher.Opened);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBoardTakesThePictureOnItsThirdMaterialOnlyWhenThereIsOne(bool picture)
    {
        if (picture) DataFolder.WriteAllBytes(Params.MorvaneAdFileName, Png.Encode(1, 1, [1, 2, 3, 255]));
        var board = new SceneObject("Board");
        var renderer = MeshRenderer.Attach(board, Mesh.Box(1, 1, 1));
        // Three separate materials, so that a texture set on index 2 can be told from one set on
        // index 0.
        renderer.SharedMaterials = [new Material(), new Material(), new Material()];
        board.AddComponent<MorvaneAdTextuerSet>();
        f.Host.Step();
        var tex = renderer.Materials[2].MainTexture;
        // With a picture, the texture must exist, be one pixel wide and use point filtering.
        // Without one the expression has to be false, which a null texture gives.
        Assert.Equal(picture, tex != null && tex.Width == 1 && tex.FilterMode == FilterMode.Point);
        Assert.Null(renderer.Materials[0].MainTexture);
    }

    // ---- exhibition clear panel ----

    [Fact]
    public void TheExhibitionPanelOpensInTwoStepsAndOkRemovesIt()
    {
        var panel = DialogBase.Open(UiGalvanexClear.TemplatePath);
        var back = panel.Transform.Find("Back")!;
        Assert.Equal(new Vector3(0, 0.01f, 1), back.LocalScale);
        f.Host.StepSeconds(0.4);
        // Width opens first: by 0.4 seconds X has gone from 0 to 1 while Y is still 0.01. Y then
        // grows to 1 before 0.9 seconds. Both are compared to two decimals because the animation
        // moves in frames.
        Assert.Equal(1f, back.LocalScale.X, 2);
        Assert.Equal(0.01f, back.LocalScale.Y, 2);
        f.Host.StepSeconds(0.5);
        Assert.Equal(Vector3.One, back.LocalScale);
        // The panel takes no back key: it stays as it is (the title beneath answers with its quit prompt).
        f.Back();
        f.Host.StepSeconds(0.5);
        Assert.Equal(Vector3.One, back.LocalScale);
        // The back key left the title's quit prompt on the canvas; it is removed, and a step
        // taken, before OK is tapped.
        SceneObject.Destroy(f.Child("DialogAppQuit(Clone)")!);
        f.Host.Step();
        int clicks = f.Clicks;
        f.Host.Tap("Canvas/UiGalvanexClear(Clone)/Back/ButtonOk");
        Assert.Equal(clicks + 1, f.Clicks);
        f.Host.StepSeconds(0.45);
        // The reference taken at the start still answers after the panel has left the canvas, and
        // shows that closing ended at scale zero.
        Assert.Equal(Vector3.Zero, back.LocalScale);
        Assert.Null(f.Child("UiGalvanexClear(Clone)"));
    }

    [Fact]
    public void OkDuringTheOpeningStillRemovesThePanel()
    {
        DialogBase.Open(UiGalvanexClear.TemplatePath);
        // At 0.35 seconds the first opening step is still running and the panel is almost flat, so
        // the handler is called directly instead of through a tap. The closing must win over the
        // opening that is under way.
        f.Host.StepSeconds(0.35);
        f.Get<UiGalvanexClear>("Canvas/UiGalvanexClear(Clone)").OnClickOk();
        f.Host.StepSeconds(1);
        Assert.Null(f.Child("UiGalvanexClear(Clone)"));
    }
}
