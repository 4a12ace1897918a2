/*
 * Runs the tutorial as a chain of coroutines, one per window. The two start-up methods prepare the
 * windows and open the first; from then on a button handler starts the next coroutine, which
 * closes its window and opens the following one. Windows 2 to 4 are lessons: once open they set a
 * progress flag, and TutorialChecks shows the OK button when the lesson is done. The craft is held
 * by MoveDisableFlg, and the input flags open only what a lesson needs. Coroutines and tween
 * callbacks are started by name, so their names are part of the wiring.
 */
using System.Collections;
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Player;

// The tutorial: seven windows in turn, three lessons on the practice target, the speed slider.
public partial class MyChara
{
    // A window's buttons act once per opening: a double tap never runs a step twice.
    readonly bool[] tutorialButtonsArmed = new bool[7];

    /// <summary>
    /// Built afresh from the fields at each read, so it follows SetTutorialWindow; writing into the
    /// returned array would change nothing.
    /// </summary>
    SceneObject?[] TutorialWindows =>
    [
        GameObjectUiTutorial00, GameObjectUiTutorial01, GameObjectUiTutorial02, GameObjectUiTutorial03,
        GameObjectUiTutorial04, GameObjectUiTutorial05, GameObjectUiTutorial06,
    ];

    /// <summary>
    /// Indexed by window, then by language. Window 1 has no entry because its own text is used as
    /// the title and its second line is set apart.
    /// </summary>
    static readonly string[]?[] TutorialBodies =
    [
        Localize.UiTutorial00Text, null, Localize.UiTutorial02Text, Localize.UiTutorial03Text,
        Localize.UiTutorial04Text, Localize.UiTutorial05Text, Localize.UiTutorial06Text,
    ];

    /// <summary>
    /// Gives null when the window or the path below it is missing, so callers test the result and
    /// skip that part.
    /// </summary>
    SceneObject? WindowPart(int window, string path)
    {
        var w = TutorialWindows[window];
        if (!w) return null;
        var t = w.Transform.Find(path);
        return t == null ? null : t.SceneObject;
    }

    private partial void TutorialStartUpWindows()
    {
        for (int i = 0; i < 7; i++)
        {
            var w = SceneObject.Find($"Canvas/UiTutorial{i:D2}");
            SetTutorialWindow(i, w);
            var back = WindowPart(i, "Back");
            // Folded to nothing, so that no window shows at full size before it has been opened.
            if (back) back.Transform.LocalScale = Vector3.Zero;
        }

        // Kept within 0 to 4, so each text table needs five entries.
        var lang = Math.Clamp(Localize.Language, 0, 4);
        Font? font = DialogBase.FontFor(lang);
        for (int i = 0; i < 7; i++)
        {
            var title = i == 1 ? Localize.UiTutorial01Text : Localize.TutorialText;
            SetText(i, "Back/TextTitle", title[lang], font);
            if (TutorialBodies[i] is { } body) SetText(i, "Back/Text", body[lang], font);
        }
        SetText(1, "Back/Text2", Localize.SpeedText[lang], font);
        SetText(6, "Back/ButtonCancel/Text", Localize.AgainText[lang], font);

        foreach (var w in TutorialWindows) Show(w, false);
    }

    void SetTutorialWindow(int i, SceneObject? w)
    {
        switch (i)
        {
            case 0: GameObjectUiTutorial00 = w; break;
            case 1: GameObjectUiTutorial01 = w; break;
            case 2: GameObjectUiTutorial02 = w; break;
            case 3: GameObjectUiTutorial03 = w; break;
            case 4: GameObjectUiTutorial04 = w; break;
            case 5: GameObjectUiTutorial05 = w; break;
            // Takes index 6.
            default: GameObjectUiTutorial06 = w; break;
        }
    }

    void SetText(int window, string path, string value, Font? font)
    {
        var o = WindowPart(window, path);
        var text = o ? o.GetComponent<Text>() : null;
        if (!text) return;
        text.Value = value;
        // Without a font for the language the text keeps the one it has.
        if (font != null) text.Font = font;
    }

    private partial void TutorialStartUpFlight()
    {
        Show(GameObjectCanvasButtonPause, false);
        // Makes RouteFrame return at once, so the craft stays in place through the lessons.
        MoveDisableFlg = true;
        var image = WindowPart(0, "Image");
        // Recorded before the picture starts to slide, so that window 0 can put it back when it is
        // opened again.
        if (image) UiTutorial00Pos = image.Transform.LocalPosition;
        StartSequence(nameof(coroutineTutorial));
        // Runs beside the animation sequence above. Type 2 is the speed setting alone: it starts
        // at window 1, and its OK button ends the tutorial.
        StartSequence(Params.TutorialType == 2 ? nameof(coroutineTutorial01) : nameof(coroutineTutorial00));
    }

    private partial void TutorialChecks()
    {
        // The flag is 1 while the lesson runs and 2 when it is done; going back to 0 makes the
        // button appear once.
        if (TutorialValcanFlg == 2)
        {
            TutorialValcanFlg = 0;
            Show(WindowPart(2, "Back/ButtonOk"), true);
        }
        // The flag must be 1 as well, so a lock counts only while this lesson is open.
        if (TutorialLockOnFlg == 1 && Params.LockOnCount != 0)
        {
            TutorialLockOnFlg = 0;
            Show(WindowPart(3, "Back/ButtonOk"), true);
        }
        if (TutorialHomingFlg == 2)
        {
            TutorialHomingFlg = 0;
            Show(WindowPart(4, "Back/ButtonOk"), true);
        }
    }

    // ---- opening and closing a window ----

    IEnumerator OpenTutorialWindow(int i, Action? unfolded = null)
    {
        var back = WindowPart(i, "Back");
        if (back) back.Transform.LocalScale = new Vector3(0, 0.01f, 1);
        // Lesson windows open without their OK button; TutorialChecks brings it back once the task
        // is done.
        if (i is 2 or 3 or 4) Show(WindowPart(i, "Back/ButtonOk"), false);
        Show(TutorialWindows[i], true);
        tutorialButtonsArmed[i] = true;
        if (i == 0)
        {
            var image = WindowPart(0, "Image");
            if (image) image.Transform.LocalPosition = UiTutorial00Pos;
        }
        else if (i == 1)
        {
            var slider = WindowPart(1, "Back/Slider");
            var s = slider ? slider.GetComponent<Slider>() : null;
            // Opens the slider at the speed in use, not where it was left in the scene.
            if (s) s.Value = Params.InputMoveSpeed;
        }
        // Unfolds in two moves, first sideways as a thin line and then in height. The 0.5 second
        // wait is longer than the 0.3 second tween, so the two do not overlap.
        if (back) Tween.ScaleTo(back, Tween.Hash("x", 1, "y", 0.01f, "z", 1, "time", 0.3f, "easetype", "easeOutBack"));
        EngineObject.Alive(SoundController)?.SeWindowOpenPlay();
        yield return WaitSeconds.For(0.5f);
        if (back) Tween.ScaleTo(back, Tween.Hash("x", 1, "y", 1, "z", 1, "time", 0.3f, "easetype", "easeOutBack"));
        // Runs as the second move starts, so a lesson's input and target come only with the window
        // in view.
        unfolded?.Invoke();
    }

    IEnumerator CloseTutorialWindow(int i)
    {
        // Taps during the closing second are ignored.
        tutorialButtonsArmed[i] = false;
        // These are the windows whose picture PictureAnimation moves; those tweens repeat and
        // would not end by themselves.
        if (i is 0 or 2 or 4 or 5)
        {
            var image = WindowPart(i, "Image");
            if (image) Tween.Stop(image);
        }
        var back = WindowPart(i, "Back");
        if (back) Tween.ScaleTo(back, Tween.Hash("x", 1, "y", 0.01f, "z", 1, "time", 0.3f, "easetype", "easeOutBack"));
        yield return WaitSeconds.For(0.5f);
        if (back) Tween.ScaleTo(back, Tween.Hash("x", 0, "y", 0.01f, "z", 1, "time", 0.3f, "easetype", "easeOutBack"));
        yield return WaitSeconds.For(0.5f);
        // Hidden only after both folding moves, 1 second in all.
        Show(TutorialWindows[i], false);
    }

    /// <summary>The scales between which the pictures of windows 02, 04 and 05 pulse.</summary>
    public const float PicturePulseLargest = 1.1f, PicturePulseSmallest = 0.9f;

    void PictureAnimation(int i)
    {
        var image = WindowPart(i, "Image");
        if (!image) return;
        if (i == 0)
        {
            ValueTween(image, UiTutorial00Pos.X, UiTutorial00Pos.X + 200, 1.5f, "easeInOutQuad",
                nameof(UiTutorial00ImageMove), loopType: "pingPong");
        }
        else
        {
            // The callback name is built from the index, so 2 gives UiTutorial02ImageScale. A
            // window needs a method of that form below before it can pulse.
            ValueTween(image, PicturePulseLargest, PicturePulseSmallest, 0.5f, "easeOutCubic", $"UiTutorial{i:D2}ImageScale", loopType: "loop");
        }
    }

    void UiTutorial00ImageMove(float value)
    {
        var image = WindowPart(0, "Image");
        if (!image) return;
        var p = image.Transform.LocalPosition;
        image.Transform.LocalPosition = new Vector3(value, p.Y, p.Z);
    }

    void ImageScale(int i, float value)
    {
        var image = WindowPart(i, "Image");
        if (image) image.Transform.LocalScale = new Vector3(value, value, 1);
    }

    void UiTutorial02ImageScale(float value) => ImageScale(2, value);

    void UiTutorial04ImageScale(float value) => ImageScale(4, value);

    void UiTutorial05ImageScale(float value) => ImageScale(5, value);

    void SpawnTutorialEnemy()
    {
        if (EnemyF01TutorialPrefab == null) return;
        var enemy = EnemyF01TutorialPrefab.Instantiate(Vector3.Zero, Quaternion.Identity);
        // Riding on the craft at its origin, the target keeps its place relative to the craft; the
        // local pose is set after the parent so that it counts from there.
        enemy.Transform.SetParent(Transform, false);
        enemy.Transform.LocalPosition = Vector3.Zero;
        enemy.Transform.LocalRotation = Quaternion.Identity;
    }

    // ---- the steps ----

    IEnumerator coroutineTutorial()
    {
        Animation("animation,1");
        yield return WaitSeconds.For(0.1f);
        Animation("animation,21");
    }

    IEnumerator coroutineTutorial00()
    {
        // Set here so that a repeat from window 6 also begins with five lasers and both inputs
        // off.
        Params.HomingLaserMax = 5;
        Params.HomingLaserCount = 5;
        InputDisableFlgV = true;
        InputDisableFlgH = true;
        yield return WaitSeconds.For(1.5f);
        yield return OpenTutorialWindow(0);
        // Lets the second unfolding move end before the picture starts to slide.
        yield return WaitSeconds.For(0.5f);
        PictureAnimation(0);
    }

    IEnumerator coroutineTutorial01()
    {
        // Type 2 starts here without window 0, so there is nothing to close.
        if (Params.TutorialType != 2) yield return CloseTutorialWindow(0);
        yield return WaitSeconds.For(1.5f);
        yield return OpenTutorialWindow(1);
    }

    IEnumerator coroutineTutorial02()
    {
        yield return CloseTutorialWindow(1);
        yield return WaitSeconds.For(1.5f);
        yield return OpenTutorialWindow(2, () =>
        {
            PictureAnimation(2);
            InputDisableFlgV = false;
            // Starts the lesson; input, flag and target come together once the window unfolds.
            TutorialValcanFlg = 1;
            SpawnTutorialEnemy();
        });
    }

    IEnumerator coroutineTutorial03()
    {
        // Turned off before the window closes, so this input works only during its own lesson.
        InputDisableFlgV = true;
        yield return CloseTutorialWindow(2);
        yield return WaitSeconds.For(1.5f);
        yield return OpenTutorialWindow(3, () =>
        {
            TutorialLockOnFlg = 1;
            SpawnTutorialEnemy();
        });
    }

    IEnumerator coroutineTutorial04()
    {
        // Follows without the usual 1.5 second pause and spawns no target: the lesson goes on with
        // what coroutineTutorial03 left in place.
        yield return CloseTutorialWindow(3);
        yield return OpenTutorialWindow(4, () =>
        {
            PictureAnimation(4);
            InputDisableFlgH = false;
            TutorialHomingFlg = 1;
        });
    }

    IEnumerator coroutineTutorial05()
    {
        yield return CloseTutorialWindow(4);
        yield return WaitSeconds.For(1.5f);
        yield return OpenTutorialWindow(5, () => PictureAnimation(5));
    }

    IEnumerator coroutineTutorial06()
    {
        InputDisableFlgH = true;
        yield return CloseTutorialWindow(5);
        yield return WaitSeconds.For(1.5f);
        yield return OpenTutorialWindow(6);
    }

    IEnumerator coroutineTutorial06Ok()
    {
        yield return CloseTutorialWindow(6);
        yield return WaitSeconds.For(1.5f);
        EngineObject.Alive(SoundController)?.BgmStop();
        // Called before the game screen is told, and only on this path; the speed setting alone
        // ends without it.
        Params.EnebleTutorialFinish();
        EngineObject.Alive(UiGame)?.TutorialFinish();
    }

    IEnumerator coroutineTutorial06Cancel()
    {
        yield return CloseTutorialWindow(6);
        // Waits for the window to close, then starts again from window 0 with a full set of
        // lasers.
        yield return coroutineTutorial00();
    }

    // ---- handlers bound to the windows' buttons and slider ----

    bool TakeTutorialTap(int window)
    {
        // True at most once per opening. OK and Cancel of window 6 share one entry, so whichever
        // is tapped first wins.
        if (!tutorialButtonsArmed[window]) return false;
        tutorialButtonsArmed[window] = false;
        EngineObject.Alive(SoundController)?.SeClickPlay();
        return true;
    }

    public void OnTutorial00ButtonOk() { if (TakeTutorialTap(0)) StartSequence(nameof(coroutineTutorial01)); }

    public void OnTutorial01ButtonOk()
    {
        if (!TakeTutorialTap(1)) return;
        if (Params.TutorialType == 2) EngineObject.Alive(UiGame)?.TutorialFinish();
        else StartSequence(nameof(coroutineTutorial02));
    }

    public void OnTutorial02ButtonOk() { if (TakeTutorialTap(2)) StartSequence(nameof(coroutineTutorial03)); }

    public void OnTutorial03ButtonOk() { if (TakeTutorialTap(3)) StartSequence(nameof(coroutineTutorial04)); }

    public void OnTutorial04ButtonOk() { if (TakeTutorialTap(4)) StartSequence(nameof(coroutineTutorial05)); }

    public void OnTutorial05ButtonOk() { if (TakeTutorialTap(5)) StartSequence(nameof(coroutineTutorial06)); }

    public void OnTutorial06ButtonOk() { if (TakeTutorialTap(6)) StartSequence(nameof(coroutineTutorial06Ok)); }

    public void OnTutorial06ButtonCancel() { if (TakeTutorialTap(6)) StartSequence(nameof(coroutineTutorial06Cancel)); }

    public const float SpeedMin = 1f, SpeedMax = 10f, SpeedStep = 0.5f;

    /// <summary>The slider moved: keep the speed on its 0.5 grid, show it and store it at once.</summary>
    public void OnTutorial01Slider()
    {
        var o = WindowPart(1, "Back/Slider");
        var slider = o ? o.GetComponent<Slider>() : null;
        if (!slider) return;
        // Rounds to whole steps and then limits: 3.3 is 6.6 steps, so 7 steps or 3.5. Exact halves
        // go to the even step, so 3.25 gives 3.0, and 0.2 rounds to 0 and is raised to 1.
        float v = Math.Clamp(MathF.Round(slider.Value / SpeedStep) * SpeedStep, SpeedMin, SpeedMax);
        // Written without notice, or moving the knob to the grid would call this handler again.
        if (v != slider.Value) slider.SetValueWithoutNotify(v);
        Params.InputMoveSpeed = v;
        Save.Float(Params.InputMoveSpeedKey, v);
        var label = WindowPart(1, "Back/TextValue");
        var text = label ? label.GetComponent<Text>() : null;
        // The invariant culture gives a point as the decimal sign in each language, as in 3.5.
        if (text) text.Value = v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
