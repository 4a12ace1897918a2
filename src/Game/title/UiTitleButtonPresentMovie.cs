using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Game;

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
        var text = Transform.FindComponent<Text>("Text");
        if (text)
        {
            DialogBase.SwitchFont(text);
            text!.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                Localize.DialogPresentTextMovie2[Localize.Language], Params.PresentMovieCoin);
        }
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
        var canvas = SceneObject.Find("Canvas");
        if (!canvas) return null;
        var c = canvas!.Transform;
        switch (Params.PresentMovieType)
        {
            case 1:
                var charge = c.Find(ChargeDialogName);
                if (!charge || charge!.Find("UiTitleButtonPresentMovie2(Clone)")) return null;
                if (Params.CheckPresentMovieType(1) == Params.PresentType.Non) return null;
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

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterTemplates() => Templates.AddRegistrar(() =>
    {
        // In the shop, bottom right of the hub; in the charge dialog, beside its OK button.
        Templates.Register(TemplatePath, root => Build(root, new Vector2(-180, 60)));
        Templates.Register(Template2Path, root => Build(root, new Vector2(-250, 82)));
    });

    // A pill with the gift and a play mark, the offer beside them; anchored at its parent's lower right.
    static void Build(SceneObject root, Vector2 position)
    {
        var size = new Vector2(300, 78);
        RectTransform.Of(root).Place(new Vector2(1, 0), position, size, new Vector2(0.5f, 0.5f));
        var back = root.AddComponent<Image>();
        back.Shape = ImageShape.RoundedPanel;
        back.CornerRadius = 39;
        back.Color = Color.FromBytes(225, 70, 95, 240);
        back.RaycastTarget = true;
        UiTitleButtonPresent.GiftIcon(root.Transform, "Gift", new Vector2(-110, 4), 60);
        var play = UiBuilder.Image(root.Transform, "Play", new Vector2(-68, -18), new Vector2(28, 28), Color.White, ImageShape.Circle);
        play.RaycastTarget = false;
        UiBuilder.Image(play.Transform, "Triangle", new Vector2(2, 0), new Vector2(14, 14), Color.FromBytes(225, 70, 95), ImageShape.ArrowRight).RaycastTarget = false;
        var text = UiBuilder.Text(root.Transform, "Text", "", 22, TextAnchor.MiddleCenter, Color.White, new Vector2(40, 0), new Vector2(200, 70));
        text.BestFit = true;
        text.MinFontSize = 10;
        text.Outline = Color.FromBytes(110, 20, 40, 200);
        var b = root.AddComponent<UiTitleButtonPresentMovie>();
        root.AddComponent<Button>().OnClick.AddListener(b.OnClickPresent);
        root.AddComponent<PresentBob>();
    }
}
