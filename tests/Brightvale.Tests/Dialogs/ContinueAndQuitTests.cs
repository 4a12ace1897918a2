/*
 * Follows two dialogs that interrupt a flight: the continue offer after the craft is shot down,
 * and the quit prompt opened with the back key. The first class runs the offer from its countdown
 * to an answer, which either refills the shield or brings up the game-over panel. The second opens
 * the prompt before launch, in flight, over the game-over panel and over the result, and watches
 * Time.TimeScale with the pause and play buttons. The harness is stepped by hand throughout;
 * stepping goes on while the time scale is 0, but Time.Now then stands still.
 */
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Dialogs;

public sealed class ContinueDialogTests : IDisposable
{
    const string D = "Canvas/" + UiGame.ContinueDialogName;
    readonly FlightHarness f = new(GameScene.Name, frames: 1, standIns: true);
    MyChara C => f.Craft;

    public void Dispose() => f.Dispose();

    // Shot down on the pad; returns the game time of the dialog's first frame.
    float ShootDown()
    {
        // Lets the opening fade pass before the craft is hit.
        f.Host.StepSeconds(0.6);
        // One shield is left, so a single hit brings the craft down. The maximum of 3 is what a
        // Yes later refills the shield to, which the tests use to tell a continue from a decline.
        Params.ShieldMax = 3;
        Params.ShieldCount = 1;
        C.DamageCalk();
        f.Host.StepUntil(() => SceneObject.Find(D) != null, 60 * 6);
        // Runs the dialog's first frame, so the returned time is the zero point from which the
        // countdown is measured.
        f.Host.Step();
        return Time.Now;
    }

    /// <summary>
    /// Throws once the dialog is gone, so callers must know that it still exists.
    /// </summary>
    static string Count => SceneObject.Find(D)!.Transform.Find("TextCount")!.SceneObject.GetComponent<Text>()!.Value;

    [Fact]
    public void TheCountRunsFromTenToZeroAndThenDeclines()
    {
        float t0 = ShootDown();
        var seen = new List<(float at, string shown)>();
        // Samples the text once per frame and records it when it changes. The 12 second limit ends
        // the loop if the dialog never closes.
        while (SceneObject.Find(D) != null && Time.Now - t0 < 12)
        {
            string c = Count;
            if (seen.Count == 0 || seen[^1].shown != c) seen.Add((Time.Now - t0, c));
            f.Host.Step();
        }
        float gone = Time.Now - t0;
        Assert.Equal(["10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "0"], seen.Select(s => s.shown));
        Assert.Equal(0f, seen[0].at, 2);
        // "10" stays for 1.5 seconds and each later number for one, so the number at index n, from
        // 1 on, appears at n + 0.5: "9" at 1.5 and "0" at 10.5. The dialog is gone about 0.4
        // seconds after the "0", which is the length of its close.
        Assert.Equal(1.5f, seen[1].at, 1);
        Assert.Equal(2.5f, seen[2].at, 1);
        Assert.Equal(10.5f, seen[10].at, 1);
        Assert.InRange(gone, 10.88f, 10.95f);
        Assert.False(Params.isContinue);
        Assert.NotNull(SceneObject.Find("Canvas/GameOver(Clone)"));
        Assert.True(f.Ui.ButtonCancel!.ActiveSelf);
    }

    [Fact]
    public void AYesJustBeforeTheEndStaysAYes()
    {
        float t0 = ShootDown();
        // "1" is shown from 9.5 to 10.5, so a Yes at 10.3 is still closing the dialog when the
        // count reaches zero. The decline at zero must not override it.
        f.StepTo(t0, 10.3f);
        Assert.Equal("1", Count);
        f.Host.Tap(D + "/ButtonYes");
        f.Host.StepSeconds(0.6); // "0" comes during the close, and changes nothing
        Assert.Null(SceneObject.Find(D));
        Assert.True(Params.isContinue);
        Assert.Null(SceneObject.Find("Canvas/GameOver(Clone)"));
        Assert.Equal(3, Params.ShieldCount);
        Assert.True(f.Ui.ButtonPause!.ActiveSelf);
    }

    // A further answer during the close starts its close again and replaces the running one, so
    // exactly one answer reaches the game screen: the last one the player gave.
    [Theory]
    [InlineData("ButtonYes", "cancel", false)]
    [InlineData("ButtonYes", "back", false)]
    [InlineData("ButtonCancel", "yes", true)]
    public void TheLastAnswerWithinTheCloseWins(string first, string second, bool continues)
    {
        ShootDown();
        f.Host.Tap(D + "/" + first);
        var dialog = SceneObject.Find(D)!.GetComponent<DialogContinue>()!;
        f.Host.StepSeconds(0.2);
        switch (second)
        {
            // Cancel and yes are called on the component, so the second answer does not depend on
            // a tap landing on a dialog that is shrinking.
            case "cancel": dialog.OnClickCancel(); break;
            case "yes": dialog.OnClickYes(); break;
            default: f.Host.PressKey(Key.Escape); break;
        }
        f.Host.StepSeconds(0.5);
        Assert.Null(SceneObject.Find(D));
        Assert.Equal(continues, Params.isContinue);
        // Counts the panels instead of finding one, because two declines getting through would
        // leave two panels under the same name. The shield stays at 0 after a decline and returns
        // to 3 after a continue.
        Assert.Equal(continues ? 0 : 1, SceneObject.Find("Canvas")!.Transform.Children.Count(c => c.SceneObject.Name == "GameOver(Clone)"));
        Assert.Equal(continues ? 3 : 0, Params.ShieldCount);
    }

    [Fact]
    public void TheBackKeyDeclinesAndOpensNoQuitPrompt()
    {
        ShootDown();
        f.Host.PressKey(Key.Escape);
        Assert.Null(SceneObject.Find("Canvas/" + DialogAppQuit.InstanceName));
        f.Host.StepSeconds(0.5);
        // The answer takes effect when the close has finished, hence the half second before the
        // game-over panel is looked for.
        Assert.False(Params.isContinue);
        Assert.NotNull(SceneObject.Find("Canvas/GameOver(Clone)"));
    }

    [Fact]
    public void TheDialogShrinksAsAWholeWhileItsBackdropFades()
    {
        ShootDown();
        var d = SceneObject.Find(D)!;
        f.Host.Tap(D + "/ButtonCancel");
        // 0.3 seconds falls inside the close of about 0.4, so both the scale and the backdrop's
        // alpha are caught between their end values.
        f.Host.StepSeconds(0.3);
        Assert.InRange(d.Transform.LocalScale.X, 0.01f, 0.99f);
        Assert.True(d.GetComponent<Image>()!.Color.A < DialogBase.BackdropAlpha);
    }

    [Theory]
    [InlineData(1, "continue?", false)]
    [InlineData(4, null, true)]
    public void TextsAndFontsFollowTheLanguage(int language, string? question, bool rounded)
    {
        f.Host.StepSeconds(0.6);
        // Set before the dialog is created, which is why ShootDown is not used here. A null
        // question in the test data means the text is compared with the language table instead of
        // a literal.
        Localize.Language = language;
        try
        {
            Params.ShieldCount = 1;
            C.DamageCalk();
            f.Host.StepUntil(() => SceneObject.Find(D) != null, 60 * 6);
            f.Host.Step();
            var text = SceneObject.Find(D)!.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
            var yes = SceneObject.Find(D)!.Transform.Find("ButtonYes/Text")!.SceneObject.GetComponent<Text>()!;
            Assert.Equal(question ?? Localize.continueText[language], text.Value);
            Assert.Equal(Localize.YesText[language], yes.Value);
            Assert.Equal(rounded, ReferenceEquals(text.Font, Localize.FontNikumaru) && ReferenceEquals(yes.Font, Localize.FontNikumaru));
        }
        finally { Localize.Language = 0; }
    }
}

/// <summary>
/// Time and buttons after a No depend on where the prompt was opened. In flight the stage stays
/// paused until ButtonPlay is tapped; before launch, over the game-over panel and over the result,
/// time runs again at once and the play button is hidden.
/// </summary>
public sealed class QuitPromptInGameTests : IDisposable
{
    const string Q = "Canvas/" + DialogAppQuit.InstanceName;
    readonly FlightHarness f = new(GameScene.Name, frames: 1, standIns: true);

    public void Dispose() => f.Dispose();

    // After the opening fade, the launch, until the craft hands the controls (and the pause button) over.
    void Fly()
    {
        f.Host.StepSeconds(0.6);
        f.Craft.GameStart();
        f.Host.StepUntil(() => f.Ui.ButtonPause!.ActiveSelf, 60 * 20);
    }

    /// <summary>
    /// Counts the canvas children by name, so a second prompt would be noticed where Find returns a
    /// single object. The object's own conversion to bool must also be true for it to count.
    /// </summary>
    int Prompts => SceneObject.Find("Canvas")!.Transform.Children.Count(c => c.SceneObject.Name == DialogAppQuit.InstanceName && c.SceneObject);

    [Fact]
    public void InFlightThePromptLetsTheFlightRunHalfASecondThenPauses()
    {
        Fly();
        f.Host.PressKey(Key.Escape);
        Assert.NotNull(SceneObject.Find(Q));
        // The prompt is up but time still runs; the pause comes half a second later and swaps the
        // pause button for the play button.
        Assert.Equal(1f, Time.TimeScale);
        f.Host.StepSeconds(0.5);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(f.Ui.ButtonPause!.ActiveSelf);
        Assert.True(f.Ui.ButtonPlay!.ActiveSelf);

        // a second press answers the prompt (No) and opens no second one
        f.Host.PressKey(Key.Escape);
        Assert.Null(SceneObject.Find(Q));
        Assert.Equal(0, Prompts);
        Assert.Equal(0f, Time.TimeScale);
        f.Host.Tap("Canvas/UiGame/ButtonPlay");
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(f.Ui.ButtonPause!.ActiveSelf);
    }

    [Fact]
    public void NoWithinHalfASecondStillLeavesTheStagePaused()
    {
        Fly();
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.3); // popped in, still before the pause
        f.Host.Tap(Q + "/Line/ButtonNo");
        Assert.Null(SceneObject.Find(Q));
        // The prompt was dismissed after 0.3 seconds, yet the pause due at 0.5 still arrives.
        // Closing the prompt with No does not cancel it in flight.
        f.Host.StepSeconds(0.6);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Ui.ButtonPlay!.ActiveSelf);
    }

    [Fact]
    public void OverTheGameOverPanelNoGivesBackTimeAndButtons()
    {
        f.Host.StepSeconds(0.6);
        Params.ShieldCount = 1;
        f.Craft.DamageCalk();
        f.Host.StepUntil(() => SceneObject.Find("Canvas/" + UiGame.ContinueDialogName) != null, 60 * 6);
        f.Host.Step(); // it pops in from nothing
        f.Host.Tap("Canvas/" + UiGame.ContinueDialogName + "/ButtonCancel");
        f.Host.StepSeconds(0.5);
        Assert.True(f.Ui.ButtonCancel!.ActiveSelf);

        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.6);
        Assert.Equal(0f, Time.TimeScale);
        f.Host.Tap(Q + "/Line/ButtonNo");
        f.Host.Step();
        // There is no flight left to resume, so No restores the time scale itself and shows
        // neither play nor pause. The panel's cancel button remains usable and leads to the title
        // scene.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Ui.ButtonPlay!.ActiveSelf);
        Assert.False(f.Ui.ButtonPause!.ActiveSelf);
        Assert.True(f.Ui.ButtonCancel!.ActiveSelf);
        f.Host.Tap("Canvas/UiGame/ButtonCancel");
        f.Host.StepSeconds(0.7);
        Assert.Equal("Title", SceneManager.Active);
    }

    [Fact]
    public void BeforeTheLaunchNoGivesBackTheTimeScale()
    {
        // Fly is not called, so the craft has not launched and has not yet handed over the pause
        // button. The No must therefore undo the whole pause, including the mask flag.
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.6);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Ui.ButtonPlay!.ActiveSelf);
        f.Host.PressKey(Key.Escape);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Ui.ButtonPlay!.ActiveSelf);
        Assert.False(f.Ui.ButtonPause!.ActiveSelf);
        Assert.False(Params.isMaskNow);
    }

    // The craft reports it is down (or the warp ends) inside the prompt's half second, or in the very
    // frame the prompt opens: the continue offer or the result takes over, the prompt goes, and the
    // flight after a continue runs under no prompt and can be paused by the next one.
    [Theory]
    [InlineData(0)]
    [InlineData(24)]
    public void AGameOverInsideThePromptsHalfSecondClosesThePrompt(int framesBefore)
    {
        Fly();
        // The key is held without stepping, so with 0 frames the key press and the game-over flag
        // are handled in the same frame. With 24, one frame sees the key down and 23 more follow
        // its release, which is still before the pause.
        f.Host.HoldKey(Key.Escape);
        if (framesBefore > 0)
        {
            f.Host.Step();
            f.Host.ReleaseKey(Key.Escape);
            f.Host.Step(framesBefore - 1);
        }
        // Setting the flag directly places the game over on an exact frame, which shooting the
        // craft down could not do.
        f.Craft.ContinueFlg = true;
        f.Host.Step();
        f.Host.ReleaseKey(Key.Escape);
        Assert.Equal(0, Prompts);

        // The half second has passed, so a pause left pending would have struck by now. "9"
        // appears after 1.5 seconds of game time, which shows that the countdown ran at normal
        // speed.
        f.Host.StepSeconds(1.7);
        Assert.Equal(1f, Time.TimeScale);
        const string C = "Canvas/" + UiGame.ContinueDialogName;
        Assert.Equal("9", SceneObject.Find(C)!.Transform.Find("TextCount")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.False(f.Ui.ButtonPlay!.ActiveSelf);
        f.Host.Tap(C + "/ButtonYes");
        f.Host.StepSeconds(0.5);
        Assert.Null(SceneObject.Find(C));
        Assert.True(Params.isContinue);
        Assert.True(f.Ui.ButtonPause!.ActiveSelf);

        float t = Time.Now;
        f.Host.StepSeconds(1);
        Assert.Equal(0, Prompts);
        // One second of stepping must give one second of game time, so nothing paused the resumed
        // flight. The next press then opens a prompt that pauses as usual.
        Assert.Equal(1f, Time.Now - t, 2);
        f.Host.PressKey(Key.Escape);
        Assert.Equal(1, Prompts);
        f.Host.StepSeconds(0.5);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Ui.ButtonPlay!.ActiveSelf);
    }

    // The continue dialog takes the key while it closes: it answers as its cancel does (the decline
    // replaces the Yes) and no quit prompt opens.
    [Fact]
    public void TheBackKeyDuringTheContinuesCloseDeclinesAndOpensNoPrompt()
    {
        Fly();
        f.Craft.ContinueFlg = true;
        f.Host.StepSeconds(0.3); // it pops in from nothing
        const string C = "Canvas/" + UiGame.ContinueDialogName;
        f.Host.Tap(C + "/ButtonYes");
        f.Host.PressKey(Key.Escape);
        // One second covers both the restarted close and the half second after which a quit prompt
        // would have paused the game.
        f.Host.StepSeconds(1);
        Assert.Null(SceneObject.Find(C));
        Assert.False(Params.isContinue);
        Assert.NotNull(SceneObject.Find("Canvas/GameOver(Clone)"));
        Assert.Equal(0, Prompts);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AStageClearInsideThePromptsHalfSecondClosesThePrompt()
    {
        Fly();
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.2);
        // Raised 0.2 seconds into the prompt, before its pause. The prompt must go and take the
        // pending pause with it, or the result panel would stop partway; a height scale of 1 shows
        // that it opened fully.
        f.Ui.OnStageClear();
        f.Host.Step();
        Assert.Equal(0, Prompts);
        f.Host.StepSeconds(2.5);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Ui.ButtonPlay!.ActiveSelf);
        Assert.Equal(1f, SceneObject.Find("Canvas/" + DialogResult.InstanceName)!.Transform.LocalScale.Y, 2);
    }

    [Fact]
    public void APromptOverTheResultPausesItAndNoLetsItRunOn()
    {
        Fly();
        f.Ui.OnStageClear();
        // The reverse order: the result is already opening when the prompt appears and freezes it.
        // After No it must carry on to full height by itself, with no tap on the play button.
        f.Host.StepSeconds(0.2);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.6);
        Assert.Equal(0f, Time.TimeScale);
        f.Host.Tap(Q + "/Line/ButtonNo");
        f.Host.StepSeconds(2.5);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Ui.ButtonPlay!.ActiveSelf);
        Assert.Equal(1f, SceneObject.Find("Canvas/" + DialogResult.InstanceName)!.Transform.LocalScale.Y, 2);
    }

    [Fact]
    public void YesQuitsTheProgram()
    {
        Fly();
        f.Host.PressKey(Key.Escape);
        // Still ahead of the pause at half a second, so Yes is answered while time is running.
        f.Host.StepSeconds(0.45);
        f.Host.Tap(Q + "/Line/ButtonYes");
        Assert.True(f.Host.QuitRequested);
    }

    [Fact]
    public void PauseStopsTheGameAtTimeScaleZeroAndTheButtonsStillWork()
    {
        Fly();
        f.Host.Tap("Canvas/UiGame/ButtonPause");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Ui.ButtonPlay!.ActiveSelf);
        float t = Time.Now;
        f.Host.StepSeconds(1);
        // Compared exactly, without a tolerance: at time scale 0 a frame adds nothing to game
        // time. The tap on the play button has to work in that state, or the pause could not be
        // ended.
        Assert.Equal(t, Time.Now);
        f.Host.Tap("Canvas/UiGame/ButtonPlay");
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(f.Ui.ButtonPause!.ActiveSelf);
        Assert.False(f.Ui.ButtonPlay!.ActiveSelf);
    }
}
