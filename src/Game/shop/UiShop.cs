/*
 * Runs the shop's hub screen and turns the scene's camera. Build lays out named nodes with empty
 * texts, and Start later finds them by the paths in Buttons and Labels and fills them from the
 * ShopKind rows and Params. From there a click either opens a list page and destroys the hub, or
 * plays the veil and loads the title. Params.isUiShop carries state between hubs: opening a page
 * sets it, leaving for the title clears it, and Start plays the opening veil only while it is
 * false.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;
using Brightvale.Game.Player.Models;
using Brightvale.Game.Title;

namespace Brightvale.Game.Shop;

/// <summary>
/// The shop's hub: the craft's maxima, the five kinds' page buttons with their NEW badges, the
/// watch-an-advert present when one is due, and the way back to the title. A list page replaces it
/// and makes a new one on its way back.
/// </summary>
public sealed class UiShop : Behaviour
{
    public const string TemplatePath = "Prefabs/Ui/UiShop";
    public const string NewBadgePath = "Prefabs/Ui/New";
    /// <summary>
    /// RemovePresentButton searches the canvas for this exact name, so it has to match the name the
    /// instantiated button carries.
    /// </summary>
    public const string PresentButton = "UiTitleButtonPresentMovie(Clone)";

    public SceneObject? GameObjectCanvas;
    /// <summary>
    /// Holds just the latest object made here: a badge, the present button or a list page replaces
    /// the one before.
    /// </summary>
    public SceneObject? GameObject;
    public TransitionScaleMask? TransitionScaleMask;
    public SoundController? SoundController;

    /// <summary>
    /// Shares its order with Labels, ShopKind.All and the clicks array in Build, which are paired
    /// by index; reordering one alone would put texts or actions on the wrong button.
    /// </summary>
    static readonly string[] Buttons = ["Page/ButtonShieldUnit", "Page/ButtonLockOnUnit", "Page/ButtonHL", "Page/ButtonLv2", "Page/ButtonLv3"];
    static readonly string[] Labels = ["MyChara/Status/SU", "MyChara/Status/LU", "MyChara/Status/HL", "MyChara/Status/Lv2", "MyChara/Status/Lv3"];

    protected override void Start()
    {
        GameObjectCanvas = SceneObject.Find(CoreObjects.CanvasName);
        var veil = SceneObject.Find("CanvasShop/UiTransition");
        TransitionScaleMask = veil ? veil.GetComponent<TransitionScaleMask>() : null;
        var sound = SceneObject.Find(SoundController.ObjectName);
        SoundController = sound ? sound.GetComponent<SoundController>() : null;
        if (SoundController) SoundController.BgmOvertureShopPlay();

        var font = DialogBase.FontFor(Localize.Language);
        // A path that finds no text is skipped silently, so a renamed node shows up as a blank
        // label and not as an error.
        void Set(string path, string value, bool switchFont)
        {
            var text = Transform.FindComponent<Text>(path);
            if (!text) return;
            if (switchFont && font != null) text.Font = font;
            text.Value = value;
        }
        int l = Localize.Language;
        Set("Icon/Text", Localize.ShopText[l], true);
        for (int i = 0; i < ShopKind.All.Length; i++)
        {
            Set(Buttons[i] + "/Text", ShopKind.All[i].PageButtonText[l], true);
            Set(Labels[i], ShopKind.All[i].StatusLabelText[l], false);
        }
        var inv = CultureInfo.InvariantCulture;
        Set("MyChara/Status/SU/Text", string.Format(inv, Localize.DamageText[l], Params.ShieldMax), false);
        // The level is stored from zero, so 0 reads Lv1 and 2 reads Lv3.
        Set("MyChara/Status/LU/Text", string.Format(inv, "Lv{0}", Params.LockOnMaxLevel + 1), false);
        Set("MyChara/Status/HL/Text", string.Format(inv, "{0}", Params.HomingLaserMax), false);
        // Dashes stand in until the lock-on level reaches the tank's kind: at level 1 this row
        // shows its number while the Lv3 row still shows dashes.
        Set("MyChara/Status/Lv2/Text", Params.LockOnMaxLevel < 1 ? "---" : string.Format(inv, "{0}", Params.LockOnLv2Max), false);
        Set("MyChara/Status/Lv3/Text", Params.LockOnMaxLevel < 2 ? "---" : string.Format(inv, "{0}", Params.LockOnLv3Max), false);

        PhoneServices.Analytics.LogSelectContent("Shop", Params.DeviceName, 0);

        for (int i = 0; i < ShopKind.All.Length; i++)
        {
            if (!ShopKind.All[i].NewIcon) continue;
            var button = Transform.Find(Buttons[i]);
            if (button) GameObject = SceneObject.Instantiate(NewBadgePath, button, worldPositionStays: false);
        }
        // Comes after the badge loop, so nothing it changes can hide a badge on this visit.
        Params.DisableNewIconShop();

        // ShopScene builds the veil opaque when isUiShop is false, so it must be uncovered then; a
        // hub remade after a list page skips this.
        if (!Params.isUiShop && TransitionScaleMask) TransitionScaleMask.MaskOutStart(MaskOutCallback);

        // The button hangs on the canvas and not on the hub, so it outlives the hub unless
        // RemovePresentButton takes it away.
        if (Params.CheckPresentMovieType(2) != Params.PresentType.Non && GameObjectCanvas && Templates.Exists(UiTitleButtonPresentMovie.TemplatePath))
            GameObject = SceneObject.Instantiate(UiTitleButtonPresentMovie.TemplatePath, GameObjectCanvas.Transform, worldPositionStays: false);
    }

    protected override void Update()
    {
        if (!World.Current.Input.BackKeyDown) return;
        var parent = Transform.Parent;
        // The key counts only when the hub has no parent or is its first or last child; as the
        // middle one of three siblings it ignores the press.
        if (parent == null || Transform.GetSiblingIndex() == 0 || Transform.IsLastSibling)
        {
            World.Current.Input.ConsumeKey(Key.Escape);
            OnClickCancel();
        }
    }

    void RemovePresentButton()
    {
        var button = GameObjectCanvas ? GameObjectCanvas.Transform.Find(PresentButton) : null;
        if (button) SceneObject.Destroy(button.SceneObject);
    }

    public void OnClickCancel()
    {
        RemovePresentButton();
        // With a veil the title loads from the callback; without one the callback is called
        // directly, so leaving still works.
        if (TransitionScaleMask) TransitionScaleMask.MaskInStart(MaskInCallback);
        else MaskInCallback();
        if (SoundController) SoundController.SeClickPlay();
    }

    public void MaskInCallback()
    {
        // Cleared before the load so that the next visit to the shop starts behind the opaque veil
        // again.
        Params.isUiShop = false;
        SceneManager.Load(TitleScene.Name);
    }

    public void MaskOutCallback() { }

    void OpenPage(ShopKind kind)
    {
        RemovePresentButton();
        if (GameObjectCanvas) GameObject = SceneObject.Instantiate(kind.ListTemplate, GameObjectCanvas.Transform, worldPositionStays: false);
        // Tells the hub made on the way back from the page that the veil is already open.
        Params.isUiShop = true;
        SceneObject.Destroy(SceneObject);
        if (SoundController) SoundController.SeClickPlay();
    }

    public void OnClickShieldUnit() => OpenPage(ShopKind.ShieldUnit);
    public void OnClickLockOnUnit() => OpenPage(ShopKind.LockOnUnit);
    public void OnClickHL() => OpenPage(ShopKind.HL);
    public void OnClickLv2() => OpenPage(ShopKind.Lv2);
    public void OnClickLv3() => OpenPage(ShopKind.Lv3);

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    /// <summary>
    /// Node names must spell the paths used by Start, which is why they are cut from Buttons and
    /// Labels instead of being typed again.
    /// </summary>
    static void Build(SceneObject root)
    {
        RectTransform.Of(root).Stretch();
        var hub = root.AddComponent<UiShop>();
        TitleTemplates.Heading(root.Transform, 310, 360, "", 36);

        // The craft's maxima beside a turning model of the craft.
        var panel = DialogPanel.Panel(root.Transform, "MyChara", new Vector2(-300, -10), new Vector2(560, 520));
        var craft = UiBuilder.Node(panel, "Craft", new Vector2(0, 120), new Vector2(500, 260)).AddComponent<UiModel>();
        craft.Tilt = 22;
        var model = Parts.Empty(craft.Transform, "MyCharaMesh");
        CraftModel.BuildBoard(model);
        var status = UiBuilder.Node(panel, "Status", new Vector2(0, -110), new Vector2(520, 250));
        for (int i = 0; i < Labels.Length; i++)
        {
            // Rows step down by 50 from 100 to -100, centred in the 250-high status box.
            float y = 100 - 50 * i;
            var label = DialogPanel.Label(status.Transform, Labels[i]["MyChara/Status/".Length..], "", new Vector2(-90, y), new Vector2(320, 44), 24,
                align: TextAnchor.MiddleLeft);
            // Made a child of the label, which gives it the path Start fills, such as
            // MyChara/Status/SU/Text.
            DialogPanel.Label(label.Transform, "Text", "", new Vector2(250, 0), new Vector2(170, 44), 26, DialogPanel.TitleColor, TextAnchor.MiddleRight);
        }

        var page = UiBuilder.Node(root.Transform, "Page", new Vector2(300, -10), new Vector2(520, 520));
        Action[] clicks = [hub.OnClickShieldUnit, hub.OnClickLockOnUnit, hub.OnClickHL, hub.OnClickLv2, hub.OnClickLv3];
        // Lifted, so the lowest stays clear of the advert button in the lower right corner.
        for (int i = 0; i < Buttons.Length; i++)
        {
            // Centres run 216, 116, 16, -84, -184; with a height of 88 that leaves gaps of 12.
            var b = DialogPanel.Button(page.Transform, Buttons[i]["Page/".Length..], "", new Vector2(0, 216 - 100 * i), new Vector2(480, 88), clicks[i]);
            if (Alive(b.Transform.FindComponent<Text>("Text")) is { } label) label.FontSize = 26;
        }
        DialogPanel.Button(root.Transform, "ButtonCancel", "◀", new Vector2(-560, 300), new Vector2(96, 72), hub.OnClickCancel, DialogPanel.Kind.Back);
    }
}

/// <summary>The shop's camera: turns slowly and without end, 2 and 4 degrees a second about two axes.</summary>
public sealed class CameraShop : Behaviour
{
    protected override void Update()
    {
        // The angles come from the clock and are not added up per frame, so the speed does not
        // depend on frame rate: at t = 10 they are -20 and 40 degrees.
        float t = Time.Now;
        Transform.Rotation = Mathx.Euler(-2 * t, 4 * t, 0);
    }
}
