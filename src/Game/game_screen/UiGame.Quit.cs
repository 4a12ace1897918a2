using System.Collections;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using Brightvale.Game.Player;

namespace Brightvale.Game.GameScreen;

// The back key's quit prompt, and the per-frame step that watches for it and for the game over.
public partial class UiGame
{
    protected override void Update()
    {
        if (World.Current.Input.BackKeyDown && QuitPromptAllowed()) StartSequence(nameof(IEnumeratorAppQuit));
        if (MyChara && MyChara.ContinueFlg) GameOver();
    }

    // Not over the continue offer or another prompt, and never under a dialog that takes the key itself.
    bool QuitPromptAllowed()
    {
        if (!GameObjectCanvas) return false;
        var canvas = GameObjectCanvas.Transform;
        if (canvas.Find(ContinueDialogName) || canvas.Find(DialogAppQuit.InstanceName)) return false;
        return !DialogBase.TopmostAnswersBackKey(canvas);
    }

    public const string ContinueDialogName = "DialogContinue(Clone)";

    /// <summary>
    /// The quit prompt: the flight runs on for 0.5 s under it, then pauses. Opened outside flight
    /// (fades, game over, result) "No" gives back the time and the buttons that held before, since
    /// the play button would otherwise resume a screen that never was in flight.
    /// </summary>
    IEnumerator IEnumeratorAppQuit()
    {
        bool inFlight = Shown(ButtonPause) && !Params.isMaskNow;
        float scaleBefore = Time.TimeScale;
        bool pause = Shown(ButtonPause), play = Shown(ButtonPlay), cancel = Shown(ButtonCancel);

        Time.TimeScale = 1;
        var dialog = DialogBase.Open(DialogAppQuit.TemplatePath, Alive(GameObjectCanvas)?.Transform);
        yield return WaitSeconds.For(0.5f);
        Time.TimeScale = 0;
        Show(ButtonPause, false);
        Show(ButtonPlay, true);
        EngineObject.Alive(SoundController)?.SeClickPlay();
        if (inFlight) yield break;

        yield return new WaitWhile(() => dialog);
        if (World.Current.QuitRequested) yield break;
        Time.TimeScale = scaleBefore;
        Show(ButtonPause, pause);
        Show(ButtonPlay, play);
        Show(ButtonCancel, cancel);
    }

    static bool Shown(SceneObject? o) => o && o.ActiveSelf;

    // A game over or a stage clear inside the prompt's half second takes the screen over: the
    // prompt goes with its pending pause, else the continue count and the result's opening would
    // stand still, or the flight after a continue would run on under a prompt no longer meant.
    void CloseQuitPrompt()
    {
        StopSequence(nameof(IEnumeratorAppQuit));
        var prompt = GameObjectCanvas ? GameObjectCanvas.Transform.FindComponent<DialogAppQuit>(DialogAppQuit.InstanceName) : null;
        if (prompt) prompt.Withdraw();
    }
}
