using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;

namespace Brightvale.Game.GameScreen;

/// <summary>
/// "continue?" after the craft was shot down, with a count from 10 to 0. Yes continues; cancel,
/// the back key and the count's end decline. The player's last answer wins (a cancel during a Yes's
/// close replaces it), but the count's end declines only when the player gave no answer, so a Yes
/// tapped in time stays a Yes. The whole dialog shrinks as it closes.
/// </summary>
public sealed class DialogContinue : DialogBase
{
    public const string TemplatePath = "Prefabs/Ui/DialogContinue";

    public UiGame? UiGame;
    Text? count;

    protected override void Compose()
    {
        Fill("Text", Localize.continueText);
        Fill("ButtonYes/Text", Localize.YesText);
        Fill("ButtonCancel/Text", Localize.NoText);
        count = Part<Text>("TextCount");
        Show(10);
    }

    protected override void Opened()
    {
        UiGame = SceneObject.FindComponent<UiGame>("UiGame");
        StartSequence(nameof(coroutineCount));
    }

    IEnumerator coroutineCount()
    {
        Show(10);
        yield return WaitSeconds.For(1.5f);
        for (int n = 9; n >= 1; n--)
        {
            Show(n);
            yield return WaitSeconds.For(1f);
        }
        Show(0);
        // An answer given in time stands: the count never turns it into a decline.
        if (!IsClosing) BeginClose(nameof(iTweenCallback), null, Transform);
    }

    void Show(int n)
    {
        if (count) count.Value = n.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickYes() => BeginClose(nameof(iTweenCallback2), s => s.SeClickPlay(), Transform);

    public void OnClickCancel() => BeginClose(nameof(iTweenCallback), s => s.SeClickPlay(), Transform);

    protected override void OnBackKey() => OnClickCancel();

    public override void iTweenCallback() => Answer(false);

    public override void iTweenCallback2() => Answer(true);

    // The removal takes effect at the end of the frame, so the game screen sees the dialog still there.
    void Answer(bool yes)
    {
        SceneObject.Destroy(SceneObject);
        Params.isContinue = yes;
        EngineObject.Alive(UiGame)?.OnContinue();
    }

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    static void Build(SceneObject root)
    {
        UiBuilder.Backdrop(root, BackdropAlpha);
        DialogPanel.Panel(root.Transform, "Panel", new Vector2(0, 10), new Vector2(620, 400));
        DialogPanel.Label(root.Transform, "Text", "", new Vector2(0, 130), new Vector2(560, 70), 46, DialogPanel.TitleColor);
        var ring = UiBuilder.Image(root.Transform, "CountRing", new Vector2(0, 25), new Vector2(130, 130),
            Color.FromBytes(255, 120, 90, 220), ImageShape.Ring);
        ring.Thickness = 8;
        ring.RaycastTarget = false;
        var text = DialogPanel.Label(root.Transform, "TextCount", "", new Vector2(0, 25), new Vector2(130, 110), 72);
        text.Outline = Color.Black;
        var d = root.AddComponent<DialogContinue>();
        root.AddComponent<DialogContentsScale>(); // the panel and its parts pop in; the backdrop dims the whole screen at once
        DialogPanel.Button(root.Transform, "ButtonCancel", "", new Vector2(-150, -115), new Vector2(200, 80), d.OnClickCancel, DialogPanel.Kind.Back);
        var yes = DialogPanel.Button(root.Transform, "ButtonYes", "", new Vector2(110, -115), new Vector2(280, 80), d.OnClickYes);
        DialogPanel.BlinkingHint(yes.Transform);
    }
}
