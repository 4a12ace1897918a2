using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;
using Brightvale.Game.Title;

namespace Brightvale.Game.Shop;

/// <summary>
/// The shop's dialogs, one implementation for the five kinds: the item's detail with its Buy button,
/// the purchase question and the coin shortage, and the completion that carries out the purchase.
/// They open on "Canvas2"; the named classes only say which kind they are.
/// </summary>
static class ShopDialogs
{
    public static Canvas? ShopCanvas()
    {
        var o = SceneObject.Find("CanvasShop");
        return o ? o.GetComponent<Canvas>() : null;
    }

    public static void RaiseShopCanvas(int order)
    {
        var c = ShopCanvas();
        if (c) c.SortingOrder = order;
    }

    public static SceneObject? OpenOnCanvas2(string path)
    {
        var canvas2 = SceneObject.Find("Canvas2");
        return canvas2 ? DialogBase.Open(path, canvas2.Transform) : null;
    }

    /// <summary>The list button of item k on the kind's open list page, or none.</summary>
    public static Transform? ListButton(ShopKind kind, int k)
    {
        var page = SceneObject.Find(kind.ListInstance);
        return page ? page.Transform.Find(ShopKind.ButtonPath(k)) : null;
    }

    public static void Hide(Transform root, string path)
    {
        var t = root.Find(path);
        if (t) t.SceneObject.SetActive(false);
    }

    // ---- template pieces ----

    public static Transform Panel(SceneObject root, Vector2 size, bool backdrop = true, bool heading = true,
        DialogPanel.Opening opening = DialogPanel.Opening.Pop)
    {
        Transform line;
        if (backdrop) line = DialogPanel.Build(root, size, opening: opening);
        else
        {
            line = DialogPanel.Panel(root.Transform, "Line", Vector2.Zero, size);
            DialogPanel.Opens(line, opening);
        }
        // The kinds' long purchase titles need the panel's width less its corners.
        if (heading) TitleTemplates.Heading(line, size.Y / 2, size.X - 100, "", 28);
        return line;
    }

    /// <summary>The place of an item's model; the items of a kind are framed alike, so a bigger item looks bigger.</summary>
    public static UiModel ItemPlace(Transform parent, ShopKind kind, Vector2 position, Vector2 size)
    {
        var model = UiBuilder.Node(parent, "Item", position, size).AddComponent<UiModel>();
        model.FitRadius = ShopModels.FitRadiusOf(kind);
        model.Margin = 0.03f; // the kind's framing already holds its turning models
        return model;
    }
}

/// <summary>An item's detail: its model, name, description, and its price with Buy, or sold out.</summary>
public abstract class DialogUiShopDetail : DialogBase
{
    public abstract ShopKind Kind { get; }
    public SceneObject? GameObjectCanvas2;
    public SceneObject? GameObject;

    protected override void Compose()
    {
        int no = Kind.No;
        var item = Transform.Find("Line/Item");
        if (item) GameObject = SceneObject.Instantiate(Kind.ModelTemplate(no), item, worldPositionStays: false);
        int l = Localize.Language;
        Fill("Line/TextName", Kind.Name(l, no));
        Fill("Line/Text", Kind.Description(l, no));
        Fill("Line/ButtonBuy/Text", Localize.BuyText);
        foreach (var path in new[] { "Line/TextName", "Line/Text" }) SwitchFont(Part<Text>(path));

        if (Kind.Status(no) == Params.StatusBuy)
        {
            ShopDialogs.Hide(Transform, "Line/IconCoin");
            Fill("Line/TextPrice", "");
            ShopDialogs.Hide(Transform, "Line/ButtonBuy");
        }
        else
        {
            Fill("Line/TextPrice", Kind.Prices[no].ToString(CultureInfo.InvariantCulture));
            ShopDialogs.Hide(Transform, "Line/Soldout");
        }
    }

    protected override void Opened()
    {
        GameObjectCanvas2 = SceneObject.Find("Canvas2");
        int no = Kind.No;
        if (Kind.Status(no) == Params.StatusNew)
        {
            var button = ShopDialogs.ListButton(Kind, no);
            var badge = button ? button.Find("New(Clone)") : null;
            if (badge) SceneObject.Destroy(badge.SceneObject);
            Kind.View(no);
        }
    }

    public void OnClickBuy()
    {
        if (IsClosing) return;
        int no = Kind.No;
        GameObject = ShopDialogs.OpenOnCanvas2(Params.CoinCount < Kind.Prices[no] ? Kind.BuyErrorTemplate : Kind.BuyTemplate);
        Play(s => s.SeClickPlay());
    }

    public void OnClickCancel() => BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());

    protected override void OnBackKey() => OnClickCancel();

    internal static void Build<T>(SceneObject root) where T : DialogUiShopDetail, new()
    {
        var d = root.AddComponent<T>();
        var line = ShopDialogs.Panel(root, new Vector2(900, 520), heading: false, opening: DialogPanel.Opening.Page);
        ShopDialogs.ItemPlace(line, d.Kind, new Vector2(-230, 20), new Vector2(340, 340));
        DialogPanel.Label(line, "TextName", "", new Vector2(140, 170), new Vector2(440, 90), 32, DialogPanel.TitleColor);
        DialogPanel.Label(line, "Text", "", new Vector2(170, 30), new Vector2(500, 180), 24);
        DialogPanel.CoinIcon(line, "IconCoin", new Vector2(40, -110), 40);
        DialogPanel.Label(line, "TextPrice", "", new Vector2(162, -110), new Vector2(180, 50), 34, DialogPanel.CoinColor, TextAnchor.MiddleLeft);
        var sold = UiBuilder.Image(line, "Soldout", new Vector2(170, -110), new Vector2(260, 56), Color.FromBytes(200, 40, 50, 230), ImageShape.RoundedPanel);
        sold.RaycastTarget = false;
        UiBuilder.Text(sold.Transform, "Text", Localize.SoldOutText[Localize.Language], 30, TextAnchor.MiddleCenter, Color.White, Vector2.Zero, new Vector2(260, 56));
        DialogPanel.Button(line, "ButtonBuy", "", new Vector2(170, -195), new Vector2(260, 76), d.OnClickBuy);
        // Inside the panel's corner: the coins stand above the top right of the screen.
        DialogPanel.Button(line, "ButtonCancel", "×", new Vector2(405, 215), new Vector2(64, 64), d.OnClickCancel, DialogPanel.Kind.Warn);
    }
}

/// <summary>
/// "Buy ...?": Yes hands over to the completion, also while a No's close runs; No leaves the detail
/// as it was, and a second No plays its sound and fade again. Nothing is paid here.
/// </summary>
public abstract class DialogUiShopBuyQuestion : DialogBase
{
    public abstract ShopKind Kind { get; }
    public SceneObject? GameObjectCanvas2;
    public SceneObject? GameObject;
    public Canvas? Canvas;
    /// <summary>The item asked about, taken when the question opens, so a later selection cannot change what is bought.</summary>
    public int No;

    protected override void Compose()
    {
        No = Kind.No;
        int l = Localize.Language;
        Fill("Line/Icon/Text", Kind.BuyTitleText);
        Fill("Line/Text", string.Format(CultureInfo.InvariantCulture, Localize.DialogUiShopBuyCheckText[l], Kind.Name(l, No)));
        Fill("Line/ButtonYes/Text", Localize.YesText);
        Fill("Line/ButtonNo/Text", Localize.NoText);
        foreach (var path in new[] { "Line/Text" }) SwitchFont(Part<Text>(path));
    }

    protected override void Opened()
    {
        GameObjectCanvas2 = SceneObject.Find("Canvas2");
        Canvas = ShopDialogs.ShopCanvas();
        ShopDialogs.RaiseShopCanvas(1);
    }

    bool handedOver;

    protected override bool RepeatsReplay => true;

    public void OnClickNo() => BeginClose(nameof(iTweenCallback), s => s.SeNoPlay());

    public void OnClickYes()
    {
        // Gone at once: a second Yes in the same frame opens no second completion.
        if (handedOver) return;
        handedOver = true;
        // The completion buys the selected item: the one this question asked about.
        Kind.No = No;
        GameObject = ShopDialogs.OpenOnCanvas2(Kind.BuyFinishTemplate);
        ShopDialogs.RaiseShopCanvas(0);
        SceneObject.Destroy(SceneObject);
        Play(s => s.SeYesPlay());
    }

    protected override void OnBackKey() => OnClickNo();

    public override void iTweenCallback()
    {
        ShopDialogs.RaiseShopCanvas(0);
        base.iTweenCallback();
    }

    internal static void Build<T>(SceneObject root) where T : DialogUiShopBuyQuestion, new()
    {
        var d = root.AddComponent<T>();
        var line = ShopDialogs.Panel(root, new Vector2(700, 340));
        DialogPanel.Label(line, "Text", "", new Vector2(0, 40), new Vector2(640, 130), 30);
        DialogPanel.Button(line, "ButtonNo", "", new Vector2(-150, -105), new Vector2(240, 76), d.OnClickNo, DialogPanel.Kind.Back);
        DialogPanel.Button(line, "ButtonYes", "", new Vector2(150, -105), new Vector2(240, 76), d.OnClickYes);
    }
}

/// <summary>
/// Too few coins for the item: the kind's title and the shortage message; OK closes (a second OK
/// plays its sound and fade again). Only the title takes the language's face; the message, the
/// template's own, keeps the template's font.
/// </summary>
public abstract class DialogUiShopBuyShortage : DialogBase
{
    public abstract ShopKind Kind { get; }
    public Canvas? Canvas;

    protected override bool RepeatsReplay => true;

    protected override void Compose() => Fill("Line/Icon/Text", Kind.BuyTitleText);

    protected override void Opened()
    {
        Canvas = ShopDialogs.ShopCanvas();
        ShopDialogs.RaiseShopCanvas(1);
        Play(s => s.SeWarningPlay());
    }

    public void OnClickOk() => BeginClose(nameof(iTweenCallback), s => s.SeYesPlay());

    protected override void OnBackKey() => OnClickOk();

    public override void iTweenCallback()
    {
        ShopDialogs.RaiseShopCanvas(0);
        base.iTweenCallback();
    }

    internal static void Build<T>(SceneObject root) where T : DialogUiShopBuyShortage, new()
    {
        var d = root.AddComponent<T>();
        var line = ShopDialogs.Panel(root, new Vector2(640, 320));
        // The message is the template's own, in the language the shop runs in.
        // The coin above the message, clear of it however long the language makes it.
        DialogPanel.Label(line, "Text", Localize.DialogUiShopNoCoinText[Localize.Language], new Vector2(0, -2), new Vector2(580, 76), 30);
        DialogPanel.CoinIcon(line, "IconCoin", new Vector2(0, 72), 40);
        DialogPanel.Button(line, "ButtonOk", "OK", new Vector2(0, -100), new Vector2(240, 76), d.OnClickOk);
    }
}

/// <summary>
/// The purchase: on its first frame it removes the detail dialog, pays, marks the item bought, opens
/// the next item and raises the craft's maximum, in one step saved together; then marks the list.
/// OK only closes. An item bought already, or coins that no longer cover it, change nothing.
/// </summary>
public abstract class DialogUiShopBuyComplete : DialogBase
{
    public const float RawImageAlpha = 0.812f;

    public abstract ShopKind Kind { get; }
    public SceneObject? GameObject;
    public RawImage? RawImage;
    /// <summary>The item bought: the kind's selection when the dialog was created.</summary>
    public int No = -1;
    public bool Purchased { get; private set; }
    bool refused;

    protected override void Compose()
    {
        RawImage = Transform.FindComponent<RawImage>("RawImage");
        No = Kind.No;
        // A purchase that will be refused shows nothing: no model, no "Purchased", no panel.
        refused = !Kind.CanPurchase(No);
        if (refused)
        {
            var bounce = Line.GetComponent<DialogBounce>();
            if (bounce) bounce.Enabled = false;
            var flash = Transform.FindComponent<DialogCameraFlash>("Flash");
            if (flash) flash.Enabled = false;
            Line.LocalScale = Vector3.Zero;
            SetAlpha(0);
            return;
        }
        var item = Transform.Find("Line/Item");
        if (item) GameObject = SceneObject.Instantiate(Kind.ModelTemplate(No), item, worldPositionStays: false);
        int l = Localize.Language;
        SwitchFont(Fill("Line/Text", string.Format(CultureInfo.InvariantCulture, Localize.DialogUiShopBuyFinishText[l], Kind.Name(l, No))));
        Fill("Line/Icon/Text", Localize.DialogUiShopBuyFinishTitleText);
    }

    protected override void Opened()
    {
        var detail = SceneObject.Find(Kind.DetailInstance);
        if (detail) SceneObject.Destroy(detail);

        Purchased = !refused && Kind.Purchase(No);
        if (!Purchased)
        {
            Log.Info($"shop: {Kind.Token} item {No} not bought (locked, bought already, or too few coins)");
            BeginClose(nameof(iTweenCallback), null, backdropFrom: 0);
            return;
        }
        var button = ShopDialogs.ListButton(Kind, No);
        if (button)
        {
            GameObject = SceneObject.Instantiate(UiShopList.SoldoutBadgePath, button, worldPositionStays: false);
            foreach (var child in new[] { "IconCoin(Clone)", "TextPrice" })
            {
                var t = button.Find(child);
                if (t) SceneObject.Destroy(t.SceneObject);
            }
        }
        if (No != Kind.LastIndex)
        {
            var next = ShopDialogs.ListButton(Kind, No + 1);
            if (next)
            {
                GameObject = SceneObject.Instantiate(UiShopList.NewBadgePath, next, worldPositionStays: false);
                var back = next.FindComponent<Image>("Back");
                if (back) back.Color = UiShopList.OfferColor;
                var b = next.SceneObject.GetComponent<Button>();
                if (b) b.Interactable = true;
            }
        }
        Play(s => s.SeFlashPlay());
    }

    /// <summary>Closes: the purchase and its effect were saved when the dialog opened.</summary>
    public void OnClickOk() => BeginClose(nameof(iTweenCallback), s => s.SeYesPlay(), backdropFrom: RawImageAlpha);

    protected override void OnBackKey() => OnClickOk();

    public override void SetAlpha(float value)
    {
        if (RawImage) RawImage.SetAlpha(value);
    }

    internal static void Build<T>(SceneObject root) where T : DialogUiShopBuyComplete, new()
    {
        RectTransform.Of(root).Stretch();
        var raw = UiBuilder.Fill(root.Transform, "RawImage").AddComponent<RawImage>();
        raw.Color = new Color(0, 0, 0, RawImageAlpha);
        raw.RaycastTarget = true;
        var d = root.AddComponent<T>();
        var line = ShopDialogs.Panel(root, new Vector2(720, 460), backdrop: false, opening: DialogPanel.Opening.None);
        line.SceneObject.AddComponent<DialogBounce>(); // the purchase lands with a bounce and a flash
        DialogPanel.CameraFlash(root.Transform);
        ShopDialogs.ItemPlace(line, d.Kind, new Vector2(0, 60), new Vector2(300, 220));
        DialogPanel.Label(line, "Text", "", new Vector2(0, -95), new Vector2(660, 90), 28);
        DialogPanel.Button(line, "ButtonOk", "OK", new Vector2(0, -180), new Vector2(240, 76), d.OnClickOk);
    }
}

// ---- the named classes of the five kinds ----
public sealed class DialogUiShopShieldUnit : DialogUiShopDetail { public override ShopKind Kind => ShopKind.ShieldUnit; }
public sealed class DialogUiShopLockOnUnit : DialogUiShopDetail { public override ShopKind Kind => ShopKind.LockOnUnit; }
public sealed class DialogUiShopHL : DialogUiShopDetail { public override ShopKind Kind => ShopKind.HL; }
public sealed class DialogUiShopLv2 : DialogUiShopDetail { public override ShopKind Kind => ShopKind.Lv2; }
public sealed class DialogUiShopLv3 : DialogUiShopDetail { public override ShopKind Kind => ShopKind.Lv3; }

public sealed class DialogUiShopShieldUnitBuy : DialogUiShopBuyQuestion { public override ShopKind Kind => ShopKind.ShieldUnit; }
public sealed class DialogUiShopLockOnUnitBuy : DialogUiShopBuyQuestion { public override ShopKind Kind => ShopKind.LockOnUnit; }
public sealed class DialogUiShopHLBuy : DialogUiShopBuyQuestion { public override ShopKind Kind => ShopKind.HL; }
public sealed class DialogUiShopLv2Buy : DialogUiShopBuyQuestion { public override ShopKind Kind => ShopKind.Lv2; }
public sealed class DialogUiShopLv3Buy : DialogUiShopBuyQuestion { public override ShopKind Kind => ShopKind.Lv3; }

public sealed class DialogUiShopShieldUnitBuyError : DialogUiShopBuyShortage { public override ShopKind Kind => ShopKind.ShieldUnit; }
public sealed class DialogUiShopLockOnUnitBuyError : DialogUiShopBuyShortage { public override ShopKind Kind => ShopKind.LockOnUnit; }
public sealed class DialogUiShopHLBuyError : DialogUiShopBuyShortage { public override ShopKind Kind => ShopKind.HL; }
public sealed class DialogUiShopLv2BuyError : DialogUiShopBuyShortage { public override ShopKind Kind => ShopKind.Lv2; }
public sealed class DialogUiShopLv3BuyError : DialogUiShopBuyShortage { public override ShopKind Kind => ShopKind.Lv3; }

public sealed class DialogUiShopShieldUnitBuyFinish : DialogUiShopBuyComplete { public override ShopKind Kind => ShopKind.ShieldUnit; }
public sealed class DialogUiShopLockOnUnitBuyFinish : DialogUiShopBuyComplete { public override ShopKind Kind => ShopKind.LockOnUnit; }
public sealed class DialogUiShopHLBuyFinish : DialogUiShopBuyComplete { public override ShopKind Kind => ShopKind.HL; }
public sealed class DialogUiShopLv2BuyFinish : DialogUiShopBuyComplete { public override ShopKind Kind => ShopKind.Lv2; }
public sealed class DialogUiShopLv3BuyFinish : DialogUiShopBuyComplete { public override ShopKind Kind => ShopKind.Lv3; }

static class ShopDialogTemplates
{
    [ModuleInitializer]
    internal static void Register() => Templates.AddRegistrar(() =>
    {
        Kind<DialogUiShopShieldUnit, DialogUiShopShieldUnitBuy, DialogUiShopShieldUnitBuyError, DialogUiShopShieldUnitBuyFinish>(ShopKind.ShieldUnit);
        Kind<DialogUiShopLockOnUnit, DialogUiShopLockOnUnitBuy, DialogUiShopLockOnUnitBuyError, DialogUiShopLockOnUnitBuyFinish>(ShopKind.LockOnUnit);
        Kind<DialogUiShopHL, DialogUiShopHLBuy, DialogUiShopHLBuyError, DialogUiShopHLBuyFinish>(ShopKind.HL);
        Kind<DialogUiShopLv2, DialogUiShopLv2Buy, DialogUiShopLv2BuyError, DialogUiShopLv2BuyFinish>(ShopKind.Lv2);
        Kind<DialogUiShopLv3, DialogUiShopLv3Buy, DialogUiShopLv3BuyError, DialogUiShopLv3BuyFinish>(ShopKind.Lv3);
    });

    static void Kind<TDetail, TBuy, TError, TFinish>(ShopKind kind)
        where TDetail : DialogUiShopDetail, new() where TBuy : DialogUiShopBuyQuestion, new()
        where TError : DialogUiShopBuyShortage, new() where TFinish : DialogUiShopBuyComplete, new()
    {
        Templates.Register(kind.DetailTemplate, DialogUiShopDetail.Build<TDetail>);
        Templates.Register(kind.BuyTemplate, DialogUiShopBuyQuestion.Build<TBuy>);
        Templates.Register(kind.BuyErrorTemplate, DialogUiShopBuyShortage.Build<TError>);
        Templates.Register(kind.BuyFinishTemplate, DialogUiShopBuyComplete.Build<TFinish>);
    }
}
