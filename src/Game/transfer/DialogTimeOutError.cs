using Brightvale.Game.Core;

namespace Brightvale.Game.Transfer;

/// <summary>
/// "Time out" / "Communication is not possible.": a transfer request failed or took too long, or
/// the machine has no network. OK (and the back key) close it.
/// </summary>
public sealed class DialogTimeOutError : TransferMessage
{
    public const string TemplatePath = "Prefabs/Ui/DialogTimeOutError";
    public const string InstanceName = "DialogTimeOutError(Clone)";

    protected override string[] Heading => Localize.TimeOut;
    protected override string[] Message => Localize.CommunicationError;
}
