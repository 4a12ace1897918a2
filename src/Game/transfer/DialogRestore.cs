using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Transfer;

/// <summary>
/// Asks for a restore ID and its password, downloads that backup and checks it on this machine:
/// the password, today's date, and that the whole text can be restored; then writes it in place of
/// the save. Only once it is on disk does the finish dialog say "Restored."; a save that cannot
/// take it stays exactly as it was, and the backup can be restored again.
/// </summary>
public sealed class DialogRestore : TransferDialog
{
    public const string TemplatePath = "Prefabs/Ui/DialogRestore";
    public const string InstanceName = "DialogRestore(Clone)";
    public const int IdLimit = 64;

    /// <summary>What the restore-ID field shows.</summary>
    public Text? Text;
    /// <summary>What the password field shows.</summary>
    public Text? Text2;
    InputField? idField, passField;

    protected override void Compose()
    {
        Fill("Line/Icon/Text", Localize.Restore);
        Fill("Line/Text", Localize.RestoreDialogText);
        Fill("Line/Text2", Localize.RestoreId);
        Fill("Line/Text3", Localize.RestorePassword);
        Text = Part<Text>("Line/InputField/Text");
        Text2 = Part<Text>("Line/InputField2/Text");
        idField = Part<InputField>("Line/InputField");
        passField = Part<InputField>("Line/InputField2");
    }

    public void OnClickCancel() => BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());

    protected override void OnBackKey() => OnClickCancel();

    /// <summary>
    /// Starts a download of its own at each tap, whatever runs already: each reply gets its own
    /// answer. The dialog's removal ends them all.
    /// </summary>
    public void OnClickOk()
    {
        StartSequence(HttpPost2());
        Play(s => s.SeClickPlay());
    }

    public IEnumerator HttpPost2()
    {
        // The fields' values, as typed (an empty ID included).
        string id = idField ? idField.Value : "", pass = passField ? passField.Value : "";
        var request = TransferProtocol.Download(id);
        if (request == null) { Open(DialogTimeOutError.TemplatePath); yield break; }
        Track(request);
        yield return StartSequence(CheckTimeOut(request, TransferProtocol.TimeLimit));
        if (TimedOut(request)) yield break;
        if (request.Error != null)
        {
            // Only "not found" means the ID is wrong; anything else is the connection or the server.
            if (TransferProtocol.IsNotFound(request)) Refuse(0);
            else Open(DialogTimeOutError.TemplatePath);
            yield break;
        }

        var body = request.Text;
        Params.ServerData = body;
        // A reply that is no backup is a failure of the server or the way to it, not a wrong password;
        // a real backup is checked password first, then date.
        if (!TransferProtocol.IsRestoreText(body)) { Open(DialogTimeOutError.TemplatePath); yield break; }
        var lines = TransferProtocol.Lines(body);
        if (!string.Equals(lines[0], pass, StringComparison.Ordinal)) { Refuse(1); yield break; }
        if (lines[1] != GameClock.TransferDate) { Refuse(2); yield break; }
        // A text that cannot be restored whole is refused here, before anything is written.
        if (!Params.CanRestore(body)) { Refuse(0); yield break; }

        // Cancelled while the download ran: nothing is written.
        if (IsClosing) yield break;
        // "Restored." only once it is on disk; refused, it stays open for another try.
        if (!Params.SetRestoreData()) { Refuse(Params.RestoreNotSaved); yield break; }
        TakeAnswer();
        Open(DialogRestoreFinish.TemplatePath);
        SceneObject.Destroy(SceneObject);
    }

    static void Refuse(int reason)
    {
        Params.isRestoreError = reason;
        Open(DialogRestoreError.TemplatePath);
    }

    protected override void OnTimeOut() { } // stays open for another try

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    static void Build(SceneObject root)
    {
        var d = root.AddComponent<DialogRestore>();
        var line = TransferLook.Panel(root, 860);
        DialogPanel.Label(line, "Text", "", new Vector2(0, 150), new Vector2(800, 70), 28);
        TransferLook.Caption(line, "Text2", 55);
        TransferLook.Field(line, "InputField", 55, IdLimit);
        TransferLook.Caption(line, "Text3", -30);
        TransferLook.Field(line, "InputField2", -30, DialogMigrate.PasswordLimit);
        DialogPanel.Button(line, "ButtonCancel", Localize.CancelText[Localize.Language], new Vector2(-170, TransferLook.ButtonY), new Vector2(260, 76), d.OnClickCancel, DialogPanel.Kind.Back);
        DialogPanel.Button(line, "ButtonOk", "OK", new Vector2(170, TransferLook.ButtonY), new Vector2(260, 76), d.OnClickOk);
    }
}

/// <summary>"Can not restore", with why: the ID, the password, the date, or a save that could not take it (a full disk named as such).</summary>
public sealed class DialogRestoreError : TransferMessage
{
    public const string TemplatePath = "Prefabs/Ui/DialogRestoreError";
    public const string InstanceName = "DialogRestoreError(Clone)";

    protected override string[] Heading => Localize.RestoreError;
    protected override string[] Message => Params.isRestoreError switch
    {
        0 => Localize.RestoreIdError,
        1 => Localize.RestorePassError,
        Params.RestoreNotSaved when Localize.IsDiskFull(KeyValueStore.NotSavingKind) => Localize.RestoreDiskFullError,
        Params.RestoreNotSaved => Localize.RestoreNotSavedError,
        _ => Localize.RestoreExpiredError,
    };

    protected override object? MessageValue => Params.isRestoreError == Params.RestoreNotSaved ? Notices.FolderName : null;
}

/// <summary>
/// "Restored.": the backup is on disk in place of the whole save; when the dialog has closed, the
/// game starts again from the logo, on the restored save.
/// </summary>
public sealed class DialogRestoreFinish : TransferMessage
{
    public const string TemplatePath = "Prefabs/Ui/DialogRestoreFinish";
    public const string InstanceName = "DialogRestoreFinish(Clone)";
    public const string NextScene = "Morvane";

    bool left;

    protected override string[] Heading => Localize.Restore;
    protected override string[] Message => Localize.RestoreRestored;
    protected override bool Warns => false;

    public override void iTweenCallback()
    {
        if (!left)
        {
            left = true;
            SceneManager.Load(NextScene);
        }
        SceneObject.Destroy(SceneObject);
    }
}
