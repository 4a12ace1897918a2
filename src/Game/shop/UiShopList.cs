/*
 * Builds and runs the shop's item lists in two steps. RegisterTemplates hands over builder
 * callbacks for five list templates and three badges; Build lays out panel, pages and buttons with
 * empty texts, and Start later finds those nodes by name and fills them from the kind. The node
 * names given by the builders must therefore agree with the paths looked up in Start. After that a
 * tap stores the item's index in the kind and opens its dialog, while the back button or back key
 * puts a hub on the canvas and destroys the list.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;
using Brightvale.Game.Title;

namespace Brightvale.Game.Shop;

/// <summary>
/// A kind's item list: its items eight to a swipeable page, each with its model, name, price and a
/// NEW, coin or sold-out badge. A tap opens the item's detail dialog on "Canvas2"; back brings a new hub.
/// The five kinds share this class; the named ones only say which kind they are.
/// </summary>
public abstract class UiShopList : Behaviour
{
    /// <summary>
    /// Alias of the hub's own constant, so both screens ask for the same template, the one
    /// registered below.
    /// </summary>
    public const string NewBadgePath = UiShop.NewBadgePath;
    public const string CoinBadgePath = "Prefabs/Ui/IconCoin";
    public const string SoldoutBadgePath = "Prefabs/Ui/Soldout";
    /// <summary>The grey of an item that is not offered yet.</summary>
    public static readonly Color DisableColor = new(80 / 255f, 80 / 255f, 80 / 255f, 1f);
    /// <summary>The blue of an offered item.</summary>
    public static readonly Color OfferColor = new(0, 131 / 255f, 156 / 255f, 1f);

    public abstract ShopKind Kind { get; }

    public SceneObject? GameObjectCanvas;
    public SceneObject? GameObjectCanvas2;
    /// <summary>
    /// Holds whatever was instantiated last: a model, a badge, a dialog or the hub. Each new object
    /// overwrites it, so it can't be used to find a particular one.
    /// </summary>
    public SceneObject? GameObject;
    /// <summary>
    /// Working variable of the loop in Start, which sets it back to null when it ends.
    /// </summary>
    public Transform? Button;
    public PagingScrollViewController? PagingScrollViewController;
    public SoundController? SoundController;

    protected override void Start()
    {
        // Any of these lookups may come back empty. Later uses test the reference first, so a
        // missing object costs only the step that needs it.
        GameObjectCanvas = SceneObject.Find(CoreObjects.CanvasName);
        GameObjectCanvas2 = SceneObject.Find("Canvas2");
        var sound = SceneObject.Find(SoundController.ObjectName);
        SoundController = sound ? sound.GetComponent<SoundController>() : null;
        PagingScrollViewController = Transform.FindComponent<PagingScrollViewController>("Scroll View");
        if (PagingScrollViewController)
        {
            PagingScrollViewController.SetPageMax(Kind.PageMax);
            PagingScrollViewController.ShowPage();
            PagingScrollViewController.SetPageChangeCallback(PageChangeCallback);
        }

        // A null font means the texts keep the one they were built with.
        var font = DialogBase.FontFor(Localize.Language);
        var title = Transform.FindComponent<Text>("Icon/Text");
        if (title)
        {
            if (font != null) title.Font = font;
            title.Value = Localize.ShopText[Localize.Language];
        }
        Kind.DisableNewIcon();

        // k counts through all pages, and its path must lead to the button Build made for it. Item
        // 10 is the third on the second page, so it is "Button3" under "Page01".
        for (int k = 0; k < Kind.Items; k++)
        {
            Button = Transform.Find(ShopKind.ButtonPath(k));
            if (!Button) continue;
            var item = Button.Find("Item");
            if (item) GameObject = SceneObject.Instantiate(Kind.ModelTemplate(k), item, worldPositionStays: false);
            var name = Button.FindComponent<Text>("TextName");
            if (name)
            {
                if (font != null) name.Font = font;
                name.Value = Kind.Name(Localize.Language, k);
            }
            // The status picks the look: bought gives the sold-out badge alone, new gives NEW and
            // coin, 0 gives a coin on a grey, dead button, and other values just the coin.
            int status = Kind.Status(k);
            var back = Button.FindComponent<Image>("Back");
            var price = Button.FindComponent<Text>("TextPrice");
            if (status == Params.StatusBuy)
            {
                // The sold-out badge lies in the same band as the price and coin, so the price
                // goes and the coin is skipped. The button is not disabled here.
                if (price) SceneObject.Destroy(price.SceneObject);
                GameObject = SceneObject.Instantiate(SoldoutBadgePath, Button, worldPositionStays: false);
                continue;
            }
            // The invariant culture keeps the number's form independent of the device's locale.
            if (price) price.Value = Kind.Prices[k].ToString(CultureInfo.InvariantCulture);
            if (status == Params.StatusNew) GameObject = SceneObject.Instantiate(NewBadgePath, Button, worldPositionStays: false);
            GameObject = SceneObject.Instantiate(CoinBadgePath, Button, worldPositionStays: false);
            if (status == 0)
            {
                if (back) back.Color = DisableColor;
                var b = Button.SceneObject.GetComponent<Button>();
                if (b) b.Interactable = false;
            }
        }
        Button = null;
    }

    protected override void Update()
    {
        // The key counts only while the list is the last child of its parent and no dialog is open
        // on "Canvas2"; a missing "Canvas2" counts as no dialog. It is consumed before the hub is
        // created, so that one press is answered once.
        if (!World.Current.Input.BackKeyDown || !Transform.IsLastSibling) return;
        if (GameObjectCanvas2 && GameObjectCanvas2.Transform.ChildCount > 0) return;
        World.Current.Input.ConsumeKey(Key.Escape);
        OnClickCancel();
    }

    public void OnClickItem(int ButtonNo)
    {
        int page = PagingScrollViewController ? PagingScrollViewController.GetPage() : 0;
        // ButtonNo is the slot on the page, 0 to 7, so slot 2 on page 1 is item 10. The 8 must
        // match Build's page size. The index is written before the dialog opens, so it is in place
        // for whatever the dialog reads.
        Kind.No = ButtonNo + 8 * page;
        if (GameObjectCanvas2) GameObject = DialogBase.Open(Kind.DetailTemplate, GameObjectCanvas2.Transform);
        if (SoundController) SoundController.SeClickPlay();
    }

    public void OnClickCancel()
    {
        if (GameObjectCanvas) GameObject = SceneObject.Instantiate(UiShop.TemplatePath, GameObjectCanvas.Transform, worldPositionStays: false);
        SceneObject.Destroy(SceneObject);
        // The sound controller sits on another object, so it can still play after this list is
        // destroyed.
        if (SoundController) SoundController.SeClickPlay();
    }

    /// <summary>
    /// Nothing needs doing here, as OnClickItem asks the controller for the page at the moment of
    /// the tap.
    /// </summary>
    public void PageChangeCallback(int PageOld, int PageNew) { }

    // ---- templates ----

    [ModuleInitializer]
    internal static void RegisterTemplates() => Templates.AddRegistrar(() =>
    {
        // Pair each type with the kind its own Kind property returns. Build sizes the pages from
        // the argument and Start fills them from the property, so a mismatch would leave the wrong
        // number of buttons.
        Register<UiShopShieldUnit>(ShopKind.ShieldUnit);
        Register<UiShopLockOnUnit>(ShopKind.LockOnUnit);
        Register<UiShopHL>(ShopKind.HL);
        Register<UiShopLv2>(ShopKind.Lv2);
        Register<UiShopLv3>(ShopKind.Lv3);
        Templates.Register(NewBadgePath, BuildNewBadge);
        Templates.Register(CoinBadgePath, BuildCoinBadge);
        Templates.Register(SoldoutBadgePath, BuildSoldout);
    });

    static void Register<T>(ShopKind kind) where T : UiShopList, new() => Templates.Register(kind.ListTemplate, root => Build<T>(root, kind));

    /// <summary>
    /// One page fills the view. Four columns of 240 with three gaps of 16 take 1008 of the 1040,
    /// and two rows of 220 with one gap take 456 of the 470.
    /// </summary>
    const float CellW = 1040, CellH = 470;
    // The height in a list cell of its price and badges, below the name.
    const float BadgeY = -94;

    static void Build<T>(SceneObject root, ShopKind kind) where T : UiShopList, new()
    {
        RectTransform.Of(root).Stretch();
        DialogPanel.Panel(root.Transform, "Line", new Vector2(0, -10), new Vector2(1160, 640));
        // Added before the buttons, because their click handlers capture it.
        var page = root.AddComponent<T>();
        TitleTemplates.Heading(root.Transform, 310, 360, "", 36);

        var view = UiBuilder.ScrollView(root.Transform, "Scroll View", new Vector2(0, -20), new Vector2(CellW, CellH), new Vector2(CellW, CellH));
        view.SceneObject.AddComponent<PagingScrollViewController>();
        view.Content!.SceneObject.Name = "Scroll Content";
        view.MovementType = ScrollMovement.Elastic;
        // PageMax is the index of the last page, not a count: with 1 there are two pages.
        for (int p = 0; p <= kind.PageMax; p++)
        {
            var cell = new SceneObject($"Page{p:D2}", view.Content.Transform);
            RectTransform.Of(cell);
            var grid = cell.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(240, 220);
            grid.Spacing = new Vector2(16, 16);
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = 4;
            grid.ChildAlignment = TextAnchor.MiddleCenter;
            // The second condition cuts the last page short: with 12 items, page 1 gets four
            // buttons.
            for (int b = 0; b < 8 && p * 8 + b < kind.Items; b++)
            {
                // The handler needs its own copy. A lambda captures the loop variable itself, so
                // every button would otherwise report the value b had after the loop.
                int slot = b;
                ItemButton(cell.Transform, kind, b + 1, () => page.OnClickItem(slot));
            }
        }
        var pager = UiBuilder.Node(root.Transform, "IconPage", new Vector2(0, -282), new Vector2(160, 44));
        UiBuilder.Text(pager.Transform, "TextNo", "1/1", 28, TextAnchor.MiddleCenter, Color.White);
        // The arrows stand beside the view, not over it: their inner edges are at 537, the view
        // ends at 520.
        UiBuilder.Image(root.Transform, "IconLeft", new Vector2(-555, -20), new Vector2(36, 60), TitleScene.AccentColor, ImageShape.ArrowLeft);
        UiBuilder.Image(root.Transform, "IconRight", new Vector2(555, -20), new Vector2(36, 60), TitleScene.AccentColor, ImageShape.ArrowRight);
        // Inside the panel's top left corner, clear of its edge and of the heading.
        DialogPanel.Button(root.Transform, "ButtonCancel", "◀", new Vector2(-515, 262), new Vector2(84, 64), page.OnClickCancel, DialogPanel.Kind.Back);
    }

    static void ItemButton(Transform cell, ShopKind kind, int n, Action onClick)
    {
        // A locked item shows its grey as it is.
        var o = DialogPanel.Tile(cell, "Button" + n, OfferColor, onClick, 16);
        // Top to bottom: the model, two lines of name, then the price or the sold-out badge, each in its own band.
        ShopDialogs.ItemPlace(o, kind, new Vector2(0, 44), new Vector2(228, 116));
        // Around the tile's centre the name covers -69 to -25 and the price -108 to -80, within a
        // tile that ends at -110. Long names shrink from size 20 down to 12 to stay in their band.
        var name = UiBuilder.Text(o, "TextName", "", 20, TextAnchor.MiddleCenter, Color.White, new Vector2(0, -47), new Vector2(228, 44));
        name.BestFit = true;
        name.MinFontSize = 12;
        UiBuilder.Text(o, "TextPrice", "", 24, TextAnchor.MiddleRight, DialogPanel.TitleColor, new Vector2(40, BadgeY), new Vector2(120, 28));
    }

    static void BuildNewBadge(SceneObject root)
    {
        // Inside the top left corner of whatever button it marks, list item or hub button, so it
        // never reaches the button above.
        var rt = RectTransform.Of(root);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        // Measured from the corner to the badge's centre; at 76 by 34 this leaves a margin of 6 at
        // the left and 4 at the top.
        rt.AnchoredPosition = new Vector2(44, -21);
        rt.SizeDelta = new Vector2(76, 34);
        var plate = root.AddComponent<Image>();
        plate.Shape = ImageShape.RoundedPanel;
        plate.CornerRadius = 17;
        plate.Color = Color.FromBytes(235, 50, 60);
        // The badge must not catch taps meant for the button under it.
        plate.RaycastTarget = false;
        UiBuilder.Text(root.Transform, "Text", Localize.NewBadgeText[Localize.Language], 22, TextAnchor.MiddleCenter, Color.White, Vector2.Zero, new Vector2(76, 34));
        root.AddComponent<NewScale>();
    }

    static void BuildCoinBadge(SceneObject root)
    {
        var rt = RectTransform.Of(root);
        // Covers -64 to -36, just left of the price text, which starts at -20.
        rt.AnchoredPosition = new Vector2(-50, BadgeY);
        rt.SizeDelta = new Vector2(28, 28);
        DialogPanel.CoinIcon(root.Transform, "Coin", Vector2.Zero, 28);
    }

    static void BuildSoldout(SceneObject root)
    {
        var rt = RectTransform.Of(root);
        rt.AnchoredPosition = new Vector2(0, BadgeY);
        rt.SizeDelta = new Vector2(170, 28);
        var plate = root.AddComponent<Image>();
        plate.Shape = ImageShape.RoundedPanel;
        plate.CornerRadius = 10;
        plate.Color = Color.FromBytes(200, 40, 50, 230);
        plate.RaycastTarget = false;
        UiBuilder.Text(root.Transform, "Text", Localize.SoldOutText[Localize.Language], 22, TextAnchor.MiddleCenter, Color.White, Vector2.Zero, new Vector2(170, 28));
    }
}

/// <summary>
/// Build adds the page by type and passes it nothing, so the override is how a component learns its
/// kind.
/// </summary>
public sealed class UiShopShieldUnit : UiShopList { public override ShopKind Kind => ShopKind.ShieldUnit; }
public sealed class UiShopLockOnUnit : UiShopList { public override ShopKind Kind => ShopKind.LockOnUnit; }
public sealed class UiShopHL : UiShopList { public override ShopKind Kind => ShopKind.HL; }
public sealed class UiShopLv2 : UiShopList { public override ShopKind Kind => ShopKind.Lv2; }
public sealed class UiShopLv3 : UiShopList { public override ShopKind Kind => ShopKind.Lv3; }
