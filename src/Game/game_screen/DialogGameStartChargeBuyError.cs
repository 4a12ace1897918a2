/*
 * Shows the notice that Buy in the charge dialog opens when the price exceeds the coins held.
 * Build creates the nodes with empty texts, Compose fills them by path, and Opened plays the
 * sound. OK and the back key share one closing path.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Core;

namespace Brightvale.Game.GameScreen;

/// <summary>"You do not have enough coins." over the charge dialog, with a warning sound; OK or the back key closes it.</summary>
public sealed class DialogGameStartChargeBuyError : DialogBase
{
    protected override void Compose()
    {
        Fill("Line/Icon/Text", Localize.ChargeText);
        Fill("Line/Text", Localize.DialogUiShopNoCoinText);
    }

    protected override void Opened() => Play(s => s.SeWarningPlay());

    public void OnClickOk() => BeginClose(nameof(iTweenCallback), s => s.SeYesPlay());

    protected override void OnBackKey() => OnClickOk();

    [ModuleInitializer]
    internal static void RegisterTemplate() =>
        Templates.AddRegistrar(() => Templates.Register(DialogGameStartCharge.BuyErrorPath, Build));

    static void Build(SceneObject root)
    {
        // Keeps the default panel name "Line", with which the paths in Compose begin, and the
        // default pop opening.
        var line = DialogPanel.Build(root, new Vector2(600, 300));
        var icon = DialogPanel.Panel(line, "Icon", new Vector2(0, 108), new Vector2(380, 56));
        DialogPanel.Title(icon, "Text", "", System.Numerics.Vector2.Zero, 360, 30);
        DialogPanel.CoinIcon(line, "IconCoin", new Vector2(0, 44), 40);
        DialogPanel.Label(line, "Text", "", new Vector2(0, -28), new Vector2(540, 60), 30);
        // Must exist before the button, which binds to its OnClickOk.
        var d = root.AddComponent<DialogGameStartChargeBuyError>();
        DialogPanel.Button(line, "ButtonOk", "OK", new Vector2(0, -100), new Vector2(240, 72), d.OnClickOk);
    }
}
