/*
 * Tests of the settings dialog as a player reaches it: the constructor loads the title, taps its
 * settings button and steps once, so each test starts with the dialog open. Tests then tap
 * controls by their scene path and check the saved keys, the click sound count, the music state,
 * the scene, or what fake share and link services received. Those services and the Params and
 * Localize values are static, so Dispose or the test itself puts back what was replaced.
 */
using Brightvale.Engine.Net;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Title;

public sealed class SettingTests : IDisposable
{
    /// <summary>
    /// Root of the dialog's object paths; the suffix is the one an object made from a template
    /// carries.
    /// </summary>
    const string D = "Canvas/DialogSetting(Clone)";
    readonly TitleFixture f;

    public SettingTests()
    {
        f = new TitleFixture();
        f.Host.Tap("Canvas/UiTitle/ButtonSetting");
        f.Host.Step();
    }

    /// <summary>
    /// The share service and the launcher are static and may be fakes by now, so they are replaced
    /// whether or not the test set them.
    /// </summary>
    public void Dispose()
    {
        PhoneServices.UseDesktop();
        UrlOpener.Launcher = new NoUrlLauncher();
        f.Dispose();
    }

    /// <summary>
    /// Looked up on each use, so it reads the controller of the scene that is loaded at that
    /// moment.
    /// </summary>
    SoundController Sound => f.Get<SoundController>("SoundController");

    [Fact]
    public void TheSwitchesShowTheSavedSettingsAndTheTextsTheLanguage()
    {
        // Nothing was saved after the fixture's fresh install, so these are the defaults: music
        // and effects both on.
        Assert.True(f.Get<Toggle>(D + "/Line/ToggleBgm").IsOn);
        Assert.True(f.Get<Toggle>(D + "/Line/ToggleSe").IsOn);
        Assert.Equal(Localize.SettingText[Localize.Language], f.TextOf(D + "/Line/Icon/Text"));
        Assert.Equal(Localize.Restore[Localize.Language], f.TextOf(D + "/Line/ButtonRestore/Text"));
        Assert.Equal("License", f.TextOf(D + "/Line/ButtonLicense/Text"));
        Assert.Equal("Share", f.TextOf(D + "/Line/ButtonShare/Text"));
    }

    /// <summary>
    /// Switching effects off is the delicate direction: the click has to be heard although the
    /// setting that allows it is just being turned off. Starting from on, the tap must leave
    /// SettingSe false, the saved value 0 and exactly one more click.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEffectSwitchClicksExactlyOnceEitherWay(bool startOn)
    {
        Params.SetSettingSe(startOn);
        // Brings the switch in line with the setting without running its handler, which would save
        // and click before the count is taken.
        f.Get<Toggle>(D + "/Line/ToggleSe").SetIsOnWithoutNotify(startOn);
        int clicks = f.Clicks;
        f.Host.Tap(D + "/Line/ToggleSe");
        Assert.Equal(!startOn, Params.SettingSe);
        // The default of -1 tells a key that was never written from a saved 0.
        Assert.Equal(!startOn ? 1 : 0, KeyValueStore.GetInt("SettingSe", -1));
        Assert.Equal(clicks + 1, f.Clicks);
    }

    /// <summary>
    /// Unlike the effect switch, this one is silent: after two taps the click count is still the
    /// one from the start.
    /// </summary>
    [Fact]
    public void TheMusicSwitchSavesAndStopsOrStartsTheTitleMusicWithoutAClick()
    {
        int clicks = f.Clicks;
        f.Host.Tap(D + "/Line/ToggleBgm");
        Assert.False(Params.SettingBgm);
        Assert.Equal(0, KeyValueStore.GetInt("SettingBgm", -1));
        // The saved setting and the running music change together: off stops the title music at
        // once, and the second tap starts the overture again.
        Assert.Equal(SoundController.BgmPlayType.Non, Sound.BgmPlay);
        f.Host.Step(60);
        f.Host.Tap(D + "/Line/ToggleBgm");
        Assert.Equal(1, KeyValueStore.GetInt("SettingBgm", -1));
        Assert.Equal(SoundController.BgmPlayType.Overture, Sound.BgmPlay);
        Assert.Equal(clicks, f.Clicks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShareHandsOverTheTextWithThePictureWhenThereIsOne(bool picture)
    {
        var sheet = new FakeShareSheet();
        PhoneServices.ShareSheet = sheet;
        Localize.SocialText[Localize.Language] = "share me";
        // The title takes a picture of itself for sharing, so one may already be there; the case
        // without a picture needs it gone.
        DataFolder.Delete(Params.SocialFileName);
        if (picture) DataFolder.WriteAllBytes(Params.SocialFileName, Png.Encode(1, 1, [1, 2, 3, 255]));
        int clicks = f.Clicks;
        f.Host.Tap(D + "/Line/ButtonShare");
        // Single requires exactly one share and hands it back, so a double call fails here.
        var (text, path) = Assert.Single(sheet.Shares);
        Assert.Equal("share me", text);
        // Without a file the path is null and the text is still shared.
        Assert.Equal(picture ? DataFolder.FullPath(Params.SocialFileName) : null, path);
        Assert.Equal(clicks + 1, f.Clicks);
        Assert.NotNull(f.Child("DialogSetting(Clone)"));
        // The data folder outlives the test, so the picture is removed for the next one.
        DataFolder.Delete(Params.SocialFileName);
    }

    /// <summary>
    /// All five addresses are set at once and differ from each other, so a button wired to a
    /// neighbour's address fails. The list must hold just the one address, and the dialog stays
    /// open behind the link.
    /// </summary>
    [Theory]
    [InlineData("ButtonPrivacy", "https://maker.example/privacy.html")]
    [InlineData("ButtonTransaction", "https://maker.example/transaction.html")]
    [InlineData("ButtonOsusume", "https://store.example/search?q=morvane")]
    [InlineData("ButtonMorvaneTwitter", "https://social.example/maker")]
    [InlineData("ButtonQuendrikTwitter", "https://social.example/composer")]
    public void EachLinkOpensItsAddressFromTheSettings(string button, string url)
    {
        var launcher = new FakeUrlLauncher();
        UrlOpener.Launcher = launcher;
        // Kept for the finally block, so that a failed assertion does not leave the test addresses
        // in force.
        var was = Settings.Current;
        Settings.Use(Settings.Current with
        {
            PrivacyUrl = "https://maker.example/privacy.html",
            TransactionUrl = "https://maker.example/transaction.html",
            StoreMakerSearchUrl = "https://store.example/search?q=morvane",
            MakerSocialUrl = "https://social.example/maker",
            ComposerSocialUrl = "https://social.example/composer",
        });
        try
        {
            f.Host.Tap(D + "/Line/" + button);
            Assert.Equal([url], launcher.Opened);
            Assert.NotNull(f.Child("DialogSetting(Clone)"));
        }
        finally { Settings.Use(was); }
    }

    [Fact]
    public void AnAddressThatIsNoWebPageIsNotOpened()
    {
        var launcher = new FakeUrlLauncher();
        UrlOpener.Launcher = launcher;
        var was = Settings.Current;
        Settings.Use(Settings.Current with { PrivacyUrl = "" });
        try
        {
            int clicks = f.Clicks;
            f.Host.Tap(D + "/Line/ButtonPrivacy");
            Assert.Empty(launcher.Opened);
            // The button still answers with its click; only the launcher is left out.
            Assert.Equal(clicks + 1, f.Clicks);
        }
        finally { Settings.Use(was); }
    }

    /// <summary>
    /// The two buttons differ only in the TutorialType they leave behind. The order matters: the
    /// dialog closes within 0.45 seconds while the title is still the active scene, and only then
    /// does the fade lead into the tutorial.
    /// </summary>
    [Theory]
    [InlineData("ButtonTutorial", 1)]
    [InlineData("ButtonSpeed", 2)]
    public void TutorialAndSpeedCloseTheDialogThenFadeIntoTheTutorial(string button, int type)
    {
        f.Host.Tap(D + "/Line/" + button);
        f.Host.StepSeconds(0.45);
        Assert.Null(f.Child("DialogSetting(Clone)"));
        Assert.Equal(TitleScene.Name, SceneManager.Active);
        f.Host.StepSeconds(0.6);
        Assert.Equal(TutorialScene.Name, SceneManager.Active);
        Assert.True(Params.isTutorial);
        Assert.Equal(type, Params.TutorialType);
        // The tutorial runs with isTutorial set and isGame clear, so it does not count as play.
        Assert.False(Params.isGame);
    }

    [Fact]
    public void TheLicencePanelListsTheComponentsAndClosesOnTheBackKeyAlone()
    {
        f.Host.Tap(D + "/Line/ButtonLicense");
        f.Host.Step();
        var text = f.TextOf("Canvas/DialogLicense(Clone)/Line/Text");
        // Only the component names are checked; the other two parts of each entry are ignored.
        foreach (var (name, _, _) in DialogLicense.Components) Assert.Contains(name, text);
        // Each press closes just the topmost panel: first the licences, then the settings. The
        // title beneath must not answer the same press with its quit prompt.
        f.Back();
        f.Host.StepSeconds(0.5);
        Assert.Null(f.Child("DialogLicense(Clone)"));
        Assert.NotNull(f.Child("DialogSetting(Clone)"));
        f.Back();
        f.Host.StepSeconds(0.5);
        Assert.Null(f.Child("DialogSetting(Clone)"));
        Assert.Null(f.Child("DialogAppQuit(Clone)"));
    }

    /// <summary>
    /// The licence is chosen from the font file's path. The third case belongs to neither known
    /// family and falls back to general wording.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "DejaVu")]
    [InlineData("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "Apache")]
    [InlineData("/opt/fonts/SomethingElse.otf", "shipped with the font")]
    public void AFontIsListedWithTheLicenceOfItsFamily(string file, string licence) =>
        Assert.Contains(licence, DialogLicense.FontLicence(file));

    /// <summary>
    /// The migrate button leads to two dialogs: with a RestoreID such as R2D2C3PO it opens
    /// DialogMigrateFinish, otherwise DialogMigrate.
    /// </summary>
    [Theory]
    [InlineData("", "ButtonMigrate", DialogMigrate.TemplatePath)]
    [InlineData("R2D2C3PO", "ButtonMigrate", DialogMigrateFinish.TemplatePath)]
    [InlineData("", "ButtonRestore", DialogRestore.TemplatePath)]
    public void TheDataTransferButtonsOpenTheirDialogAboveTheSettings(string restoreId, string button, string path)
    {
        Params.RestoreID = restoreId;
        int clicks = f.Clicks;
        f.Host.Tap(D + "/Line/" + button);
        Assert.Equal(clicks + 1, f.Clicks);
        // Turns a template path into the object's name: a path ending in "/DialogRestore" gives
        // "DialogRestore(Clone)". Without a slash LastIndexOf returns -1, and the slice from 0
        // keeps the whole path.
        var opened = path[(path.LastIndexOf('/') + 1)..] + "(Clone)";
        // Until the data-transfer dialogs are part of the build nothing opens and the settings stay on top.
        if (Templates.Exists(path)) Assert.True(f.Canvas.Find(opened)!.IsLastSibling);
        else Assert.True(f.Canvas.Find("DialogSetting(Clone)")!.IsLastSibling);
        Assert.NotNull(f.Child("DialogSetting(Clone)"));
        // RestoreID is static and Dispose does not reset it.
        Params.RestoreID = "";
    }

    /// <summary>
    /// Objects under Line whose Text child takes the language's font. ButtonLicense and ButtonShare
    /// are absent because they keep the template's font.
    /// </summary>
    static readonly string[] TenTexts = ["Icon", "ButtonOsusume", "ButtonTutorial", "ButtonSpeed", "ButtonMorvaneTwitter",
        "ButtonQuendrikTwitter", "ButtonPrivacy", "ButtonTransaction", "ButtonMigrate", "ButtonRestore"];

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void LanguagesWithTheirOwnFontSwitchTheTenTextsButNotTheLicenceLabel(int language)
    {
        // Read from the licence label, which keeps the template's font, while the first dialog
        // still exists.
        var templateFont = f.Get<Text>(D + "/Line/ButtonLicense/Text").Font;
        // The old dialog has to be gone before a second is opened, since both carry the same name
        // and the paths would be ambiguous. The step lets the destruction take effect.
        SceneObject.Destroy(f.Child("DialogSetting(Clone)")!);
        f.Host.Step();
        // The Chinese languages' face is the template's own stack on the desktop: a stand-in tells them apart.
        var arial = Localize.FontArial;
        // Replaced before the dialog opens, because the fonts are handed out while it is being
        // built.
        Localize.FontArial = Font.Get("Arial (Chinese)");
        try
        {
            Localize.Language = language;
            var dialog = DialogBase.Open(DialogSetting.TemplatePath);
            f.Host.Step();
            var own = DialogBase.FontFor(language)!;
            // Guards the checks below: if both fonts were equal, they could not tell a switched
            // text from an untouched one.
            Assert.NotEqual(templateFont, own);
            Assert.All(TenTexts, t => Assert.Same(own, f.Get<Text>(D + "/Line/" + t + "/Text").Font));
            Assert.Equal(Localize.SettingText[language], f.TextOf(D + "/Line/Icon/Text"));
            Assert.Equal(Localize.TransactionText[language], f.TextOf(D + "/Line/ButtonTransaction/Text"));
            // The template's own labels keep its text and its font.
            foreach (var (button, label) in new[] { ("ButtonLicense", "License"), ("ButtonShare", "Share") })
            {
                Assert.Equal(label, f.TextOf(D + "/Line/" + button + "/Text"));
                Assert.Same(templateFont, f.Get<Text>(D + "/Line/" + button + "/Text").Font);
            }
            Assert.Equal("BGM", f.TextOf(D + "/Line/ToggleBgm/Label"));
            Assert.NotNull(dialog);
        }
        finally { Localize.FontArial = arial; }
    }
}
