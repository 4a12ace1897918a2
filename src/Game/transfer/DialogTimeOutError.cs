using System.Runtime.CompilerServices;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

/// <summary>
/// "Time out" / "Communication is not possible.": a transfer request failed or took too long, or
/// the machine has no network. OK (and the back key) close it.
/// </summary>
public sealed class DialogTimeOutError : DialogBase
{
    public const string TemplatePath = "Prefabs/Ui/DialogTimeOutError";
    public const string InstanceName = "DialogTimeOutError(Clone)";

    protected override void Awake()
    {
        Fill("Line/Icon/Text", Localize.TimeOut);
        Fill("Line/Text", Localize.CommunicationError);
    }

    protected override void Opened() => Play(s => s.SeWarningPlay());

    public void OnClickOk() => BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());

    protected override void OnBackKey() => OnClickOk();

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    static void Build(SceneObject root)
    {
        var d = root.AddComponent<DialogTimeOutError>();
        TransferLook.Message(root, d.OnClickOk);
    }
}
