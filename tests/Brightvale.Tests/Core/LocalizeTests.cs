/*
 * Checks the game's text tables and the choice of display language, from a language tag or the
 * device's settings to the words and font on screen. AllTables reads the tables by reflection and
 * turns them into rows of texts, indexed Japanese, English, simplified Chinese, traditional
 * Chinese, Spanish; the placeholder check and the line wrapping check both run over those rows.
 * Other tests drive the language sources and a headless host whose first frame picks the language.
 * The language override, environment variables and settings outlive a test, so a test that changes
 * them puts them back in a finally block.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Support;
using Xunit;
using L = Brightvale.Game.Core.Localize;

namespace Brightvale.Tests.Core;

public class LocalizeTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row of a theory also starts from
    /// the fresh state.
    /// </summary>
    public LocalizeTests() => CoreFixture.FreshInstall();

    /// <summary>
    /// The script part of a tag outranks its region: zh_HK gives Tw, but zh-Hans-HK gives Cn. Both
    /// separators are accepted, an encoding or @ suffix changes nothing, and an empty tag or a
    /// language without a table falls back to English.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", L.LanguageType.Jp)]
    [InlineData("ja", L.LanguageType.Jp)]
    [InlineData("zh", L.LanguageType.Cn)]
    [InlineData("zh_CN.UTF-8", L.LanguageType.Cn)]
    [InlineData("zh-Hans-SG", L.LanguageType.Cn)]
    [InlineData("zh-Hans-HK", L.LanguageType.Cn)]
    [InlineData("zh_Hans_TW.UTF-8", L.LanguageType.Cn)]
    [InlineData("zh_TW.UTF-8", L.LanguageType.Tw)]
    [InlineData("zh_HK", L.LanguageType.Tw)]
    [InlineData("zh-Hant", L.LanguageType.Tw)]
    [InlineData("zh-Hant-MO", L.LanguageType.Tw)]
    [InlineData("es_MX.UTF-8", L.LanguageType.Sp)]
    [InlineData("es", L.LanguageType.Sp)]
    [InlineData("pt_BR.UTF-8", L.LanguageType.En)]
    [InlineData("ko_KR", L.LanguageType.En)]
    [InlineData("fr-FR", L.LanguageType.En)]
    [InlineData("en_GB@euro", L.LanguageType.En)]
    [InlineData("", L.LanguageType.En)]
    public void LanguageChoice(string tag, L.LanguageType expected) => Assert.Equal(expected, L.ChooseLanguage(tag));

    /// <summary>
    /// Yields one row per text, with its five languages side by side. A string[] is a row already;
    /// a string[,] is indexed [language, item], so each item becomes a row named like HLName[3].
    /// Fields of other types are passed over, and a new public static string table is picked up
    /// without being listed here.
    /// </summary>
    internal static IEnumerable<(string name, string[] row)> AllTables()
    {
        foreach (var f in typeof(L).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.Name is "SocialText" or "MorvaneAdMessage") continue; // server data, not a text table
            if (f.GetValue(null) is string[] t) yield return (f.Name, t);
            else if (f.GetValue(null) is string[,] g)
                for (int i = 0; i < g.GetLength(1); i++)
                    yield return ($"{f.Name}[{i}]", Enumerable.Range(0, 5).Select(l => g[l, i]).ToArray());
        }
    }

    [Fact]
    public void EveryTableHasFiveNonEmptyEntriesWithTheSamePlaceholders()
    {
        var tables = AllTables().ToList();
        // Guards the loop below: if the reflection found few or no fields, the checks would pass
        // without having looked at anything.
        Assert.True(tables.Count > 140, $"only {tables.Count} rows found");
        foreach (var (name, row) in tables)
        {
            Assert.True(row.Length == 5, name);
            Assert.All(row, e => Assert.False(string.IsNullOrWhiteSpace(e), name));
            // The English entry sets how many {0} the other languages must carry, so "Buy {0}？"
            // demands exactly one in each. A translation that lost its placeholder would show no
            // amount or name.
            int holes = Regex.Count(row[1], @"\{0\}");
            Assert.All(row, e => Assert.True(Regex.Count(e, @"\{0\}") == holes, $"{name}: {e}"));
            Assert.All(row, e => Assert.DoesNotMatch(@"\{[1-9]\}", e));
            Assert.All(row, e => Assert.DoesNotContain('\r', e));
        }
    }

    [Fact]
    public void GivenEntriesStandAsTheyAre()
    {
        Assert.Equal("Conseguir lock on Lv3 energy tank", L.DialogUiShopLv3BuyTitleText[4]);
        Assert.Equal("购买 shield unit", L.DialogUiShopShieldUnitBuyTitleText[2]);
        Assert.Equal("購買 homing laser energy tank", L.DialogUiShopHLBuyTitleText[3]);
        Assert.Equal("ゲーム開発の励みになるので\nレビューお願いします", L.DialogReviewMessageText[0]);
        Assert.Equal("Tutorial", L.TutorialText[4]);
        Assert.Equal("Buy {0}？", L.DialogUiShopBuyCheckText[1]);
        Assert.Equal("Homing laser\nenergy tank 250", L.HLName[1, 0]);
        // 15 and 18 are the last items of grids holding 16 and 19, so this pins the end of each
        // list in every language; an item dropped or inserted in one column would shift it.
        for (int l = 0; l < 5; l++)
        {
            Assert.EndsWith("1000", L.HLName[l, 15]);
            Assert.EndsWith("1000", L.Lv2Name[l, 18]);
            Assert.EndsWith("1000", L.Lv3Name[l, 18]);
        }
        Assert.Equal(16, L.HLName.GetLength(1));
        Assert.Equal(19, L.Lv2Name.GetLength(1));
    }

    // Closing marks, small kana and the long-vowel mark: what no line of any language may start with.
    const string NoLineStart = "。、，．・：；！？）」』】〕〉》”’,.:;!?)ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶー";

    // Every text of the tables, in the face its language is shown in, wrapped at every width from
    // narrower than any plate the screens give a text (relative to its size) to wider than the widest.
    [Fact]
    public void NoWrappedLineOfAnyTextStartsWithAClosingMarkOrSmallKana()
    {
        // Failures are gathered, not asserted at once, so one run shows the first 40 offending
        // texts and the total.
        var bad = new List<string>();
        var cps = new List<int>();
        var lines = new List<Brightvale.Engine.UI.TextLayout.Line>();
        foreach (var (name, row) in AllTables())
            for (int l = 0; l < L.LanguageCount; l++)
            {
                // Line breaks depend on glyph widths, so each text has to be measured in the face
                // its language is drawn in: Spanish in Rounded, the rest in Arial.
                var face = l == (int)L.LanguageType.Sp ? Brightvale.Engine.UI.Font.Rounded : Brightvale.Engine.UI.Font.Arial;
                var metrics = Brightvale.Desktop.Ui.SystemFontMetrics.For(face);
                // The placeholder is filled before wrapping because the inserted words take up
                // width too: a name for the Save tables, a number for the others.
                var text = row[l].Replace("{0}", name.StartsWith("Save", StringComparison.Ordinal) ? "brightvale" : "1000", StringComparison.Ordinal);
                Brightvale.Engine.UI.TextLayout.Decode(text, cps);
                // Steps of 3 from 140 to 1040 make 301 widths for each text in each language.
                for (float width = 140; width <= 1040; width += 3)
                {
                    Brightvale.Engine.UI.TextLayout.Lines(cps, true, width, 24, metrics, lines);
                    // An empty line, where End equals Start, has no first character to test. The
                    // break keeps it to one report per width.
                    foreach (var line in lines)
                        if (line.End > line.Start && NoLineStart.Contains((char)cps[line.Start], StringComparison.Ordinal))
                        {
                            bad.Add($"{name} {(L.LanguageType)l} at {width}: line {string.Concat(cps.Skip(line.Start).Take(line.End - line.Start).Select(char.ConvertFromUtf32))}");
                            break;
                        }
                }
            }
        Assert.True(bad.Count == 0, string.Join("\n", bad.Take(40)) + $"\n({bad.Count} in all)");
    }

    // Tables whose Chinese and Spanish columns carry the English text: only Japanese differs.
    public static TheoryData<string> EnglishForOthers => new()
    {
        "ShieldUnitText", "LockOnUnitText", "HLText", "Lv2Text", "Lv3Text", "HLText2", "Lv2Text2", "Lv3Text2",
        "HLChargeText", "LUSelectText", "Lv2ChargeText", "Lv3ChargeText", "ChargeText",
        "ShieldUnitName", "LockOnUnitName", "HLName", "Lv2Name", "Lv3Name",
        "DamageText", "continueText", "OsusumeText", "Osusume2Text", "PrivacyText", "TransactionText",
        "Migrate", "MigrateDialogText", "RestoreId", "RestorePassword", "Expiration", "RestorePasswordInput",
        "CreateNew", "TimeOut", "CommunicationError", "Restore", "RestoreDialogText", "RestoreError",
        "RestoreIdError", "RestorePassError", "RestoreExpiredError", "RestoreRestored",
    };

    [Theory]
    [MemberData(nameof(EnglishForOthers))]
    public void TablesWithEnglishForOthersDifferOnlyInJapanese(string table)
    {
        // The table is looked up by name, so renaming a field without changing the list above
        // makes this fail on a null field.
        var value = typeof(L).GetField(table)!.GetValue(null)!;
        // a plain table is one row; a grid has a row per item
        var rows = value is string[,] grid
            ? Enumerable.Range(0, grid.GetLength(1)).Select(k => Enumerable.Range(0, 5).Select(l => grid[l, k]).ToArray()).ToList()
            : [(string[])value];
        foreach (var row in rows)
        {
            Assert.Equal(5, row.Length);
            // Entries 2, 3 and 4 must all equal entry 1. The next check then makes sure that
            // Japanese is a text of its own, not a fifth copy of the English.
            Assert.Equal([row[1], row[1], row[1]], row[2..]);
            Assert.NotEqual(row[1], row[0]);
        }
    }

    [Theory]
    [InlineData("ja_JP", "es_ES.UTF-8", "zh_TW", "en_GB", "en-US", "ja_JP")]   // the settings' override first
    [InlineData("  ", "es_ES.UTF-8", "zh_TW", "en_GB", "en-US", "es_ES.UTF-8")] // a blank override is none
    [InlineData(null, null, "zh_TW.UTF-8", "es_ES", "en-US", "zh_TW.UTF-8")]
    [InlineData(null, "", "", "es_MX.UTF-8", "en-US", "es_MX.UTF-8")]
    [InlineData(null, "C", "POSIX", "ja_JP.UTF-8", "en-US", "ja_JP.UTF-8")]   // C and POSIX name no language
    [InlineData(null, "C.UTF-8", null, "POSIX", "zh-Hant-HK", "zh-Hant-HK")]
    [InlineData(null, null, null, null, "es-ES", "es-ES")]                     // then the UI culture
    public void DeviceLanguageSourcesInOrder(string? setting, string? lcAll, string? lcMessages, string? lang, string culture, string expected)
    {
        // Saved values are matched to names by index, so both loops must keep this order. A
        // variable that was unset is saved as null, and setting null removes it again.
        var names = (string[])["LC_ALL", "LC_MESSAGES", "LANG"];
        var saved = names.Select(Environment.GetEnvironmentVariable).ToArray();
        var savedCulture = CultureInfo.CurrentUICulture;
        try
        {
            L.LanguageOverride = () => setting;
            Environment.SetEnvironmentVariable("LC_ALL", lcAll);
            Environment.SetEnvironmentVariable("LC_MESSAGES", lcMessages);
            Environment.SetEnvironmentVariable("LANG", lang);
            CultureInfo.CurrentUICulture = new CultureInfo(culture);
            Assert.Equal(expected, L.DeviceLanguage());
        }
        finally
        {
            for (int i = 0; i < names.Length; i++) Environment.SetEnvironmentVariable(names[i], saved[i]);
            CultureInfo.CurrentUICulture = savedCulture;
            // Puts back a function that reads the current settings at each call, not the value
            // they had here; LocalizeFontTests relies on that when it changes the language through
            // Settings.
            L.LanguageOverride = () => Settings.Current.Language;
        }
    }

    [Fact]
    public void FirstFrameStepChoosesTheLanguageBeforeOtherFirstFrameSteps()
    {
        using var host = new HeadlessHost();
        L.LanguageOverride = () => "es_ES.UTF-8";
        try
        {
            // No language has the number -1, so the final check also fails if the probe never
            // started.
            int seen = -1;
            SceneManager.Register("CoreLang", () =>
            {
                // The probe is created ahead of the core objects, so being created first is not
                // enough to run before the language is chosen.
                var probe = new SceneObject("Probe").AddComponent<LanguageProbe>();
                probe.OnStart = () => seen = L.Language;
                CoreObjects.AddTo();
            });
            // Starts from Japanese, so the Spanish seen later can only have been chosen during the
            // step.
            L.Language = 0;
            Assert.Equal("ゲーム開発の励みになるので\nレビューお願いします", L.DialogReviewMessageText[L.Language]);
            host.LoadScene("CoreLang");
            host.Step();
            Assert.Equal((int)L.LanguageType.Sp, seen);
        }
        finally { L.LanguageOverride = () => Settings.Current.Language; }
    }

    /// <summary>
    /// Reports the moment its Start runs. OnStart is assigned after AddComponent returns, which
    /// works because Start waits for a frame step.
    /// </summary>
    sealed class LanguageProbe : Behaviour
    {
        public Action? OnStart;
        protected internal override void Start() => OnStart?.Invoke();
    }
}

public sealed class LocalizeFontTests
{
    // What a player reading the tutorial sees: Spanish in the rounded face, the Chinese texts in the sans
    // stack with its CJK face behind, the others in the text's own face.
    [Theory]
    [InlineData("es", "Rounded", "Tutorial")]
    [InlineData("zh-CN", "Arial", "教程")]
    [InlineData("zh-TW", "Arial", "教學")]
    public void TutorialWindowsShowTheirTextsInTheLanguagesFace(string language, string face, string title)
    {
        using var h = new FlightHarness(TutorialScene.Name, frames: 0);
        // The language has to be set after the harness has reset the game but before the first
        // frame, which is when it is chosen; hence frames: 0 above.
        Settings.Use(Settings.Current with { Language = language });
        try
        {
            h.Host.Step(2);
            var text = SceneObject.Find("Canvas")!.Transform.FindComponent<Brightvale.Engine.UI.Text>("UiTutorial00/Back/TextTitle")!;
            Assert.Equal(title, text.Value);
            Assert.Equal(face, text.Font.Name);
        }
        finally { Settings.Reload(); }
    }
}
