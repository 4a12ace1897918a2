/*
 * Checks the result dialog after a stage clear: when its rows appear, how its numbers count, when
 * coins and energy are paid and saved, and what leaving early does. Clear fills the static result
 * counters, triggers the clear and returns the time of the dialog's first frame; the tests measure
 * their moments from that time. The last class looks only at the bonus, which is known as soon as
 * the clear is called.
 */
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Dialogs;

public sealed class ResultDialogTests : IDisposable
{
    const string D = "Canvas/" + DialogResult.InstanceName;
    readonly FlightHarness f = new(GameScene.Name, frames: 1, standIns: true);
    readonly List<string> played = new();

    public ResultDialogTests()
    {
        // Field initialisers run before this body, so the harness has already been built when the
        // sound source is taken. The names collected here let tests check which sounds were
        // started.
        SoundController.AudioSources[1].OneShotStarted += c => played.Add(c.Name);
        f.Host.StepSeconds(0.6);
    }

    public void Dispose() => f.Dispose();

    // Clears the stage with these counters; returns the game time of the dialog's first frame.
    float Clear(int on = 20, int destroyed = 17, int power = 20, int combo = 5, int hits = 30)
    {
        Params.ResultEnemyOnCount = on;
        Params.ResultEnemyDestroyCount = destroyed;
        Params.ResultEnemyPowerCount = power;
        Params.ResultComboMax = combo;
        Params.ResultHomingHitCount = hits;
        // The counters have to be set before this call, which works out the bonus from them; the
        // step after it brings the dialog's first frame.
        f.Ui.OnStageClear();
        f.Host.Step();
        return Time.Now;
    }

    /// <summary>
    /// Looked up on every use, and throws once the dialog is hidden, because Find then returns
    /// null.
    /// </summary>
    static Transform Dialog => SceneObject.Find(D)!.Transform;
    /// <summary>
    /// Rows count from 1: the first holds the shot-down share, the fourth the energy bonus and the
    /// fifth the coin bonus.
    /// </summary>
    static string Number(int row) => Dialog.Find($"Back/TextTitle{row}/Text")!.SceneObject.GetComponent<Text>()!.Value;
    static bool RowShown(int row) => Dialog.Find($"Back/TextTitle{row}")!.SceneObject.ActiveSelf;

    [Fact]
    public void TheShotDownShareCountsInStepsOfATenth()
    {
        float t0 = Clear(destroyed: 17);
        var shown = new List<string>();
        while (Time.Now - t0 < 4)
        {
            f.Host.Step();
            var n = Number(1);
            // Keeps a text only when it differs from the last one kept, so the list holds the
            // steps and not the frames.
            if (n != "" && (shown.Count == 0 || shown[^1] != n)) shown.Add(n);
        }
        // 17 of 20 is 85%. A tenth of that in whole numbers is 8, so ten steps lead to 80 and a
        // last one goes to the exact 85.
        Assert.Equal(["8%", "16%", "24%", "32%", "40%", "48%", "56%", "64%", "72%", "80%", "85%"], shown);
        Assert.Equal("AA", Dialog.Find("Back/TextTitle1/TextRank")!.SceneObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void RowsAppearOneAfterAnotherAndTheCancelButtonLast()
    {
        int coins = Params.CoinCount;
        float t0 = Clear();
        Assert.Equal(0f, Dialog.LocalScale.X);
        Assert.All(Enumerable.Range(1, 5), r => Assert.False(RowShown(r)));
        // The dialog is at full size by 2.45 s with no row yet. Row 1 comes at about 2.5 s, row 5
        // at about 5.5 s and the cancel button by 6.05 s; the checks stand 0.05 s to either side
        // of the rows' moments.
        f.StepTo(t0, 2.45f);
        Assert.Equal(System.Numerics.Vector3.One, Dialog.LocalScale);
        Assert.False(RowShown(1));
        f.StepTo(t0, 2.55f);
        Assert.True(RowShown(1));
        Assert.Equal("", Dialog.Find("Back/TextTitle1/TextRank")!.SceneObject.GetComponent<Text>()!.Value);
        f.StepTo(t0, 3.05f);
        Assert.Contains("Result3", played);
        f.StepTo(t0, 5.45f);
        Assert.False(RowShown(5));
        Assert.Equal(coins, Params.CoinCount);
        f.StepTo(t0, 5.55f);
        Assert.True(RowShown(5));
        // The coins are paid and saved as row 5 appears, before the player can leave, so leaving
        // cannot lose them.
        Assert.Equal(coins + Params.ResultBonusCoin, Params.CoinCount);
        Assert.Equal(coins + Params.ResultBonusCoin, KeyValueStore.GetInt("CoinCount", -1));
        Assert.False(Dialog.Find("Back/ButtonCancel")!.SceneObject.ActiveSelf);
        f.StepTo(t0, 6.05f);
        Assert.True(Dialog.Find("Back/ButtonCancel")!.SceneObject.ActiveSelf);
        Assert.Contains("Result2", played);
    }

    [Fact]
    public void TheEnergyBonusAddsTheHitsExactlyEvenPastTheTank()
    {
        // With 240 of 250 in the tank, 30 hits must give 270: the bonus is not cut off at the
        // maximum.
        Params.HomingLaserMax = 250;
        Params.HomingLaserCount = 240;
        float t0 = Clear(hits: 30);
        f.StepTo(t0, 8);
        Assert.Equal("30", Number(4));
        Assert.Equal(270, Params.HomingLaserCount);
    }

    [Fact]
    public void RowsWithNothingToCountStayEmptyAndAddNoEnergy()
    {
        Params.HomingLaserCount = 100;
        float t0 = Clear(combo: 0, hits: 0);
        f.StepTo(t0, 8);
        // The row itself is shown, but its number stays an empty text and not "0".
        Assert.True(RowShown(4));
        Assert.Equal("", Number(2));
        Assert.Equal("", Number(3));
        Assert.Equal("", Number(4));
        Assert.Equal(100, Params.HomingLaserCount);
    }

    // Hidden, the dialog stops counting: only the energy counted so far is added and saved.
    [Fact]
    public void LeavingWhileTheEnergyBonusCountsSavesOnlyWhatItCounted()
    {
        Params.HomingLaserCount = 100;
        Clear(hits: 15); // one a tick: 15 ticks, more than the second before the cancel button
        f.Host.StepUntil(() => Dialog.Find("Back/ButtonCancel")!.SceneObject.ActiveSelf, 60 * 8);
        // Taken before the tap, because the hidden dialog can no longer be found by its path,
        // while this component can still be read.
        var row4 = Dialog.Find("Back/TextTitle4/Text")!.SceneObject.GetComponent<Text>()!;
        f.Host.Tap(D + "/Back/ButtonCancel");
        int counted = int.Parse(row4.Value, System.Globalization.CultureInfo.InvariantCulture);
        // The tap comes in the first frames of the button, so the count has begun but not reached
        // its 15.
        Assert.InRange(counted, 1, 14);
        Assert.Equal(100 + counted, Params.HomingLaserCount);
        Assert.Null(SceneObject.Find(D)); // hidden
        f.Host.StepSeconds(0.7);
        Assert.Equal("Title", SceneManager.Active);
        Assert.Equal(100 + counted, KeyValueStore.GetInt("HomingLaserCount", -1));
    }

    [Fact]
    public void ASecondCancelDuringTheFadeSavesAndLoadsOnce()
    {
        float t0 = Clear();
        f.StepTo(t0, 6.1f);
        int loads = f.Host.World.SceneLoads;
        f.Host.Tap(D + "/Back/ButtonCancel");
        // Called directly, since the button went away with the dialog. One call comes before the
        // next step and one after it; neither may save, load or click again.
        f.Ui.OnClickCancel();
        f.Host.Step();
        f.Ui.OnClickCancel();
        f.Host.StepSeconds(0.7);
        Assert.Equal(loads + 1, f.Host.World.SceneLoads);
        Assert.Single(played, n => n == "SeClick");
    }

    // The heading and the row labels are the template's: its text and its font in every language,
    // whatever the language's own face (the Chinese one is stood in for, as on the desktop it is the
    // template's own stack).
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheLabelsAreTheTemplatesInEveryLanguageWithNoFontSwitch(int language)
    {
        // Both settings are static, so they are kept here and put back in the finally block even
        // when a check fails.
        var (arial, spoken) = (Localize.FontArial, Localize.Language);
        // A font other than Font.Arial, so that a label switched to the language's font would fail
        // the Assert.Same below.
        Localize.FontArial = Font.Get("Arial (Chinese)");
        try
        {
            Localize.Language = language;
            float t0 = Clear();
            f.StepTo(t0, 6.1f);
            // Paths and labels run in parallel, the heading first and then rows 1 to 5, so
            // RowLabels must keep the order of the rows.
            string[] paths = ["Back/TextTitleStage", .. Enumerable.Range(1, 5).Select(r => $"Back/TextTitle{r}")];
            string[] labels = [DialogResult.Heading, .. DialogResult.RowLabels];
            for (int i = 0; i < paths.Length; i++)
            {
                var text = Dialog.Find(paths[i])!.SceneObject.GetComponent<Text>()!;
                Assert.Equal(labels[i], text.Value);
                Assert.Same(Font.Arial, text.Font);
            }
        }
        finally { (Localize.FontArial, Localize.Language) = (arial, spoken); }
    }

    /// <summary>
    /// The data gives the enemies that appeared first, while ShotDownPercent takes the destroyed
    /// ones first. 17 of 20 gives 85; with none appeared the share is 0 even for 3 destroyed, so
    /// nothing is divided by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(20, 17, 85)]
    [InlineData(3, 3, 100)]
    [InlineData(0, 3, 0)]
    public void TheShotDownShareIsWholePercentAndNothingOverNothing(int on, int destroyed, int percent) =>
        Assert.Equal(percent, DialogResult.ShotDownPercent(destroyed, on));
}

/// <summary>
/// A level below the table gives its lowest bonus, 200, and 59, 60 and 5000 alike give the highest,
/// 3150, so a strange saved level cannot index outside the table.
/// </summary>
public sealed class StageClearRangeTests
{
    [Theory]
    [InlineData(-5, 200)]
    [InlineData(59, 3150)]
    [InlineData(60, 3150)]
    [InlineData(5000, 3150)]
    public void AProgressLevelOutsideTheCoinTableUsesItsNearestEnd(int stageLevelNo, int baseBonus)
    {
        using var f = new FlightHarness(GameScene.Name, frames: 1, standIns: true);
        f.Host.StepSeconds(0.6);
        // Set after the scene has run and right before the clear, which reads it for the base
        // bonus.
        Params.StageLevelNo = stageLevelNo;
        f.Ui.OnStageClear();
        Assert.Equal(baseBonus, Params.ResultBonusCoin); // no enemies: ranks C, the base bonus
        f.Host.Step();
    }
}
