using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Net;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;
using Brightvale.Game.Transfer;

namespace Brightvale.Game.Title;

/// <summary>
/// The title's settings: music and effect switches (saved at once), sharing the title picture, the
/// tutorial replay and speed setting, the data-transfer dialogs, five web pages and the licences.
/// </summary>
public class DialogSetting : DialogBase
{
    public const string TemplatePath = "Prefabs/Ui/DialogSetting";

    /// <summary>The template's labels of the share and licence buttons, which no language changes.</summary>
    public const string ShareLabel = "Share", LicenseLabel = "License";

    public UiTitle? UiTitle;
    public SceneObject? GameObjectDialog;
    public SceneObject? GameObjectCanvas;
    public Toggle? ToggleBgm;
    public Toggle? ToggleSe;

    // At creation, so the first frame drawn shows it filled in.
    protected override void Compose()
    {
        GameObjectCanvas = SceneObject.Find(CoreObjects.CanvasName);
        UiTitle = SceneObject.FindComponent<UiTitle>("UiTitle");

        // The switches show the saved settings; showing them is no change of setting.
        ToggleBgm = Part<Toggle>("Line/ToggleBgm");
        if (ToggleBgm) ToggleBgm.SetIsOnWithoutNotify(Params.SettingBgm);
        ToggleSe = Part<Toggle>("Line/ToggleSe");
        if (ToggleSe) ToggleSe.SetIsOnWithoutNotify(Params.SettingSe);

        Fill("Line/Icon/Text", Localize.SettingText);
        Fill("Line/ButtonOsusume/Text", Localize.Osusume2Text);
        Fill("Line/ButtonTutorial/Text", Localize.TutorialText);
        Fill("Line/ButtonSpeed/Text", Localize.SpeedSettingText);
        Fill("Line/ButtonMorvaneTwitter/Text", Localize.MorvaneTwitterText);
        Fill("Line/ButtonQuendrikTwitter/Text", Localize.QuendrikTwitterText);
        Fill("Line/ButtonPrivacy/Text", Localize.PrivacyText);
        Fill("Line/ButtonTransaction/Text", Localize.TransactionText);
        Fill("Line/ButtonMigrate/Text", Localize.Migrate);
        Fill("Line/ButtonRestore/Text", Localize.Restore);
    }

    // ---- switches ----

    public void OnToggleBgm()
    {
        if (IsClosing || !ToggleBgm) return;
        Params.SetSettingBgm(ToggleBgm.IsOn);
        var s = EngineObject.Alive(SoundController);
        if (s == null) return;
        if (Params.SettingBgm) s.BgmOvertureTitlePlay();
        else s.BgmStop();
    }

    public void OnToggleSe()
    {
        if (IsClosing || !ToggleSe) return;
        // Heard before the switch when effects were on, after it when they are now on: one click either way.
        Click();
        Params.SetSettingSe(ToggleSe.IsOn);
        Click();
    }

    // ---- share ----

    public void OnClickShare()
    {
        if (IsClosing) return;
        // An empty or broken picture is shared as none.
        var path = DataFolder.FullPath(Params.SocialFileName);
        string? picture = ScreenCapture.IsPicture(path) ? path : null;
        PhoneServices.ShareSheet.Share(Localize.SocialText[Localize.Language], picture);
        Click();
    }

    // ---- tutorial and speed ----

    public void OnClickTutorial() => BeginClose(nameof(iTweenCallbackTutorial), s => s.SeClickPlay());

    public void OnClickSpeed() => BeginClose(nameof(iTweenCallbackSpeed), s => s.SeClickPlay());

    public void iTweenCallbackTutorial()
    {
        iTweenCallback();
        EngineObject.Alive(UiTitle)?.OnTutorialStart();
    }

    public void iTweenCallbackSpeed()
    {
        iTweenCallback();
        EngineObject.Alive(UiTitle)?.OnSpeedStart();
    }

    public override void iTweenCallback()
    {
        Time.TimeScale = 1;
        base.iTweenCallback();
    }

    // ---- data transfer ----

    public void OnClickMigrate()
    {
        if (IsClosing) return;
        GameObjectDialog = TitleTemplates.Open(Params.RestoreID == "" ? DialogMigrate.TemplatePath : DialogMigrateFinish.TemplatePath, GameObjectCanvas);
        Click();
    }

    public void OnClickRestore()
    {
        if (IsClosing) return;
        GameObjectDialog = TitleTemplates.Open(DialogRestore.TemplatePath, GameObjectCanvas);
        Click();
    }

    // ---- pages ----

    public void OnClickPrivacy() => OpenPage(Settings.Current.PrivacyUrl);
    public void OnClickTransaction() => OpenPage(Settings.Current.TransactionUrl);
    public void OnClickOsusume() => OpenPage(Settings.Current.StoreMakerSearchUrl);
    public void OnClickMorvaneTwitter() => OpenPage(Settings.Current.MakerSocialUrl);
    public void OnClickQuendrikTwitter() => OpenPage(Settings.Current.ComposerSocialUrl);

    // Addresses come from the settings only; the opener takes nothing but plain http and https.
    void OpenPage(string url)
    {
        if (IsClosing) return;
        UrlOpener.Open(url);
        Click();
    }

    public void OnClickLicense()
    {
        if (IsClosing) return;
        GameObjectDialog = TitleTemplates.Open(DialogLicense.TemplatePath, GameObjectCanvas);
        Click();
    }

    public void OnClickCancel() => BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());

    protected override void OnBackKey() => OnClickCancel();

    void Click() => Play(s => s.SeClickPlay());

    // ---- the template ----

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    static void Build(SceneObject root)
    {
        var (line, d) = TitleTemplates.Dialog<DialogSetting>(root, new Vector2(1120, 650), 380, "Configuration", 32, DialogPanel.Opening.Page);
        var cancel = DialogPanel.Button(line, "ButtonCancel", "×", new Vector2(518, 285), new Vector2(60, 60), d.OnClickCancel, DialogPanel.Kind.Warn);
        if (Alive(cancel.Transform.FindComponent<Text>("Text")) is { } label) label.FontSize = 42;

        var bgm = UiBuilder.Toggle(line, "ToggleBgm", "BGM", new Vector2(-330, 205), new Vector2(220, 58));
        bgm.OnValueChanged.AddListener(_ => d.OnToggleBgm());
        var se = UiBuilder.Toggle(line, "ToggleSe", "SE", new Vector2(-80, 205), new Vector2(200, 58));
        se.OnValueChanged.AddListener(_ => d.OnToggleSe());

        float[] xs = [-360, 0, 360];
        var size = new Vector2(336, 84);
        // The first row is lower and its share button shorter, clear of the close button above it.
        // Share and License are the template's own labels, in its font whatever the language; the
        // dialog fills the others as it opens.
        Row(line, 205, new Vector2(336, 76), ("ButtonShare", ShareLabel, d.OnClickShare, 2));
        Row(line, 110, size, ("ButtonTutorial", "", d.OnClickTutorial, 0), ("ButtonSpeed", "", d.OnClickSpeed, 1), ("ButtonOsusume", "", d.OnClickOsusume, 2));
        Row(line, 10, size, ("ButtonMigrate", "", d.OnClickMigrate, 0), ("ButtonRestore", "", d.OnClickRestore, 1), ("ButtonLicense", LicenseLabel, d.OnClickLicense, 2));
        Row(line, -90, size, ("ButtonMorvaneTwitter", "", d.OnClickMorvaneTwitter, 0), ("ButtonQuendrikTwitter", "", d.OnClickQuendrikTwitter, 1), ("ButtonPrivacy", "", d.OnClickPrivacy, 2));
        Row(line, -190, size, ("ButtonTransaction", "", d.OnClickTransaction, 1));

        void Row(Transform parent, float y, Vector2 s, params (string name, string label, Action click, int column)[] buttons)
        {
            foreach (var (name, label, click, column) in buttons)
            {
                var kind = name is "ButtonMigrate" or "ButtonRestore" ? DialogPanel.Kind.Go : DialogPanel.Kind.Back;
                if (name is "ButtonTutorial" or "ButtonSpeed" or "ButtonShare") kind = DialogPanel.Kind.Go;
                var b = DialogPanel.Button(parent, name, label, new Vector2(xs[column], y), s, click, kind);
                var text = b.Transform.FindComponent<Text>("Text")!;
                text.FontSize = 24;
                text.BestFit = true;
                text.MinFontSize = 14;
                RectTransform.Of(text.SceneObject).Stretch(12, 12, 6, 6);
            }
        }
    }
}
