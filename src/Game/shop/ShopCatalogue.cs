/*
 * Describes the shop's five item kinds as static rows, so the hub and the item models can work
 * from one row instead of branching per kind. The private constructor stores a row's prices, text
 * tables and delegates, and derives the token from which class, template and instance names are
 * formed. Items are addressed by a zero-based index k. Selection, viewing and the NEW flag go
 * through delegates to Params, while status and purchases pass Kind to it, so the rows hold no
 * progress themselves.
 */
using System.Globalization;
using Brightvale.Game.Core;

namespace Brightvale.Game.Shop;

/// <summary>
/// What one kind of shop item is: its name token, items, pages, prices, models and texts, and the
/// operations of <see cref="Params"/> that view and buy it. The shop's classes are one implementation
/// over these five rows.
/// </summary>
public sealed class ShopKind
{
    public ShopItemKind Kind { get; }
    /// <summary>The token that names the kind's classes, templates and saved keys.</summary>
    public string Token { get; }
    /// <summary>
    /// The length defines how many items the kind has, and ShopModels registers one model template
    /// per entry, so a new price also needs a name at the same index.
    /// </summary>
    public int[] Prices { get; }
    public int Items => Prices.Length;
    /// <summary>
    /// PageMax divides this rather than Items, so a full page adds no empty one: 16 items give 15 /
    /// 8 = 1, and 17 give 16 / 8 = 2.
    /// </summary>
    public int LastIndex => Items - 1;
    /// <summary>Page maximum given to the pager: pages of eight, less one.</summary>
    public int PageMax => LastIndex / 8;

    readonly Func<int, string> model;
    readonly string[,] names;
    readonly Func<int, int, string> description;

    /// <summary>The hub's page-button text, the status panel's label and the purchase title.</summary>
    public string[] PageButtonText { get; }
    public string[] StatusLabelText { get; }
    public string[] BuyTitleText { get; }

    /// <summary>
    /// The pair reaches the kind's own static member of Params, so No reads the current number on
    /// every call.
    /// </summary>
    readonly Func<int> getNo;
    readonly Action<int> setNo;
    readonly Action<int> view;
    readonly Func<bool> newIcon;
    readonly Action disableNewIcon;

    /// <summary>
    /// The three string arrays share a type and stand side by side, so swapping two still compiles
    /// and only shows as wrong texts.
    /// </summary>
    ShopKind(ShopItemKind kind, int[] prices, Func<int, string> model, string[,] names, Func<int, int, string> description,
        string[] pageButton, string[] statusLabel, string[] buyTitle,
        Func<int> getNo, Action<int> setNo, Action<int> view, Func<bool> newIcon, Action disableNewIcon)
    {
        Kind = kind;
        Token = kind.ToString();
        Prices = prices;
        this.model = model;
        this.names = names;
        this.description = description;
        PageButtonText = pageButton;
        StatusLabelText = statusLabel;
        BuyTitleText = buyTitle;
        this.getNo = getNo;
        this.setNo = setNo;
        this.view = view;
        this.newIcon = newIcon;
        this.disableNewIcon = disableNewIcon;
    }

    /// <summary>
    /// The invariant culture keeps the number's form independent of the device's regional settings;
    /// the text's language comes from the table row alone.
    /// </summary>
    static string Format(string[] table, int language, int value) =>
        string.Format(CultureInfo.InvariantCulture, table[language], value);

    /// <summary>
    /// Item 3 gives the model path Prefabs/Item/ShieldUnit03. Static initializers run in textual
    /// order, so a row moved below All would be stored in it as null.
    /// </summary>
    public static readonly ShopKind ShieldUnit = new(ShopItemKind.ShieldUnit, Params.ShieldUnitPrice,
        k => $"Prefabs/Item/ShieldUnit{k:D2}", Localize.ShieldUnitName, (l, k) => Localize.DialogUiShopShieldUnitText[l, k],
        Localize.ShieldUnitText, Localize.ShieldUnitText, Localize.DialogUiShopShieldUnitBuyTitleText,
        () => Params.ShopShieldUnitNo, v => Params.ShopShieldUnitNo = v, Params.SetShieldUnitView,
        () => Params.NewIconShopShieldUnit, Params.DisableNewIconShopShieldUnit);

    /// <summary>
    /// Model names count from 2: item 0 gives LockOnUnitLv2 and item 1 gives LockOnUnitLv3.
    /// </summary>
    public static readonly ShopKind LockOnUnit = new(ShopItemKind.LockOnUnit, Params.LockOnUnitPrice,
        k => $"Prefabs/Item/LockOnUnitLv{k + 2}", Localize.LockOnUnitName, (l, k) => Localize.DialogUiShopLockOnUnitText[l, k],
        Localize.LockOnUnitText, Localize.LockOnUnitText, Localize.DialogUiShopLockOnUnitBuyTitleText,
        () => Params.ShopLockOnUnitNo, v => Params.ShopLockOnUnitNo = v, Params.SetLockOnUnitView,
        () => Params.NewIconShopLockOnUnit, Params.DisableNewIconShopLockOnUnit);

    /// <summary>
    /// The description is filled with 250 + 50 * k, so item 3 shows 400.
    /// </summary>
    public static readonly ShopKind HL = new(ShopItemKind.HL, Params.HLPrice,
        k => $"Prefabs/Item/HLTank{k:D2}", Localize.HLName, (l, k) => Format(Localize.DialogUiShopHLText, l, 250 + 50 * k),
        Localize.HLText, Localize.HLText2, Localize.DialogUiShopHLBuyTitleText,
        () => Params.ShopHLNo, v => Params.ShopHLNo = v, Params.SetHLView,
        () => Params.NewIconShopHL, Params.DisableNewIconShopHL);

    /// <summary>
    /// The filled-in number starts at 100 here, so item 4 shows 100 + 50 * 4 = 300.
    /// </summary>
    public static readonly ShopKind Lv2 = new(ShopItemKind.Lv2, Params.Lv2Price,
        k => $"Prefabs/Item/Lv2Tank{k:D2}", Localize.Lv2Name, (l, k) => Format(Localize.DialogUiShopLv2Text, l, 100 + 50 * k),
        Localize.Lv2Text, Localize.Lv2Text2, Localize.DialogUiShopLv2BuyTitleText,
        () => Params.ShopLv2No, v => Params.ShopLv2No = v, Params.SetLv2View,
        () => Params.NewIconShopLv2, Params.DisableNewIconShopLv2);

    public static readonly ShopKind Lv3 = new(ShopItemKind.Lv3, Params.Lv3Price,
        k => $"Prefabs/Item/Lv3Tank{k:D2}", Localize.Lv3Name, (l, k) => Format(Localize.DialogUiShopLv3Text, l, 100 + 50 * k),
        Localize.Lv3Text, Localize.Lv3Text2, Localize.DialogUiShopLv3BuyTitleText,
        () => Params.ShopLv3No, v => Params.ShopLv3No = v, Params.SetLv3View,
        () => Params.NewIconShopLv3, Params.DisableNewIconShopLv3);

    /// <summary>The five kinds in shop order.</summary>
    public static readonly ShopKind[] All = [ShieldUnit, LockOnUnit, HL, Lv2, Lv3];

    /// <summary>
    /// Uses the enum's value as an index, so the numbering of ShopItemKind must match the order of
    /// All; a value outside it throws.
    /// </summary>
    public static ShopKind Of(ShopItemKind kind) => All[(int)kind];

    // ---- names formed from the token ----
    public string ListClass => "UiShop" + Token;
    public string ListTemplate => "Prefabs/Ui/" + ListClass;
    public string ListInstance => ListClass + "(Clone)";
    public string DetailClass => "DialogUiShop" + Token;
    public string DetailTemplate => "Prefabs/Ui/" + DetailClass;
    public string DetailInstance => DetailClass + "(Clone)";
    public string BuyTemplate => "Prefabs/Ui/" + DetailClass + "Buy";
    public string BuyErrorTemplate => "Prefabs/Ui/" + DetailClass + "BuyError";
    public string BuyFinishTemplate => "Prefabs/Ui/" + DetailClass + "BuyFinish";

    /// <summary>The list button of item k below its list page: page k / 8, button k % 8 + 1.</summary>
    public static string ButtonPath(int k) => $"Scroll View/Scroll Content/Page{k / 8:D2}/Button{k % 8 + 1}";

    // ---- values and operations ----
    public string ModelTemplate(int k) => model(k);
    public string Name(int language, int k) => names[language, k];
    public string Description(int language, int k) => description(language, k);
    public int Status(int k) => Params.ShopStatus(Kind, k);

    /// <summary>The selected item, <c>Params.Shop{X}No</c>.</summary>
    public int No { get => getNo(); set => setNo(value); }

    public void View(int k) => view(k);
    public bool NewIcon => newIcon();
    public void DisableNewIcon() => disableNewIcon();
    public bool Purchase(int k) => Params.Purchase(Kind, k);
    public bool CanPurchase(int k) => Params.CanPurchase(Kind, k);
}
