using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.Player;

namespace Brightvale.Game.GameScreen;

// The game over: the craft reports it is down, the screen offers a continue and resumes or gives up.
public partial class UiGame
{
    public const string GameOverPath = "Prefabs/Ui/GameOver";

    void GameOver()
    {
        if (MyChara) MyChara.ContinueFlg = false;
        CloseQuitPrompt();
        PhoneServices.Analytics.LogSelectContent("GameOver", "Android", 0);
        var sound = EngineObject.Alive(SoundController);
        if (sound != null && sound.BgmPlay == SoundController.BgmPlayType.Boss) isBGMBoss = true;
        if (sound) sound.BgmGameOverPlay();
        Time.TimeScale = 1;
        Show(ButtonPause, false);
        Show(ButtonPlay, false);
        if (GameObjectCanvas) DialogBase.Open(DialogContinue.TemplatePath, GameObjectCanvas.Transform);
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
            if (sound && isBGMBoss) sound.BgmBossPlay();
            else if (sound) sound.BgmMainPlay();
            Show(ButtonPause, true);
            EngineObject.Alive(MyChara)?.Contunue();
        }
        else
        {
            if (GameObjectCanvas) DialogBase.Open(GameOverPath, GameObjectCanvas.Transform);
            // The way back to the title lies above the panel's veil, the black veil above both.
            Transform.SetAsLastSibling();
            if (TransitionScaleMask) TransitionScaleMask.Transform.SetAsLastSibling();
            Show(ButtonCancel, true);
        }
    }

    // The game-over panel: a dark veil and a red band that bounces in. It takes no taps, so the
    // cancel button beneath it stays usable.
    static void BuildGameOver(SceneObject root)
    {
        var veil = UiBuilder.Backdrop(root, 0.5f);
        veil.Color = Color.FromBytes(40, 0, 0, 130);
        veil.RaycastTarget = false;
        var band = UiBuilder.Image(root.Transform, "Band", new Vector2(0, 90), new Vector2(1000, 170),
            Color.FromBytes(12, 8, 16, 225), ImageShape.RoundedPanel);
        band.CornerRadius = 34;
        band.RaycastTarget = false;
        var edge = UiBuilder.Image(band.Transform, "Edge", Vector2.Zero, Vector2.Zero, Color.FromBytes(235, 70, 60, 220), ImageShape.RoundedFrame);
        RectTransform.Of(edge.SceneObject).Stretch();
        edge.CornerRadius = 34;
        edge.Thickness = 5;
        edge.RaycastTarget = false;
        var text = UiBuilder.Text(band.Transform, "Text", "", 104, TextAnchor.MiddleCenter, Color.FromBytes(255, 80, 64));
        text.Outline = Color.Black;
        LocalizedText.Show(text, Localize.GameOverText);
        band.SceneObject.AddComponent<DialogBounce>();
    }
}
