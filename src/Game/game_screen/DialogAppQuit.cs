using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;

namespace Brightvale.Game.GameScreen;

/// <summary>
/// "Quit the application?" in answer to the back key, on the title and during a stage. Yes quits
/// the program; No (and the back key) removes the dialog at once, without the closing animation.
/// While the save holds changes it could not take, it says how many and why below the question:
/// quitting now loses them. While nothing of the run can reach a file (the save's log left unread,
/// no save opened), it says so, with the changes made since the start: quitting loses them all.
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
        if (Part<Text>(HeldPath)) Fill(HeldPath, HeldWords(KeyValueStore.NotSavingKind, KeyValueStore.SavesNothingThisRun), KeyValueStore.UnsavedCount);
    }

    const string HeldPath = "Line/Text2";

    /// <summary>What the player is told of the changes quitting loses, by why the save takes none.</summary>
    static string[] HeldWords(SaveNotice? why, bool nothingThisRun) => nothingThisRun
        ? why == SaveNotice.NotOpened ? Localize.QuitLostNotOpenedText : Localize.QuitLostLogUnreadText
        : why switch
        {
            SaveNotice.DiskFull => Localize.QuitHeldDiskFullText,
            SaveNotice.ReadOnly or SaveNotice.ReadOnlyFile or SaveNotice.ReadOnlyJournal or SaveNotice.ReadOnlyMedia => Localize.QuitHeldReadOnlyText,
            _ => Localize.QuitHeldCannotSaveText,
        };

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

    static readonly Color HeldColor = Color.FromBytes(255, 170, 150);

    // Taller, with the line on the changes quitting loses, while there are any.
    static void Build(SceneObject root)
    {
        bool held = KeyValueStore.UnsavedCount > 0;
        float height = held ? 450 : 330, top = height / 2;
        var line = DialogPanel.Build(root, new Vector2(620, height));
        var icon = DialogPanel.Panel(line, "Icon", new Vector2(0, top - 43), new Vector2(360, 56));
        DialogPanel.Title(icon, "Text", "", Vector2.Zero, 340, 30);
        DialogPanel.Label(line, "Text", "", new Vector2(0, top - 143), new Vector2(560, 96), 34);
        if (held)
        {
            var words = DialogPanel.Label(line, "Text2", "", new Vector2(0, top - 250), new Vector2(560, 110), 26, HeldColor);
            words.BestFit = true;
            words.MinFontSize = 16;
        }
        var d = root.AddComponent<DialogAppQuit>();
        DialogPanel.Button(line, "ButtonNo", "", new Vector2(-140, 65 - top), new Vector2(230, 76), d.OnClickNo, DialogPanel.Kind.Back);
        DialogPanel.Button(line, "ButtonYes", "", new Vector2(140, 65 - top), new Vector2(230, 76), d.OnClickYes, DialogPanel.Kind.Warn);
    }
}
