/*
 * Builds the charge dialog's node tree and binds its buttons to the dialog's click handlers. Build
 * lays out the panel, then EnergyRow and UnitRow fill it with rows whose headings, counts and
 * prices start empty. Compose, Recompute and LockRow later reach these nodes by path, such as
 * "Back/AreaLv2/Button10/IconCoin/Text", so a name changed here must change there too.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;

namespace Brightvale.Game.GameScreen;

// The charge dialog's template: a full-screen dim root (it is what scales open) with the panel "Back"
// holding the homing-laser row, the lock-on unit row and the Lv2 and Lv3 rows, the coins and OK.
public sealed partial class DialogGameStartCharge
{
    /// <summary>
    /// Runs as the module loads, so no other code has to call it, and ties Build to TemplatePath.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    const float RowLeft = -470;

    static void Build(SceneObject root)
    {
        // Left of centre: the watch-an-advert button takes the lower right corner of the screen.
        var back = DialogPanel.Build(root, new Vector2(1000, 640), "Back", position: new Vector2(-100, 0), opening: DialogPanel.Opening.None);
        // Added before the rows because the click handlers handed to them are methods of this
        // instance.
        var d = root.AddComponent<DialogGameStartCharge>();
        DialogPanel.Title(back, "TextTitle", "", new Vector2(-110, 280), 700, 34);
        var coin = DialogPanel.Panel(back, "Coin", new Vector2(360, 280), new Vector2(230, 52));
        DialogPanel.CoinIcon(coin, "IconCoin", new Vector2(-88, 0), 34);
        DialogPanel.Label(coin, "Text", "", new Vector2(20, 0), new Vector2(170, 44), 30, DialogPanel.CoinColor, TextAnchor.MiddleRight);
        coin.SceneObject.AddComponent<CoinShow>();

        // Rows close enough that OK keeps its distance from the Lv3 row.
        EnergyRow(back, "AreaHL", 172, null,
            [d.HlButtonFullClick, d.HlButton100Click, d.HlButton10Click, d.HlButton1Click]);
        UnitRow(back, d);
        EnergyRow(back, "AreaLv2", -66, Lv2Icon,
            [d.Lv2ButtonFullClick, d.Lv2Button100Click, d.Lv2Button10Click, d.Lv2Button1Click]);
        EnergyRow(back, "AreaLv3", -176, Lv3Icon,
            [d.Lv3ButtonFullClick, d.Lv3Button100Click, d.Lv3Button10Click, d.Lv3Button1Click]);

        DialogPanel.Button(back, "ButtonOk", "OK", new Vector2(0, -272), new Vector2(300, 70), d.OnClickOk);
    }

    /// <summary>
    /// The entries of clicks must follow the order of Buttons (full, 100, 10, 1): name, caption and
    /// click are matched by index alone, so a swapped pair would buy an amount other than the one
    /// shown.
    /// </summary>
    static void EnergyRow(Transform back, string name, float y, Color? icon, Action[] clicks)
    {
        var area = UiBuilder.Node(back, name, new Vector2(0, y), new Vector2(960, 108));
        // Each text below is centred half its own width to the right of textX, so both start at
        // the same left edge: -470 without a mark, -390 with one.
        float textX = icon is null ? RowLeft : RowLeft + 80;
        if (icon is Color c) LevelIcon(area.Transform, new Vector2(RowLeft + 36, -6), 60, c);
        DialogPanel.Label(area.Transform, "TextTitle", "", new Vector2(textX + 200, 28), new Vector2(400, 40), 24,
            DialogPanel.TitleColor, TextAnchor.MiddleLeft);
        DialogPanel.Label(area.Transform, "Text", "", new Vector2(textX + 230, -22), new Vector2(460, 50), 40,
            Color.White, TextAnchor.MiddleLeft);
        // The full-charge caption is taken in the language set when the template is built.
        string[] units = [Localize.FullChargeText[Localize.Language], "+100", "+10", "+1"];
        for (int i = 0; i < Buttons.Length; i++)
        {
            var pos = new Vector2(i * 122, 0);
            var b = DialogPanel.Button(area.Transform, Buttons[i], units[i], pos, new Vector2(112, 92), clicks[i]);
            // The button's own caption moves to the upper half to leave room for the price beneath
            // it.
            var label = b.Transform.Find("Text")!;
            RectTransform.Of(label.SceneObject).Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(120, 36), new Vector2(0.5f, 0.5f));
            var price = UiBuilder.Node(b.Transform, "IconCoin", new Vector2(0, -22), new Vector2(110, 34));
            DialogPanel.CoinIcon(price.Transform, "Coin", new Vector2(-40, 0), 26);
            DialogPanel.Label(price.Transform, "Text", "", new Vector2(14, 0), new Vector2(80, 34), 26, DialogPanel.CoinColor);
        }
        // Covers lie over the buttons, drawn above them, and take their taps while shown.
        for (int i = 0; i < Buttons.Length; i++)
        {
            // Covers start shown. Recompute hides one once the row lacks at least that button's
            // amount, while LockRow leaves them all in place, which is what blocks buying for a
            // locked level. SetCover looks for this exact "Desable" spelling and skips a node it
            // can't find, so a mismatch would leave the button covered.
            var cover = UiBuilder.Image(area.Transform, Buttons[i] + "Desable", new Vector2(i * 122, 0), new Vector2(112, 92),
                Color.FromBytes(14, 18, 30, 190), ImageShape.RoundedPanel);
            cover.CornerRadius = 24;
        }
    }

    static void UnitRow(Transform back, DialogGameStartCharge d)
    {
        var area = UiBuilder.Node(back, "AreaLU", new Vector2(0, 56), new Vector2(960, 90));
        DialogPanel.Label(area.Transform, "TextTitle", "", new Vector2(RowLeft + 210, 0), new Vector2(420, 40), 26,
            DialogPanel.TitleColor, TextAnchor.MiddleLeft);
        (string name, string label, Color? icon, Action click)[] toggles =
        [
            ("Toggle1", "Lv1", null, d.LUToggle1Click),
            ("Toggle2", "Lv2", Lv2Icon, d.LUToggle2Click),
            ("Toggle3", "Lv3", Lv3Icon, d.LUToggle3Click),
        ];
        for (int i = 0; i < toggles.Length; i++)
        {
            var (name, label, icon, click) = toggles[i];
            // Far enough apart that a level's mark stays clear of the next checkbox.
            var t = UiBuilder.Toggle(area.Transform, name, label, new Vector2(-40 + i * 185, 0), new Vector2(160, 52), false);
            // The new value is ignored: a tap on the toggle already on would switch it off, but
            // the click ends in LUToggleCalc, which sets all three from the saved level without
            // notifying, so it comes back on and no loop starts.
            t.OnValueChanged.AddListener(_ => click());
            if (icon is Color c) LevelIcon(t.Transform, new Vector2(64, 0), 36, c);
        }
    }

    // The lock-on level's mark: a reticle ring "Icon" with a diamond "Icon/Icon2".
    static void LevelIcon(Transform parent, Vector2 pos, float size, Color c)
    {
        // Rows and toggles share the names "Icon" and "Icon/Icon2", which LockRow dims in both
        // places. Neither image takes taps, so a tap on the mark still reaches the toggle.
        var ring = UiBuilder.Image(parent, "Icon", pos, new Vector2(size, size), c, ImageShape.Ring);
        ring.Thickness = size * 0.1f;
        ring.RaycastTarget = false;
        var inner = UiBuilder.Image(ring.Transform, "Icon2", Vector2.Zero, new Vector2(size * 0.45f, size * 0.45f), c, ImageShape.Diamond);
        inner.RaycastTarget = false;
    }
}
