using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Title;

/// <summary>
/// The reward notice: shows and credits the coins of the present just earned (at creation, so
/// leaving the notice open loses nothing), and on OK offers the advert button again.
/// </summary>
public class DialogPresentGet : DialogBase
{
    public const string TemplatePath = "Prefabs/Ui/DialogPresentGet";

    public SceneObject? GameObjectCanvas;
    public SceneObject? GameObjectDialog;
    public RawImage? RawImage;

    /// <summary>Earned in a present dialog opened by the title's present box: nothing is offered again.</summary>
    public bool FromTitle;

    /// <summary>The coins this notice paid.</summary>
    public int Paid { get; private set; }

    protected override void Compose()
    {
        GameObjectCanvas = SceneObject.Find(CoreObjects.CanvasName);
        RawImage = Part<RawImage>("RawImage");
        Fill("Line/Icon/Text", Localize.PresentText);
        Paid = DialogPresent.RewardOf(Params.PresentConfirmType);
        var text = Fill("Line/Text", Localize.DialogPresentGetTextCoin);
        if (text) text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, text.Value, Paid);
        Params.AddCoinCount(Paid);
    }

    protected override void Opened() => Play(s => s.SeFlashPlay());

    public void OnClickOk() => BeginClose(nameof(iTweenCallback), s => s.SeYesPlay());

    protected override void OnBackKey() => OnClickOk();

    /// <summary>The backdrop is the raw image "RawImage", not the root.</summary>
    public override void SetAlpha(float value)
    {
        if (RawImage) RawImage.SetAlpha(value);
    }

    public override void iTweenCallback()
    {
        if (!FromTitle) UiTitleButtonPresentMovie.ReOffer();
        base.iTweenCallback();
    }

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    static void Build(SceneObject root)
    {
        RectTransform.Of(root).Stretch();
        var dim = UiBuilder.Fill(root.Transform, "RawImage").AddComponent<RawImage>();
        dim.Color = new Color(0, 0, 0, BackdropAlpha);
        dim.RaycastTarget = true;
        var line = DialogPanel.Panel(root.Transform, "Line", Vector2.Zero, new Vector2(620, 380));
        var d = root.AddComponent<DialogPresentGet>();
        TitleTemplates.Heading(line, 190, 320, "Present", 32);
        // The coin before a slowly turning burst of light.
        var burst = UiBuilder.Image(line, "Burst", new Vector2(0, 84), new Vector2(116, 116), DialogPanel.TitleColor.WithAlpha(0.45f), ImageShape.Star);
        burst.RaycastTarget = false;
        burst.SceneObject.AddComponent<RawImageRotate>();
        DialogPanel.CoinIcon(line, "Coin", new Vector2(0, 80), 80);
        DialogPanel.Label(line, "Text", "", new Vector2(0, -10), new Vector2(560, 80), 34, DialogPanel.TitleColor);
        DialogPanel.Button(line, "ButtonOk", "OK", new Vector2(0, -120), new Vector2(240, 76), d.OnClickOk);
        line.SceneObject.AddComponent<DialogBounce>();
        DialogPanel.CameraFlash(root.Transform);
    }
}
