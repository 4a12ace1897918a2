using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Net;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Game;

/// <summary>
/// The watch-an-advert present button, shown by the energy-charge dialog ("UiTitleButtonPresentMovie2")
/// and the shop hub ("UiTitleButtonPresentMovie") once <see cref="Params.CheckPresentMovieType"/> answered Ad.
/// </summary>
public class UiTitleButtonPresentMovie : Behaviour
{
    public const string TemplatePath = "Prefabs/Ui/UiTitleButtonPresentMovie";
    public const string Template2Path = "Prefabs/Ui/UiTitleButtonPresentMovie2";
    public const string ChargeDialogName = "DialogGameStartCharge(Clone)";

    public SceneObject? GameObjectCanvas;
    public SceneObject? GameObjectDialog;
    public SoundController? SoundController;
    public bool isDestroy;

    protected override void Awake()
    {
        GameObjectCanvas = Params.PresentMovieType == 2 ? SceneObject.Find("Canvas2") : null;
        if (!GameObjectCanvas) GameObjectCanvas = SceneObject.Find("Canvas");
        var t = Transform.Find("Text");
        var text = t ? t!.SceneObject.GetComponent<Text>() : null;
        if (text)
        {
            DialogBase.SwitchFont(text);
            text!.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                Localize.DialogPresentTextMovie2[Localize.Language], Params.PresentMovieCoin);
        }
        var sound = SceneObject.Find("SoundController");
        SoundController = sound ? sound!.GetComponent<SoundController>() : null;
        isDestroy = false;
    }

    public void OnClickPresent()
    {
        if (Params.isMaskNow || isDestroy) return;
        if (!Network.IsReachable)
        {
            Click();
            GameObjectDialog = TitleTemplates.Open(UiTitle.TimeOutErrorPath, GameObjectCanvas);
            return;
        }
        isDestroy = true;
        Params.PresentConfirmType = Params.PresentType.Ad;
        GameObjectDialog = TitleTemplates.Open(DialogPresent.TemplatePath, GameObjectCanvas);
        UiTitleButtonPresent.Shrink(SceneObject);
        Click();
    }

    public void iTweenCallback() => SceneObject.Destroy(SceneObject);

    void Click()
    {
        if (SoundController) SoundController!.SeClickPlay();
    }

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
        Templates.Register(TemplatePath, root => Build(root, 170));
        Templates.Register(Template2Path, root => Build(root, 150));
    });

    // A film-strip button with the gift, bottom right of its parent, the offer beneath.
    static void Build(SceneObject root, float size)
    {
        var rt = RectTransform.Of(root);
        rt.Place(new Vector2(1, 0), new Vector2(-size * 0.75f, size * 0.85f), new Vector2(size * 1.3f, size * 1.25f));
        var back = root.AddComponent<Image>();
        back.Shape = ImageShape.RoundedPanel;
        back.CornerRadius = 20;
        back.Color = Color.FromBytes(30, 40, 80, 225);
        back.RaycastTarget = true;
        UiTitleButtonPresent.GiftIcon(root.Transform, "Gift", new Vector2(-size * 0.3f, size * 0.22f), size * 0.5f);
        var play = UiBuilder.Image(root.Transform, "Play", new Vector2(size * 0.3f, size * 0.22f), new Vector2(size * 0.42f, size * 0.42f), Color.FromBytes(90, 200, 255), ImageShape.Circle);
        play.RaycastTarget = false;
        UiBuilder.Image(play.Transform, "Triangle", new Vector2(size * 0.02f, 0), new Vector2(size * 0.2f, size * 0.2f), Color.White, ImageShape.ArrowRight).RaycastTarget = false;
        var text = UiBuilder.Text(root.Transform, "Text", "", (int)(size * 0.15f), TextAnchor.MiddleCenter, Color.White,
            new Vector2(0, -size * 0.32f), new Vector2(size * 1.25f, size * 0.5f));
        text.BestFit = true;
        text.MinFontSize = 10;
        var b = root.AddComponent<UiTitleButtonPresentMovie>();
        root.AddComponent<Button>().OnClick.AddListener(b.OnClickPresent);
        root.AddComponent<PresentBob>();
    }
}
