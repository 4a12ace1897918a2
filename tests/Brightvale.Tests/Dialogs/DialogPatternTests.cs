/*
 * Drives dialogs on the headless host and checks how they close, hand over to the stage start,
 * block taps and fill their texts, and that what an opened dialog shows stays inside its panel.
 * Each test builds its own DialogWorld, sets the static Params its template reads, opens the
 * dialog and then steps time between assertions. Params are set after the world is built, because
 * its constructor runs the fresh install, and before the dialog opens.
 */
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Xunit;

namespace Brightvale.Tests.Dialogs;

public sealed class DialogPatternTests
{
    [Fact]
    public void OneBackPressClosesOnlyTheNewerDialogAndAPressDuringItsCloseChangesNothing()
    {
        using var w = new DialogWorld();
        Params.TitleStageNo = 4;
        var older = w.Open(DialogStart.TemplatePath);
        var newer = w.Open(DialogStart.TemplatePath);
        w.Back();
        Assert.True(newer.GetComponent<DialogStart>()!.IsClosing);
        Assert.False(older.GetComponent<DialogStart>()!.IsClosing);
        w.Host.StepSeconds(0.5);
        // The variable still holds its reference; a destroyed SceneObject compares equal to null
        // through its own operator, so Assert.Null, which looks at the reference, would not do
        // here.
        Assert.True(newer == null);
        Assert.True(older);

        w.Back();
        Assert.True(older.GetComponent<DialogStart>()!.IsClosing);
        w.Back(); // during its close: the pattern takes the key and does nothing more
        w.Host.StepSeconds(0.5);
        Assert.True(older == null);
        // Three presses give two clicks: the one during the close is silent as well as without
        // effect.
        Assert.Equal(2, w.Played.Count(n => n == "SeClick"));
    }

    // The title controller under its veil, as the title scene has them: a start fades out before the stage loads.
    static UiTitle Title()
    {
        // The canvas is looked up by name in the running scene, so a DialogWorld must exist before
        // this is called.
        UiBuilder.Fill(DialogWorld.Canvas, "UiTransition").AddComponent<TransitionScaleMask>();
        return new SceneObject("UiTitle").AddComponent<UiTitle>();
    }

    // Another button during the close replaces the running close: only the last answer's completion
    // runs. A cancel after a start starts no stage, though the stage number is set and the stage
    // select closes anyway; a start after a cancel starts it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyTheLastAnswerDuringTheCloseRuns(bool startLast)
    {
        using var w = new DialogWorld();
        Params.TitleStageNo = 7;
        // Differs from TitleStageNo, so the 7 found at the end proves that a start was answered.
        Params.StageNo = 0;
        var title = Title();
        var select = w.Open(UiTitleStage.TemplatePath).GetComponent<UiTitleStage>()!;
        var d = w.Open(DialogStart.TemplatePath);
        var dialog = d.GetComponent<DialogStart>()!;
        w.Host.Tap("Canvas/DialogStart(Clone)/Line/" + (startLast ? "ButtonCancel" : "ButtonStart"));
        // The close ends within 0.45 seconds, so at 0.2 the second answer arrives while the first
        // close still runs.
        w.Host.StepSeconds(0.2);
        if (startLast) dialog.OnClickStart();
        else dialog.OnClickCancel();
        w.Host.StepSeconds(0.5);
        Assert.True(d == null);
        // This is 7 in both cases: the start sets it at once, and a later cancel does not put it
        // back. Only SceneChangeAsked tells the two orders apart.
        Assert.Equal(7, Params.StageNo);
        Assert.True(select.IsClosing);
        Assert.Equal(startLast, title.SceneChangeAsked);
    }

    [Fact]
    public void TheCloseShrinksTheLineAndFadesTheBackdropOnGameTime()
    {
        using var w = new DialogWorld();
        var d = w.Open(DialogStart.TemplatePath);
        var back = d.GetComponent<Image>()!;
        Assert.Equal(DialogBase.BackdropAlpha, back.Color.A, 3);
        Assert.True(back.RaycastTarget);
        d.GetComponent<DialogStart>()!.OnClickCancel();
        // The time scale is static and outlives the test; DialogWorld.Dispose sets it back to 1
        // even when an assertion below fails.
        Brightvale.Engine.Timing.Time.TimeScale = 0;
        w.Host.StepSeconds(1);
        Assert.True(d); // frozen with the game
        Brightvale.Engine.Timing.Time.TimeScale = 1;
        w.Host.StepSeconds(0.3);
        var line = d.Transform.Find("Line")!;
        Assert.InRange(line.LocalScale.X, 0.01f, 0.99f);
        // The root keeps its full size while its Line shrinks, so the backdrop covers the same
        // area until it has faded.
        Assert.Equal(Vector3.One, d.Transform.LocalScale);
        Assert.True(back.Color.A < 0.37f);
        w.Host.StepSeconds(0.15);
        // 0.3 + 0.15 = 0.45 seconds of running time finish the close; the second spent frozen
        // counts for nothing.
        Assert.True(d == null);
    }

    /// <summary>
    /// Languages 0 and 1 keep whatever font the template gives each text. Languages 2 and 3 switch
    /// to FontArial and 4 to FontNikumaru, so the expected font matters only where switched is
    /// true.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void FilledTextsTakeTheFontOfTheLanguage(int language, bool switched)
    {
        using var w = new DialogWorld(language);
        var d = w.Open(DialogAppQuit.TemplatePath);
        var expected = language == 4 ? Localize.FontNikumaru : Localize.FontArial;
        foreach (var path in new[] { "Line/Icon/Text", "Line/Text", "Line/ButtonYes/Text", "Line/ButtonNo/Text" })
        {
            var text = d.Transform.Find(path)!.SceneObject.GetComponent<Text>()!;
            if (switched) Assert.Same(expected, text.Font);
            else Assert.Same(TemplateFont(path), text.Font);
        }
        Assert.Equal(Localize.DialogAppQuitText[language], DialogWorld.TextAt(d, "Line/Text"));
        Assert.Equal(Localize.NoText[language], DialogWorld.TextAt(d, "Line/ButtonNo/Text"));
    }

    /// <summary>
    /// Builds the template into a bare object instead of opening it as a dialog, which gives the
    /// font before any language is applied. The caller compares by reference, so both builds must
    /// yield the same Font instance.
    /// </summary>
    static Font TemplateFont(string path)
    {
        var probe = Templates.Load(DialogAppQuit.TemplatePath);
        var root = new SceneObject("probe");
        probe.BuildInto(root);
        var f = root.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Font;
        SceneObject.Destroy(root);
        return f;
    }

    /// <summary>
    /// The stage number counts from zero inside and from one on screen: 0 shows as "1", 29 as "30".
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(29, "30")]
    public void TheStageStartDialogShowsTheStageNumber(int titleStageNo, string shown)
    {
        // Language 4 is the one that switches filled texts to FontNikumaru, so the font check
        // below would catch a number treated like a text.
        using var w = new DialogWorld(4);
        Params.TitleStageNo = titleStageNo;
        var d = w.Open(DialogStart.TemplatePath);
        var text = d.Transform.Find("Line/TextStage")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(shown, text.Value);
        Assert.NotSame(Localize.FontNikumaru, text.Font); // a number keeps the template's font
    }

    [Fact]
    public void StartClosesTheStageSelectAndThenStartsTheStage()
    {
        using var w = new DialogWorld();
        Params.TitleStageNo = 12;
        var title = Title();
        var select = w.Open(UiTitleStage.TemplatePath).GetComponent<UiTitleStage>()!;
        w.Open(DialogStart.TemplatePath);
        w.Host.Tap("Canvas/DialogStart(Clone)/Line/ButtonStart");
        // The tap sets the stage number and starts closing the stage select at once, but the scene
        // change waits until the dialog's own close has completed.
        Assert.Equal(12, Params.StageNo);
        Assert.True(select.IsClosing);
        Assert.False(title.SceneChangeAsked);
        w.Host.StepSeconds(0.45);
        Assert.True(title.SceneChangeAsked); // it fades out, then loads the stage
        Assert.Null(SceneObject.Find("DialogStart(Clone)"));
        Assert.Null(SceneObject.Find("UiTitleStage(Clone)"));
    }

    [Fact]
    public void CancelLeavesTheStageNumberAndTheStageSelect()
    {
        using var w = new DialogWorld();
        Params.TitleStageNo = 12;
        // Differs from TitleStageNo, so a cancel that copied the 12 would show.
        Params.StageNo = 3;
        var title = Title();
        var select = w.Open(UiTitleStage.TemplatePath).GetComponent<UiTitleStage>()!;
        w.Open(DialogStart.TemplatePath);
        w.Host.Tap("Canvas/DialogStart(Clone)/Line/ButtonCancel");
        w.Host.StepSeconds(0.5);
        Assert.Equal(3, Params.StageNo);
        Assert.False(select.IsClosing);
        Assert.False(title.SceneChangeAsked);
        Assert.Contains("SeClick", w.Played);
    }

    [Fact]
    public void TheBackdropBlocksWhatLiesBeneath()
    {
        using var w = new DialogWorld();
        int taps = 0;
        // Added before the dialog, so it lies beneath it on the same canvas; the counter rises
        // only if a tap gets through.
        UiBuilder.Button(DialogWorld.Canvas, "Beneath", "x", new Vector2(-500, 300), new Vector2(100, 60), () => taps++);
        w.Host.Step();
        w.Open(DialogStart.TemplatePath);
        w.Host.Tap("Canvas/Beneath");
        Assert.Equal(0, taps);
    }
}


/// <summary>
/// Opens each dialog with long content, waits until it stands still and checks every visible
/// graphic against the frame of its panel.
/// </summary>
public sealed class DialogLayoutTests
{
    /// <summary>
    /// Allows half a pixel on each side for rounding: a frame starting at 100 accepts a part
    /// starting at 99.5, but not one at 99.
    /// </summary>
    static bool Encloses(Rect outer, Rect inner) =>
        outer.XMin - 0.5f <= inner.XMin && outer.YMin - 0.5f <= inner.YMin
        && outer.XMax + 0.5f >= inner.XMax && outer.YMax + 0.5f >= inner.YMax;

    /// <summary>
    /// Walks depth first, each parent before its children, and leaves out t itself.
    /// </summary>
    static IEnumerable<Transform> Below(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Below(c)) yield return d;
        }
    }

    /// <summary>
    /// With partsOf null the parts are those below the panel. The continue dialog's buttons stand
    /// beside its Panel, not below it, so its parts are collected from partsOf and still measured
    /// against the panel.
    /// </summary>
    [Theory]
    [InlineData(DialogStart.TemplatePath, "Line", null)]
    [InlineData(DialogAppQuit.TemplatePath, "Line", null)]
    [InlineData(DialogGameStartCharge.BuyErrorPath, "Line", null)]
    [InlineData(DialogContinue.TemplatePath, "Panel", "")]
    [InlineData(DialogGameStartCharge.TemplatePath, "Back", null)]
    [InlineData(DialogResult.TemplatePath, "Back", null)]
    public void EverythingShownLiesInsideThePanelOnceOpen(string path, string panel, string? partsOf)
    {
        using var w = new DialogWorld(language: 4); // the Spanish texts are the longest
        Params.ResultEnemyOnCount = 40;
        Params.ResultEnemyDestroyCount = 37;
        Params.ResultComboMax = Params.ResultEnemyPowerCount = Params.ResultHomingHitCount = 999;
        Params.ResultRank1 = Params.ResultRank2 = "AAA";
        Params.ResultBonusCoin = 99999;
        var d = w.Open(path);
        w.Host.StepSeconds(7); // the larger panels have opened and revealed every row
        var frame = RectTransform.Of(d.Transform.Find(panel)!.SceneObject).ScreenBounds;
        var root = partsOf is null ? d.Transform.Find(panel)! : d.Transform.Find(partsOf)!;
        foreach (var t in Below(root))
        {
            // The panel is skipped by name because the walk can reach it too. Objects without a
            // Graphic draw nothing, so their boxes may be any size.
            if (t.SceneObject.Name == panel || !t.SceneObject.ActiveInHierarchy || !t.SceneObject.GetComponent<Graphic>()) continue;
            Assert.True(Encloses(frame, RectTransform.Of(t.SceneObject).ScreenBounds), $"{t.Path} sticks out of {panel}");
        }
    }
}
