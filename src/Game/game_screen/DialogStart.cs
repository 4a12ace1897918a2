using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Core;
using Brightvale.Game.Title;

namespace Brightvale.Game.GameScreen;

/// <summary>
/// The stage-start question the stage select opens after writing <see cref="Params.TitleStageNo"/>:
/// the stage's number, start and cancel. Start closes it with the stage select, then hands over to
/// the title controller, which fades out and loads the stage.
/// </summary>
public sealed class DialogStart : DialogBase
{
    public const string TemplatePath = "Prefabs/Ui/DialogStart";

    /// <summary>The title controller (on "UiTitle") and the stage select ("UiTitleStage(Clone)").</summary>
    public UiTitle? UiTitle;
    public UiTitleStage? UiTitleStage;

    protected override void Compose() =>
        Fill("Line/TextStage", (Params.TitleStageNo + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

    protected override void Opened()
    {
        UiTitle = SceneObject.FindComponent<UiTitle>("UiTitle");
        UiTitleStage = SceneObject.FindComponent<UiTitleStage>("UiTitleStage(Clone)");
    }

    /// <summary>
    /// Sets the stage and closes, with the stage select; the stage starts when the close ends. A
    /// cancel during the close replaces it, so no stage starts (the stage number stays set).
    /// </summary>
    public void OnClickStart()
    {
        Params.StageNo = Params.TitleStageNo;
        BeginClose(nameof(iTweenCallback2), null);
        if (UiTitleStage) UiTitleStage.OnClickCancel();
    }

    public void OnClickCancel() => BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());

    protected override void OnBackKey() => OnClickCancel();

    protected override void LeadOn()
    {
        if (UiTitle) UiTitle.OnGamgeStart();
    }

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    static void Build(SceneObject root)
    {
        var line = DialogPanel.Build(root, new Vector2(560, 340));
        DialogPanel.Title(line, "TextTitle", Localize.StageText[Localize.Language], new Vector2(0, 110), 500, 34);
        DialogPanel.Label(line, "TextStage", "", new Vector2(0, 30), new Vector2(300, 100), 84, DialogPanel.TitleColor);
        var d = root.AddComponent<DialogStart>();
        DialogPanel.Button(line, "ButtonCancel", Localize.CancelText[Localize.Language], new Vector2(-130, -105), new Vector2(220, 76), d.OnClickCancel, DialogPanel.Kind.Back);
        DialogPanel.Button(line, "ButtonStart", Localize.StartText[Localize.Language], new Vector2(130, -105), new Vector2(220, 76), d.OnClickStart);
    }
}
