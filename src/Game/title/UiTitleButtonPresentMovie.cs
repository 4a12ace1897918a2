using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Title;

/// <summary>
/// The watch-an-advert present button, shown by the energy-charge dialog ("UiTitleButtonPresentMovie2")
/// and the shop hub ("UiTitleButtonPresentMovie") once <see cref="Params.CheckPresentMovieType"/> answered Ad.
/// </summary>
public class UiTitleButtonPresentMovie : UiTitleButtonPresent
{
    public const string TemplatePath = "Prefabs/Ui/UiTitleButtonPresentMovie";
    public const string Template2Path = "Prefabs/Ui/UiTitleButtonPresentMovie2";
    public const string ChargeDialogName = "DialogGameStartCharge(Clone)";

    protected override void Awake()
    {
        base.Awake();
        // Over the shop the button and its dialog go on "Canvas2".
        if (Params.PresentMovieType == 2)
        {
            var canvas2 = SceneObject.Find("Canvas2");
            if (canvas2) GameObjectCanvas = canvas2;
        }
    }

    /// <summary>The offer with its coins.</summary>
    protected override void Label()
    {
        var text = Transform.FindComponent<Text>("Text");
        if (!text) return;
        DialogBase.SwitchFont(text);
        text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            Localize.DialogPresentTextMovie2[Localize.Language], Params.PresentMovieCoin);
    }

    protected override Params.PresentType Offer() => Params.PresentType.Ad;

    protected override bool OpensFromTitle => false;

    /// <summary>
    /// Offers the advert button again in the screen that last prepared an advert offer: inside the
    /// energy-charge dialog (type 1) or on the shop's "Canvas" (type 2), only when it is not there
    /// already and <see cref="Params.CheckPresentMovieType"/> still answers Ad.
    /// </summary>
    public static SceneObject? ReOffer()
    {
        var canvas = SceneObject.Find(CoreObjects.CanvasName);
        if (!canvas) return null;
        var c = canvas.Transform;
        switch (Params.PresentMovieType)
        {
            case 1:
                // The check runs whenever the button is missing (it has effects of its own), also
                // when the charge dialog is gone; only a charge dialog takes a new button.
                var charge = c.Find(ChargeDialogName);
                if (charge && charge.Find("UiTitleButtonPresentMovie2(Clone)")) return null;
                if (Params.CheckPresentMovieType(1) == Params.PresentType.Non || !charge) return null;
                return DialogBase.Open(Template2Path, charge);
            case 2:
                if (c.Find("UiTitleButtonPresentMovie(Clone)")) return null;
                if (Params.CheckPresentMovieType(2) == Params.PresentType.Non) return null;
                return DialogBase.Open(TemplatePath, c);
            default:
                return null;
        }
    }

    // ---- the two templates ----

    [ModuleInitializer]
    internal static void RegisterTemplates() => Templates.AddRegistrar(() =>
    {
        // In the shop a pill at the hub's lower right; in the charge dialog a card right of its panel.
        Templates.Register(TemplatePath, root => Build(root, new Vector2(-180, 60), new Vector2(300, 78)));
        Templates.Register(Template2Path, root => Build(root, new Vector2(-120, 110), new Vector2(210, 170)));
    });

    // The gift with a play mark and the offer, anchored at the parent's lower right: side by side in
    // a wide button, stacked in a tall one.
    static void Build(SceneObject root, Vector2 position, Vector2 size)
    {
        bool tall = size.Y > size.X * 0.5f;
        RectTransform.Of(root).Place(new Vector2(1, 0), position, size, new Vector2(0.5f, 0.5f));
        var back = root.AddComponent<Image>();
        back.Shape = ImageShape.RoundedPanel;
        back.CornerRadius = tall ? 26 : size.Y * 0.5f;
        back.Color = Color.FromBytes(225, 70, 95, 240);
        back.RaycastTarget = true;
        var gift = tall ? new Vector2(-12, 38) : new Vector2(-110, 4);
        var icon = UiTitleButtonPresent.GiftIcon(root.Transform, "Gift", gift, tall ? 76 : 60);
        icon.Transform.LocalScale = new Vector3(0.88f, 0.88f, 1);
        icon.SceneObject.AddComponent<PresectScale>(); // the present pulses
        var play = UiBuilder.Image(root.Transform, "Play", gift + new Vector2(tall ? 40 : 42, -22), new Vector2(30, 30), Color.White, ImageShape.Circle);
        play.RaycastTarget = false;
        UiBuilder.Image(play.Transform, "Triangle", new Vector2(2, 0), new Vector2(15, 15), Color.FromBytes(225, 70, 95), ImageShape.ArrowRight).RaycastTarget = false;
        var text = UiBuilder.Text(root.Transform, "Text", "", 22, TextAnchor.MiddleCenter, Color.White,
            tall ? new Vector2(0, -42) : new Vector2(40, 0), tall ? new Vector2(size.X - 16, 70) : new Vector2(200, 70));
        text.BestFit = true;
        text.MinFontSize = 10;
        text.Outline = Color.FromBytes(110, 20, 40, 200);
        var b = root.AddComponent<UiTitleButtonPresentMovie>();
        root.AddComponent<Button>().OnClick.AddListener(b.OnClickPresent);
        root.AddComponent<PresentBob>();
    }
}
