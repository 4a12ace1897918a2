/*
 * Walks the tutorial scene window by window and checks what each lesson unlocks, when its OK
 * button appears and where the scene leads afterwards. The tutorial type picks the path: 0 ends in
 * the game, 1 at the title, and 2 shows only the speed slider. A lesson is completed by writing
 * the state a weapon would change, DamageFlg on a target or Params.LockOnCount, and then stepping
 * a few frames so the scene can react. The layout tests share Open and DoubleTapOk, so a change to
 * either reaches them too.
 */
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Flow;

public sealed class TutorialTests
{
    internal static bool Open(int i) => SceneObject.Find($"Canvas/UiTutorial{i:D2}") != null;

    /// <summary>
    /// Waits for the button as well as the window, since a lesson's window opens without its OK
    /// until the task is done. Both taps go to the same path, so each walk also covers a repeated
    /// press, which must not upset the order of the windows.
    /// </summary>
    internal static void DoubleTapOk(FlightHarness f, int window, string button = "ButtonOk")
    {
        var path = $"Canvas/UiTutorial{window:D2}/Back/{button}";
        f.Host.StepUntil(() => Open(window) && SceneObject.Find(path) != null, 60 * 20);
        f.Host.StepSeconds(0.9); // fully unfolded
        f.Host.Tap(path);
        f.Host.Tap(path);
    }

    static void ShootTargets()
    {
        // Only targets parented under the craft are reached. The flag is merely set here; callers
        // step three frames before they look for the effect.
        foreach (var t in SceneObject.Find("MyChara")!.GetComponentsInChildren<PracticeTarget>()) t.DamageFlg = 1;
    }

    [Theory]
    [InlineData(0, "Game")]
    [InlineData(1, "Title")]
    public void FullPathsTeachEveryLessonAndEnd(int type, string endScene)
    {
        using var f = new FlightHarness(TutorialScene.Name, frames: 1, standIns: true, tutorialType: type);
        var c = f.Craft;
        // The counter is static and may carry over from an earlier test, so it is zeroed before
        // the first lesson can spawn a target.
        PracticeTarget.Spawned = 0;
        DoubleTapOk(f, 0);
        DoubleTapOk(f, 1);
        f.Host.StepUntil(() => c.TutorialValcanFlg == 1, 60 * 10);
        Assert.False(c.InputDisableFlgV);
        Assert.Equal(1, PracticeTarget.Spawned);
        Assert.Null(SceneObject.Find("Canvas/UiTutorial02/Back/ButtonOk"));
        // a lock during the vulcan lesson reveals nothing of window 03
        Params.LockOnCount = 1;
        f.Host.Step(2);
        // The lock is withdrawn again so that the later check on window 03 shows whether this
        // early one was remembered: its OK must still be missing after five frames of the lock
        // lesson.
        Params.LockOnCount = 0;
        ShootTargets();
        f.Host.Step(3);
        Assert.Equal(0, c.TutorialValcanFlg);
        DoubleTapOk(f, 2);
        f.Host.StepUntil(() => c.TutorialLockOnFlg == 1, 60 * 10);
        Assert.True(c.InputDisableFlgV && c.InputDisableFlgH);
        Assert.Equal(2, PracticeTarget.Spawned);
        f.Host.Step(5);
        Assert.Null(SceneObject.Find("Canvas/UiTutorial03/Back/ButtonOk"));
        Params.LockOnCount = 1;
        f.Host.Step(2);
        Assert.Equal(0, c.TutorialLockOnFlg);
        DoubleTapOk(f, 3);
        f.Host.StepUntil(() => c.TutorialHomingFlg == 1, 60 * 10);
        Assert.False(c.InputDisableFlgH);
        // The count stays at 2 because the homing lesson uses the target left over from the lock
        // lesson instead of spawning a third.
        Assert.Equal(2, PracticeTarget.Spawned);
        ShootTargets();
        f.Host.Step(3);
        DoubleTapOk(f, 4);
        DoubleTapOk(f, 5);
        f.Host.StepUntil(() => Open(6), 60 * 10);
        Assert.True(c.InputDisableFlgH);
        // The laser gauge is cut to 5 during the tutorial, and both its maximum and its count must
        // be back at 200 once the scene has ended.
        Assert.Equal(5, Params.HomingLaserMax);
        DoubleTapOk(f, 6);
        f.Host.StepUntil(() => SceneManager.Active != "Tutorial", 60 * 10);
        Assert.Equal(endScene, SceneManager.Active);
        Assert.True(Params.TutorialFinish);
        Assert.False(Params.isTutorial);
        Assert.Equal(200, Params.HomingLaserMax);
        Assert.Equal(200, Params.HomingLaserCount);
    }

    [Fact]
    public void SpeedSettingShowsOnlyTheSliderWindowAndKeepsTheFinishMark()
    {
        using var f = new FlightHarness(TutorialScene.Name, frames: 1, standIns: true, tutorialType: 2);
        PracticeTarget.Spawned = 0;
        // Cleared beforehand so that the check at the end proves this path leaves the mark alone,
        // unlike the full lessons, which set it.
        Params.TutorialFinish = false;
        f.Host.StepSeconds(1.4);
        Assert.False(Open(1));
        f.Host.StepSeconds(0.2);
        Assert.True(Open(1));
        Assert.False(Open(0));
        var slider = SceneObject.FindComponent<Slider>("Canvas/UiTutorial01/Back/Slider")!;
        // Values snap to the nearest half: 7.3 becomes 7.5 in the slider, the parameter, the store
        // and the label alike. Beyond the ends they are clamped, so 40 gives 10 and -3 gives 1.
        slider.Value = 7.3f;
        Assert.Equal(7.5f, slider.Value);
        Assert.Equal(7.5f, Params.InputMoveSpeed);
        Assert.Equal(7.5f, KeyValueStore.GetFloat("InputMoveSpeed", 0));
        Assert.Equal("7.5", SceneObject.FindComponent<Text>("Canvas/UiTutorial01/Back/TextValue")!.Value);
        slider.Value = 40;
        Assert.Equal(10f, Params.InputMoveSpeed);
        slider.Value = -3;
        Assert.Equal(1f, Params.InputMoveSpeed);
        DoubleTapOk(f, 1);
        Assert.True(Open(1));
        f.Host.StepUntil(() => SceneManager.Active != "Tutorial", 60 * 5);
        Assert.Equal("Title", SceneManager.Active);
        Assert.False(Params.TutorialFinish);
        Assert.Equal(0, PracticeTarget.Spawned);
    }

    [Fact]
    public void WindowTextsComeFromTheLanguageTables()
    {
        using var f = new FlightHarness(TutorialScene.Name, frames: 1, standIns: true, tutorialType: 0);
        f.Host.StepUntil(() => Open(0), 60 * 3);
        Assert.False(SceneObject.Find("Canvas/UiGame/ButtonCancel"));
        Assert.False(SceneObject.Find("Canvas/UiGame/ButtonPause"));
        Text T(string p) => SceneObject.FindComponent<Text>(p)!;
        Assert.Equal(Localize.TutorialText[Localize.Language], T("Canvas/UiTutorial00/Back/TextTitle").Value);
        Assert.Equal(Localize.UiTutorial00Text[Localize.Language], T("Canvas/UiTutorial00/Back/Text").Value);
        f.Host.StepSeconds(1.5);
        var image = SceneObject.Find("Canvas/UiTutorial00/Image")!;
        // The picture's place is noted after the window has had time to unfold; 0.75 s later it
        // must be more than 50 units to the right, which shows that the swipe is running.
        var x0 = image.Transform.LocalPosition.X;
        f.Host.StepSeconds(0.75);
        Assert.True(image.Transform.LocalPosition.X > x0 + 50);
    }

    /// <summary>
    /// The again button brings window 00 back as it first came: its finger pops from half size to full
    /// again and again, whether OK was tapped in the middle of a pop or while the finger rested.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AgainBringsTheFingerBackPoppingAtFullSize(bool okDuringPop)
    {
        using var f = new FlightHarness(TutorialScene.Name, frames: 1, standIns: true, tutorialType: 1);
        var c = f.Craft;
        f.Host.StepUntil(() => Open(0), 60 * 5);
        // The transform is taken once and read again after the window returns, so the test counts
        // on window 00 coming back as the same object.
        var finger = SceneObject.Find("Canvas/UiTutorial00")!.GetComponentsInChildren<HandScale>().Single().Transform;
        float Scale() => finger.LocalScale.X;
        f.Host.StepSeconds(0.9); // unfolded
        // A scale under 0.6 marks the start of a pop. From there the test either catches the
        // finger on its way up, between 0.62 and 0.9, or waits a second until it rests at 1.
        f.Host.StepUntil(() => Scale() < 0.6f, 60 * 3);
        if (okDuringPop) f.Host.StepUntil(() => Scale() > 0.62f, 60);
        else f.Host.StepSeconds(1.0); // between two pops, and the window goes while the finger rests
        Assert.True(okDuringPop ? Scale() < 0.9f : MathF.Abs(Scale() - 1f) < 1e-3f, $"finger at {Scale()}");
        // Tapped directly, because DoubleTapOk would first wait 0.9 s and lose the moment in the
        // pop that was just reached.
        f.Host.Tap("Canvas/UiTutorial00/Back/ButtonOk");

        DoubleTapOk(f, 1);
        f.Host.StepUntil(() => c.TutorialValcanFlg == 1, 60 * 10);
        ShootTargets();
        f.Host.Step(3);
        DoubleTapOk(f, 2);
        f.Host.StepUntil(() => c.TutorialLockOnFlg == 1, 60 * 10);
        Params.LockOnCount = 1;
        f.Host.Step(2);
        DoubleTapOk(f, 3);
        f.Host.StepUntil(() => c.TutorialHomingFlg == 1, 60 * 10);
        ShootTargets();
        f.Host.Step(3);
        DoubleTapOk(f, 4);
        DoubleTapOk(f, 5);
        DoubleTapOk(f, 6, "ButtonCancel");
        f.Host.StepUntil(() => !Open(6) && Open(0), 60 * 10);

        int pops = 0;
        bool small = false;
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            f.Host.Step();
            // A pop counts only when the scale falls below 0.55 and then climbs past 0.999, so
            // resting at full size adds nothing. A finger that came back with a mid-pop size as
            // its full size, say 0.7, would never reach the upper mark and the count would stay at
            // 0.
            if (Scale() < 0.55f) small = true;
            else if (small && Scale() > 0.999f)
            {
                pops++;
                small = false;
            }
        }
        Assert.True(pops >= 2, $"the finger popped {pops} times in 3 s after again, now at {Scale()}");
    }
}
