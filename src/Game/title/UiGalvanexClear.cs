using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Title;

/// <summary>
/// The exhibition edition's clear panel: opens as a thin line that widens, then the full panel;
/// OK shrinks it away and removes it. It takes no back key.
/// </summary>
public class UiGalvanexClear : Behaviour
{
    public const string TemplatePath = "Prefabs/Ui/UiGalvanexClear";

    public SoundController? SoundController;
    Transform? back;
    bool closing;

    protected override void Awake()
    {
        SoundController = SceneObject.FindComponent<SoundController>(SoundController.ObjectName);
        back = Transform.Find("Back");
        if (back) back.LocalScale = new Vector3(0, 0.01f, 1);
        StartSequence(nameof(coroutineStart));
    }

    IEnumerator coroutineStart()
    {
        if (!back) yield break;
        Tween.ScaleTo(back.SceneObject, Tween.Hash("x", 1, "y", 0.01f, "z", 1, "time", 0.3f, "easetype", "easeOutBack"));
        yield return WaitSeconds.For(0.5f);
        // A close already under way wins over the rest of the opening.
        if (closing) yield break;
        Tween.ScaleTo(back.SceneObject, Tween.Hash("x", 1, "y", 1, "z", 1, "time", 0.3f, "easetype", "easeOutBack"));
    }

    public void OnClickOk()
    {
        if (closing || !back) return;
        closing = true;
        if (SoundController) SoundController.SeClickPlay();
        Tween.ScaleTo(back.SceneObject, Tween.Hash("x", 0, "y", 0, "z", 0, "time", 0.4f, "easetype", "easeInBack",
            "oncomplete", nameof(iTweenCallback), "oncompletetarget", SceneObject));
    }

    public void iTweenCallback() => SceneObject.Destroy(SceneObject);

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    // What the exhibition panel shows: the congratulation, the way to the full game, and OK.
    static void Build(SceneObject root)
    {
        UiBuilder.Backdrop(root, 0.3f);
        var back = DialogPanel.Panel(root.Transform, "Back", Vector2.Zero, new Vector2(760, 420));
        var panel = root.AddComponent<UiGalvanexClear>();
        DialogPanel.Title(back, "TextTitle", Localize.ExhibitionClearText[Localize.Language], new Vector2(0, 130), 700, 44);
        DialogPanel.Label(back, "Text", Localize.ExhibitionThanksText[Localize.Language], new Vector2(0, 20), new Vector2(700, 120), 28);
        DialogPanel.Button(back, "ButtonOk", "OK", new Vector2(0, -130), new Vector2(240, 76), panel.OnClickOk);
    }
}
