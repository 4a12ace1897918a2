using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Transfer;

/// <summary>
/// The registered backup: its restore ID, password and the date on which it can be restored. Opened
/// without one, it uploads the save and reads back what the server keeps; the values shown and saved
/// are the server's. "Re-create" deletes the backup and asks for a new password.
/// </summary>
public sealed class DialogMigrateFinish : TransferDialog
{
    public const string TemplatePath = "Prefabs/Ui/DialogMigrateFinish";
    public const string InstanceName = "DialogMigrateFinish(Clone)";

    /// <summary>Restore ID of the backup shown; null until the upload has answered.</summary>
    public string? filename;


    protected override void Compose()
    {
        Fill("Line/Icon/Text", Localize.Migrate);
        Fill("Line/Text", Localize.RestoreId);
        Fill("Line/Text2", Localize.RestorePassword);
        Fill("Line/Text3", Localize.Expiration);
        // The button keeps its own face in every language.
        var label = Part<Text>("Line/ButtonNew/Text");
        if (label) label.Value = Localize.CreateNew[Localize.Language];
        if (Params.RestoreID.Length == 0) return;
        filename = Params.RestoreID;
        ShowSaved();
    }

    protected override void Opened()
    {
        if (filename == null) StartSequence(HttpPost());
    }

    void ShowSaved()
    {
        Fill("Line/Text4", Params.RestoreID);
        Fill("Line/Text5", Params.RestorePass);
        Fill("Line/Text6", Params.RestoreDate);
    }

    /// <summary>The upload: the typed password, today's date and the whole save.</summary>
    public IEnumerator HttpPost()
    {
        var request = TransferProtocol.Upload(Params.PassText, GameClock.TransferDate, Params.GetRestoreData());
        if (request == null) { Fail(); yield break; }
        Track(request);
        yield return StartSequence(CheckTimeOut(request, TransferProtocol.TimeLimit));
        if (TimedOut(request)) yield break;
        // The ID is whatever the server answered, unchanged; the read-back's date line tells an
        // error page from a backup.
        if (request.Error != null || !TransferProtocol.IsUploadReply(request.Text)) { Fail(); yield break; }
        filename = request.Text;
        StartSequence(HttpPost2());
    }

    /// <summary>The read-back of what the server keeps under the new ID; saves the credentials it returns.</summary>
    public IEnumerator HttpPost2()
    {
        var request = TransferProtocol.Download(filename!);
        if (request == null) { Fail(); yield break; }
        Track(request);
        yield return StartSequence(CheckTimeOut(request, TransferProtocol.TimeLimit));
        if (TimedOut(request)) yield break;
        if (request.Error != null) { Fail(); yield break; }
        // The date is shown and later compared on restore: a reply that is no backup saves nothing.
        if (!TransferProtocol.IsRestoreText(request.Text)) { Fail(); yield break; }
        var lines = TransferProtocol.Lines(request.Text);
        Params.SetRestoreData(filename!, lines[0], lines[1]);
        ShowSaved();
    }

    /// <summary>A failed request: the time-out dialog instead of this one; nothing is saved.</summary>
    void Fail()
    {
        Open(DialogTimeOutError.TemplatePath);
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnTimeOut() => SceneObject.Destroy(SceneObject);

    public void OnClickOk() => BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());

    protected override void OnBackKey() => OnClickOk();

    public void OnClickNew()
    {
        if (IsClosing) return;
        Play(s => s.SeClickPlay());
        if (filename == null) return; // the upload has not answered yet
        TakeAnswer();
        TransferProtocol.Delete(filename);
        Params.SetRestoreData("", "", "");
        Open(DialogMigrate.TemplatePath);
        SceneObject.Destroy(SceneObject);
    }

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    static void Build(SceneObject root)
    {
        var d = root.AddComponent<DialogMigrateFinish>();
        var line = TransferLook.Panel(root, 860);
        float[] rows = [120, 40, -40];
        string[] captions = ["Text", "Text2", "Text3"], values = ["Text4", "Text5", "Text6"];
        for (int i = 0; i < 3; i++)
        {
            TransferLook.Caption(line, captions[i], rows[i]);
            TransferLook.Value(line, values[i], rows[i]);
        }
        DialogPanel.Button(line, "ButtonNew", "", new Vector2(-170, TransferLook.ButtonY), new Vector2(260, 76), d.OnClickNew, DialogPanel.Kind.Warn);
        DialogPanel.Button(line, "ButtonOk", "OK", new Vector2(170, TransferLook.ButtonY), new Vector2(260, 76), d.OnClickOk);
    }
}
