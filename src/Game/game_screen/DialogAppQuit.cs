using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Core;

namespace Brightvale.Game.GameScreen;

/// <summary>
/// "Quit the application?" in answer to the back key, on the title and during a stage. Yes quits
/// the program; No (and the back key) removes the dialog at once, without the closing animation.
/// </summary>
public sealed class DialogAppQuit : DialogBase
{
    public const string TemplatePath = "Prefabs/Ui/DialogAppQuit";
    public const string InstanceName = "DialogAppQuit(Clone)";

    // Texts at creation, so the first frame drawn already shows them.
    protected override void Compose()
    {
        Fill("Line/Icon/Text", Localize.DialogAppQuitIconText);
        Fill("Line/Text", Localize.DialogAppQuitText);
        Fill("Line/ButtonYes/Text", Localize.YesText);
        Fill("Line/ButtonNo/Text", Localize.NoText);
    }

    public void OnClickYes()
    {
        if (!TakeAnswer()) return;
        SceneObject.Destroy(SceneObject);
        Play(s => s.SeYesPlay());
        Application.Quit();
    }

    public void OnClickNo()
    {
        if (!TakeAnswer()) return;
        Play(s => s.SeNoPlay());
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnBackKey() => OnClickNo();

    /// <summary>The screen beneath has moved on (a game over, a stage clear): gone at once, unanswered and silent.</summary>
    public void Withdraw()
    {
        if (TakeAnswer()) SceneObject.Destroy(SceneObject);
    }

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    static void Build(SceneObject root)
    {
        var line = DialogPanel.Build(root, new Vector2(620, 330));
        var icon = DialogPanel.Panel(line, "Icon", new Vector2(0, 122), new Vector2(360, 56));
        DialogPanel.Title(icon, "Text", "", Vector2.Zero, 340, 30);
        DialogPanel.Label(line, "Text", "", new Vector2(0, 22), new Vector2(560, 96), 34);
        var d = root.AddComponent<DialogAppQuit>();
        DialogPanel.Button(line, "ButtonNo", "", new Vector2(-140, -100), new Vector2(230, 76), d.OnClickNo, DialogPanel.Kind.Back);
        DialogPanel.Button(line, "ButtonYes", "", new Vector2(140, -100), new Vector2(230, 76), d.OnClickYes, DialogPanel.Kind.Warn);
    }
}
