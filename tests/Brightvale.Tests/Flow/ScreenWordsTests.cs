using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Tests.Core;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Flow;

/// <summary>What a player reads on the flight screens is in their language.</summary>
public sealed class ScreenWordsTests
{
    // Fixed in every language: the HUD's level and gauge texts, the bosses' bar titles, the keys, OK,
    // and the lines of the title's logo, which is a picture.
    static readonly HashSet<string> Fixed = ["Lv1", "Lv2", "Lv3", "---/---", "BOSS", "ENEMY", "[Z]", "[X]", "OK",
        "BRIGHTVALE", "SKY RAIL SHOOTER", "TIRADOR DEL CIELO"];

    // Labels that stay as their screen's template has them: the result dialog's heading and rows.
    static readonly string[] TemplateWords = [DialogResult.TemplatePath];

    // Texts of a template that no language changes: the settings dialog's two switches and its share
    // and licence buttons, the licence panel's heading and the licences as they are written, and the
    // backup the transfer dialog shows.
    static readonly Dictionary<string, string[]> TemplateLabels = new()
    {
        [DialogSetting.TemplatePath] = ["SE", "BGM", DialogSetting.ShareLabel, DialogSetting.LicenseLabel],
        [DialogLicense.TemplatePath] = [DialogLicense.Heading, DialogLicense.LicenceText()],
        ["Prefabs/Ui/DialogMigrateFinish"] = ["ABCD1234", "pass"],
    };

    // An entry with a placeholder matches every text it formats to.
    static Func<string, bool> OwnWords(int language)
    {
        var rows = LocalizeTests.AllTables().Select(t => t.row[language]).ToList();
        var exact = rows.ToHashSet(StringComparer.Ordinal);
        exact.Add(Localize.MorvaneAdMessage[language]); // the cross-promotion's words come with the server data
        var formats = rows.Where(r => r.Contains("{0}", StringComparison.Ordinal))
            .Select(r => new System.Text.RegularExpressions.Regex("^" + string.Join("(?s:.+)", r.Split("{0}").Select(System.Text.RegularExpressions.Regex.Escape)) + "$"))
            .ToList();
        return v => exact.Contains(v) || formats.Any(f => f.IsMatch(v));
    }

    // The texts under a root (the canvas), shown or waiting to be shown, that are neither the
    // language's nor fixed.
    static List<string> Foreign(int language, Transform? root = null, string[]? kept = null)
    {
        var own = OwnWords(language);
        var foreign = new List<string>();
        foreach (var t in (root ?? SceneObject.Find("Canvas")!.Transform).SceneObject.GetComponentsInChildren<Text>())
        {
            if (!t.Value.Any(char.IsAsciiLetter) || Fixed.Contains(t.Value) || (kept?.Contains(t.Value) ?? false)) continue;
            if (!own(t.Value)) foreign.Add($"{t.SceneObject.Name}: \"{t.Value}\"");
        }
        return foreign;
    }

    // Every screen and dialog template, opened on its own in each language.
    [Fact]
    public void EveryDialogSpeaksThePlayersLanguage()
    {
        var foreign = new List<string>();
        var paths = Templates.Paths.Where(p => p.StartsWith("Prefabs/Ui/", StringComparison.Ordinal) && !TemplateWords.Contains(p))
            .Order(StringComparer.Ordinal).ToList();
        for (int language = 0; language < Localize.LanguageCount; language++)
            foreach (var path in paths)
            {
                using var w = new Brightvale.Tests.Dialogs.DialogWorld(language);
                var d = Brightvale.Tests.Dialogs.DialogCatalogueTests.Open(path);
                w.Host.StepSeconds(2.5);
                if (!d) continue;
                foreign.AddRange(Foreign(language, d.Transform, TemplateLabels.GetValueOrDefault(path))
                    .Select(f => $"{(Localize.LanguageType)language} {path} {f}"));
            }
        Assert.True(foreign.Count == 0, string.Join("\n", foreign));
    }

    public static TheoryData<int> Languages() => new(Enumerable.Range(0, Localize.LanguageCount));

    static string FaceOf(int language) => language switch { 2 or 3 => "Arial", 4 => "Rounded", _ => Font.Arial.Name };

    // A stage flown from the launch, shot down and the continue declined: the steering hint, the fire
    // buttons, the HUD and the game-over panel with its button all speak the player's language.
    [Theory]
    [MemberData(nameof(Languages))]
    public void TheFlightAndTheGameOverPanelSpeakThePlayersLanguage(int language)
    {
        using var spoken = new Spoken(language);
        using var f = new FlightHarness(GameScene.Name, frames: 1, standIns: true);
        Assert.Equal(language, Localize.Language);
        var hint = SceneObject.FindComponent<Text>("Canvas/JoySwipe/Hint")!;
        Assert.Equal(Localize.SteerHintText[language], hint.Value);
        Assert.Equal(FaceOf(language), hint.Font.Name);
        Assert.Equal(Localize.VulcanButtonText[language], SceneObject.Find("Canvas")!.Transform.FindComponent<Text>("Joybutton/Text")!.Value);
        Assert.Empty(Foreign(language));

        f.Host.StepSeconds(0.6);
        Params.ShieldMax = 3;
        Params.ShieldCount = 1;
        f.Craft.DamageCalk();
        const string dialog = "Canvas/" + UiGame.ContinueDialogName;
        f.Host.StepUntil(() => SceneObject.Find(dialog) != null, 60 * 6);
        f.Host.Step();
        f.Host.Tap(dialog + "/ButtonCancel");
        f.Host.StepUntil(() => SceneObject.Find("Canvas/GameOver(Clone)") != null, 60 * 2);
        f.Host.StepSeconds(1.5);

        var title = SceneObject.FindComponent<Text>("Canvas/UiGame/ButtonCancel/Text")!;
        Assert.True(title.SceneObject.ActiveInHierarchy);
        Assert.Equal(Localize.BackToTitleText[language], title.Value);
        Assert.Equal(FaceOf(language), title.Font.Name);
        Assert.Empty(Foreign(language));
    }

    // The tutorial shows the same controls, with its windows over them.
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void TheTutorialSpeaksThePlayersLanguage(int language)
    {
        using var spoken = new Spoken(language);
        using var f = new FlightHarness(TutorialScene.Name, frames: 1);
        f.Host.StepSeconds(16);
        Assert.Equal(Localize.SteerHintText[language], SceneObject.FindComponent<Text>("Canvas/JoySwipe/Hint")!.Value);
        Assert.Empty(Foreign(language));
    }

    // The title's buttons and labels, in every language.
    [Theory]
    [MemberData(nameof(Languages))]
    public void TheTitleSpeaksThePlayersLanguage(int language)
    {
        using var spoken = new Spoken(language);
        using var f = new Brightvale.Tests.Title.TitleFixture(language: language);
        f.Host.Step();
        Assert.Equal(Localize.StartText[language], f.Canvas.FindComponent<Text>("UiTitle/ButtonStage/Text")!.Value);
        Assert.Empty(Foreign(language));
    }
}
