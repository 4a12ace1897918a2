using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;

namespace Brightvale.Game;

// The game over: the craft reports it is down, the screen offers a continue and resumes or gives up.
public partial class UiGame
{
    public const string ContinueDialogPath = "Prefabs/Ui/DialogContinue";
    public const string GameOverPath = "Prefabs/Ui/GameOver";

    /// <summary>
    /// Name of the plain continue panel opened while no continue dialog template is registered.
    /// It asks "Continue?" with Yes and No and answers through <see cref="OnContinue"/> like the dialog.
    /// </summary>
    public const string ContinuePlaceholderName = "ContinuePlaceholder(Clone)";

    void GameOver()
    {
        MyChara!.ContinueFlg = false;
        PhoneServices.Analytics.LogSelectContent("GameOver", "Android", 0);
        var sound = EngineObject.Alive(SoundController);
        if (sound != null && sound.BgmPlay == SoundController.BgmPlayType.Boss) isBGMBoss = true;
        if (sound) sound.BgmGameOverPlay();
        Time.TimeScale = 1;
        Show(ButtonPause, false);
        Show(ButtonPlay, false);
        if (!GameObjectCanvas) return;
        var dialog = Templates.TryLoad(ContinueDialogPath);
        if (dialog != null) dialog.Instantiate(GameObjectCanvas.Transform, worldPositionStays: false);
        else OpenContinuePlaceholder(GameObjectCanvas);
    }

    /// <summary>
    /// The continue offer has closed with <see cref="Params.isContinue"/> set to the answer: resume the
    /// flight with its music, or show the game-over panel and the way back to the title.
    /// </summary>
    public void OnContinue()
    {
        var sound = EngineObject.Alive(SoundController);
        if (Params.isContinue)
        {
            if (isBGMBoss) sound?.BgmBossPlay();
            else sound?.BgmMainPlay();
            Show(ButtonPause, true);
            EngineObject.Alive(MyChara)?.Contunue();
        }
        else
        {
            var panel = Templates.TryLoad(GameOverPath);
            if (panel != null && GameObjectCanvas) panel.Instantiate(GameObjectCanvas.Transform, worldPositionStays: false);
            Show(ButtonCancel, true);
        }
    }

    // Stand-in for the continue dialog until it exists: a question, Yes and No, each answering once.
    void OpenContinuePlaceholder(SceneObject canvas)
    {
        var (panel, back) = StandInPanel(canvas, ContinuePlaceholderName, 0.45f, new Vector2(520, 300), "Continue?", 48, 70);
        bool answered = false;
        void Answer(bool yes)
        {
            if (answered) return;
            answered = true;
            EngineObject.Alive(SoundController)?.SeClickPlay();
            SceneObject.Destroy(panel);
            Params.isContinue = yes;
            OnContinue();
        }
        UiBuilder.Button(back, "ButtonYes", "Yes", new Vector2(-120, -70), new Vector2(200, 76), () => Answer(true));
        UiBuilder.Button(back, "ButtonNo", "No", new Vector2(120, -70), new Vector2(200, 76), () => Answer(false),
            Color.FromBytes(120, 120, 140));
    }

    // The game-over panel: a picture only; it takes no taps, so the cancel button below stays usable.
    static void BuildGameOver(SceneObject root)
    {
        RectTransform.Of(root).Stretch();
        var band = UiBuilder.Image(root.Transform, "Band", new Vector2(0, 90), new Vector2(900, 150),
            Color.FromBytes(10, 10, 20, 200), ImageShape.RoundedPanel);
        band.CornerRadius = 30;
        band.RaycastTarget = false;
        UiBuilder.Text(band.Transform, "Text", "GAME OVER", 86, TextAnchor.MiddleCenter, Color.FromBytes(235, 70, 60));
    }
}
