/*
 * Plays one round trip through the headless host: logo scene, title, stage select, start dialog,
 * game and back to the title. A single test drives it with taps and frame steps, and each phase
 * starts from the scene and the Params flags that the one before it left. The settings it changes
 * are global, so they are kept at the start and put back whatever happens.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Core;
using Xunit;

namespace Brightvale.Tests.Title;

public sealed class TitlePlayThroughTests
{
    [Fact]
    public void FromTheLogoThroughTheStageSelectIntoStageOneAndBackToTheTitle()
    {
        CoreFixture.FreshInstall();
        var before = Settings.Current;
        // The stage button opens the stage select only while online, so the network mode is forced
        // here; the other settings stay as the install left them.
        Settings.Use(Settings.Current with { Network = NetworkMode.Online });
        Params.isMorvane = false;
        Params.isGame = false;
        // A stage start leads to the tutorial until that was finished, and this run has to end up
        // in the game scene.
        Params.EnebleTutorialFinish();
        try
        {
            using var host = new HeadlessHost();
            host.LoadScene(Morvane.SceneName);
            // At most 240 frames, four seconds at sixty a second, for a logo that stays about
            // three.
            host.StepUntil(() => SceneManager.Active == TitleScene.Name, 60 * 4);
            host.Step(2);
            Assert.False(Params.isMaskNow);

            host.Tap("Canvas/UiTitle/ButtonStage");
            host.Step();
            host.Tap("Canvas/UiTitleStage(Clone)/Line/Scroll View/Scroll Content/Page00/Button1");
            // The stage-start dialog pops in before it is tapped.
            host.StepSeconds(0.5);
            // Stage numbers count from 0 inside and from 1 on the screen, so Button1 gives 0 here
            // and the dialog shows "1".
            Assert.Equal(0, Params.TitleStageNo);
            Assert.Equal("1", SceneObject.Find("Canvas/DialogStart(Clone)/Line/TextStage")!.GetComponent<Brightvale.Engine.UI.Text>()!.Value);

            host.Tap("Canvas/DialogStart(Clone)/Line/ButtonStart");
            host.StepSeconds(0.45);
            // The dialog and the stage select close together; the fade to black follows.
            Assert.Null(SceneObject.Find("Canvas/DialogStart(Clone)"));
            Assert.Null(SceneObject.Find("Canvas/UiTitleStage(Clone)"));
            Assert.Equal(TitleScene.Name, SceneManager.Active);
            Assert.True(Params.isGame, "the stage start reached the title");
            host.StepSeconds(0.3);
            host.StepUntil(() => SceneManager.Active == GameScene.Name, 60);
            Assert.Equal(0, Params.StageNo);
            Assert.True(Params.isGame);
            Assert.False(Params.isTutorial);

            host.StepSeconds(2);
            // The handler is called directly, so the way back does not depend on where the cancel
            // button is drawn.
            SceneObject.Find("Canvas/UiGame")!.GetComponent<UiGame>()!.OnClickCancel();
            host.StepUntil(() => SceneManager.Active == TitleScene.Name, 60 * 2);
            host.Step();
            // A return: the title fades in from black, and the review check runs at the fade's end.
            Assert.True(Params.isMaskNow);
            host.StepSeconds(0.6);
            Assert.False(Params.isMaskNow);
            Assert.False(Params.isGame);
        }
        finally { Settings.Use(before); }
    }
}
