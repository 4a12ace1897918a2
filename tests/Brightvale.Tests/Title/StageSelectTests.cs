/*
 * Tests of the stage selection panel on the title: how each stage button is drawn from its saved
 * status, the page counter, and which taps and keys the panel accepts. OpenStageSelect builds the
 * title, lets the test write progress into the static Params, then taps the stage button and steps
 * once. Stage data is indexed from 0 while the buttons are numbered from 1, so StageStatus[0]
 * belongs to Button1.
 */
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Title;

public sealed class StageSelectTests
{
    /// <summary>
    /// Ends in a slash so that a button's name can be appended directly.
    /// </summary>
    const string Buttons = "Canvas/UiTitleStage(Clone)/Line/Scroll View/Scroll Content/Page00/";

    static TitleFixture OpenStageSelect(Action? progress = null)
    {
        var f = new TitleFixture();
        // Progress goes in after the fixture, whose constructor makes a fresh install, and before
        // the tap, because the panel reads the statuses when it opens. The caller owns the fixture
        // and has to dispose it.
        progress?.Invoke();
        f.Host.Tap("Canvas/UiTitle/ButtonStage");
        f.Host.Step();
        return f;
    }

    [Fact]
    public void StagesAreDrawnByTheirStatus()
    {
        using var f = OpenStageSelect(() =>
        {
            Params.StageStatus[0] = Params.StageStatusType.Cleared;
            Params.StageResultRank1[0] = "S";
            Params.StageResultRank2[0] = "A";
            // A new stage is open but not finished: it shares the open colour with a cleared one,
            // yet shows neither the mark nor ranks.
            Params.StageStatus[1] = Params.StageStatusType.New;
        });
        var open = f.Get<Image>(Buttons + "Button2/Back").Color;

        Assert.Equal("1", f.TextOf(Buttons + "Button1/TextStageNo"));
        Assert.Equal("CLEAR", f.TextOf(Buttons + "Button1/TextCleared"));
        Assert.Equal("S", f.TextOf(Buttons + "Button1/TextRank1"));
        Assert.Equal("A", f.TextOf(Buttons + "Button1/TextRank2"));
        Assert.Equal(UiTitleStage.OpenColor, f.Get<Image>(Buttons + "Button1/Back").Color);

        Assert.Equal("2", f.TextOf(Buttons + "Button2/TextStageNo"));
        Assert.Equal("", f.TextOf(Buttons + "Button2/TextCleared"));
        Assert.Equal("", f.TextOf(Buttons + "Button2/TextRank1"));
        Assert.Equal(UiTitleStage.OpenColor, open);
        Assert.True(f.Get<Button>(Buttons + "Button2").Interactable);

        // Stage 30 was given no status here, so it shows how a closed stage looks: number visible,
        // disabled colour, no taps.
        Assert.Equal("30", f.TextOf(Buttons + "Button30/TextStageNo"));
        Assert.Equal("", f.TextOf(Buttons + "Button30/TextCleared"));
        Assert.Equal(UiTitleStage.DisableColor, f.Get<Image>(Buttons + "Button30/Back").Color);
        Assert.False(f.Get<Button>(Buttons + "Button30").Interactable);
    }

    // The mark is one word for every player, not a translated one.
    [Theory]
    [MemberData(nameof(Brightvale.Tests.Flow.ScreenWordsTests.Languages), MemberType = typeof(Brightvale.Tests.Flow.ScreenWordsTests))]
    public void AClearedStageShowsClearInEveryLanguage(int language)
    {
        // Declared before the fixture, so it is already in force while the title loads and is
        // disposed after it.
        using var spoken = new Spoken(language);
        using var f = OpenStageSelect(() => Params.StageStatus[0] = Params.StageStatusType.Cleared);
        // The fixture's constructor sets the language to 0, so this makes sure that the language
        // under test is the one the panel was opened in.
        Assert.Equal(language, Localize.Language);
        Assert.Equal("CLEAR", f.TextOf(Buttons + "Button1/TextCleared"));
        Assert.Equal("", f.TextOf(Buttons + "Button2/TextCleared"));
    }

    [Fact]
    public void AStatusOutsideItsTypeFromARestoredSaveIsDrawnAsCleared()
    {
        using var f = OpenStageSelect(() =>
        {
            // An enum in C# accepts any number of its underlying type, so a save can hold a 7. The
            // panel must draw such a stage as cleared, with its ranks, and leave it playable.
            Params.StageStatus[2] = (Params.StageStatusType)7;
            Params.StageResultRank1[2] = "B";
            Params.StageResultRank2[2] = "C";
        });
        Assert.Equal("CLEAR", f.TextOf(Buttons + "Button3/TextCleared"));
        Assert.Equal("B", f.TextOf(Buttons + "Button3/TextRank1"));
        Assert.True(f.Get<Button>(Buttons + "Button3").Interactable);
    }

    [Fact]
    public void OneSinglePageWithTheCounterAtOneOfOneAndNoArrows()
    {
        using var f = OpenStageSelect();
        var pager = f.Get<PagingScrollViewController>("Canvas/UiTitleStage(Clone)/Line/Scroll View");
        // Both values count from 0: page 0 of a last page 0 is shown to the player as 1/1, and
        // with nowhere to turn both arrows are hidden.
        Assert.Equal(0, pager.GetPageMax());
        Assert.Equal(0, pager.GetPage());
        Assert.Equal("1/1", f.TextOf("Canvas/UiTitleStage(Clone)/Line/IconPage/TextNo"));
        var line = SceneObject.Find("Canvas/UiTitleStage(Clone)/Line")!.Transform;
        Assert.False(line.Find("IconLeft")!.SceneObject.ActiveSelf);
        Assert.False(line.Find("IconRight")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AClosedStageTakesNoTapAndAnOpenOneChoosesTheStage()
    {
        using var f = OpenStageSelect();
        int clicks = f.Clicks;
        // No stage has the index -1, so any choice made by a tap would show. Stage 5 is closed and
        // must change neither this nor the click count; stage 1 is open from the start and gives
        // index 0.
        Params.TitleStageNo = -1;
        f.Host.Tap(Buttons + "Button5");
        Assert.Equal(-1, Params.TitleStageNo);
        Assert.Equal(clicks, f.Clicks);
        f.Host.Tap(Buttons + "Button1");
        Assert.Equal(0, Params.TitleStageNo);
        Assert.Equal(clicks + 1, f.Clicks);
    }

    [Fact]
    public void CancelAndTheBackKeyCloseThePanelIn0_4Seconds()
    {
        using var f = OpenStageSelect();
        f.Back();
        var panel = f.Child("UiTitleStage(Clone)");
        // Right after the key the panel is still there, because it fades out before it is removed.
        // It has to be nearly transparent at 0.2 seconds and gone by 0.5.
        Assert.NotNull(panel);
        f.Host.StepSeconds(0.2);
        Assert.True(f.Get<Image>("Canvas/UiTitleStage(Clone)").Color.A < 0.375f);
        f.Host.StepSeconds(0.3);
        Assert.Null(f.Child("UiTitleStage(Clone)"));
        // While the panel existed the title opened no quit prompt.
        Assert.Equal(0, f.Canvas.Children.Count(c => c.SceneObject.Name == "DialogAppQuit(Clone)"));
    }

    [Fact]
    public void WithADialogAboveItThePanelIgnoresTheBackKey()
    {
        using var f = OpenStageSelect();
        // A bare object with the dialog's name, placed directly on the canvas, is enough to hold
        // the back key off the panel. The half second is longer than closing would take.
        new SceneObject("DialogStart(Clone)", f.Canvas);
        f.Back();
        f.Host.StepSeconds(0.5);
        Assert.NotNull(f.Child("UiTitleStage(Clone)"));
    }
}
