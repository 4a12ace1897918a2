using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;
using Brightvale.Transfer;

namespace Brightvale.Game.Transfer;

/// <summary>Asks for the restore password of a new backup; OK goes on to the upload.</summary>
public sealed class DialogMigrate : DialogBase
{
    public const string TemplatePath = "Prefabs/Ui/DialogMigrate";
    public const string InstanceName = "DialogMigrate(Clone)";
    public const int PasswordLimit = RestorePassword.Limit;

    /// <summary>What the password field shows.</summary>
    public Text? Text;
    InputField? field;

    protected override void Compose()
    {
        Fill("Line/Icon/Text", Localize.Migrate);
        Fill("Line/Text", Localize.MigrateDialogText);
        Fill("Line/Text2", Localize.RestorePassword);
        Text = Part<Text>("Line/InputField/Text");
        field = Part<InputField>("Line/InputField");
    }

    public void OnClickCancel() => BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());

    protected override void OnBackKey() => OnClickCancel();

    public void OnClickOk()
    {
        if (IsClosing) return;
        Play(s => s.SeClickPlay());
        // The field's value, not what its text element shows: that can be a placeholder or a mask.
        var pass = field ? field.Value : "";
        // A password the restore could never match (empty, or holding a pasted line separator) is not sent.
        if (!RestorePassword.IsWellFormed(pass))
        {
            Open(DialogMigrateError.TemplatePath);
            return;
        }
        TakeAnswer();
        Params.PassText = pass;
        Open(DialogMigrateFinish.TemplatePath);
        SceneObject.Destroy(SceneObject);
    }

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    static void Build(SceneObject root)
    {
        var d = root.AddComponent<DialogMigrate>();
        var line = TransferLook.Panel(root, 760);
        DialogPanel.Label(line, "Text", "", new Vector2(0, 120), new Vector2(700, 90), 30);
        TransferLook.Caption(line, "Text2", 10);
        TransferLook.Field(line, "InputField", 10, PasswordLimit);
        DialogPanel.Button(line, "ButtonCancel", Localize.CancelText[Localize.Language], new Vector2(-150, TransferLook.ButtonY), new Vector2(240, 76), d.OnClickCancel, DialogPanel.Kind.Back);
        DialogPanel.Button(line, "ButtonOk", "OK", new Vector2(150, TransferLook.ButtonY), new Vector2(240, 76), d.OnClickOk);
    }
}

/// <summary>"Please enter restore password.", over the password dialog, which stays as it was.</summary>
public sealed class DialogMigrateError : TransferMessage
{
    public const string TemplatePath = "Prefabs/Ui/DialogMigrateError";
    public const string InstanceName = "DialogMigrateError(Clone)";

    protected override string[] Heading => Localize.Migrate;
    protected override string[] Message => Localize.RestorePasswordInput;
}
