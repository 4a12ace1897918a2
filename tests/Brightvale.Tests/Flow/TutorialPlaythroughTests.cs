using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Core;
using Xunit;

namespace Brightvale.Tests.Flow;

/// <summary>The real "Tutorial" scene with the real weapons and practice target, played by keys and taps.</summary>
public sealed class TutorialPlaythroughTests
{
    static string Ok(int window) => $"Canvas/UiTutorial{window:D2}/Back/ButtonOk";

    static void TapWhenShown(HeadlessHost host, string path)
    {
        host.StepUntil(() => SceneObject.Find(path) != null, 60 * 20);
        host.StepSeconds(0.9); // fully unfolded
        host.Tap(path);
    }

    [Fact]
    public void TheRealTutorialCanBePlayedThroughWithTheFireKeys()
    {
        CoreFixture.FreshInstall();
        Params.TutorialType = 1;
        if (!SceneManager.Exists("Title")) SceneManager.Register("Title", () => new SceneObject("TitleMarker"));
        using var host = new HeadlessHost();
        host.LoadScene("Tutorial");
        host.Step();
        var c = SceneObject.FindComponent<MyChara>("MyChara")!;
        Assert.NotNull(c.EnemyF01TutorialPrefab);
        Assert.NotNull(c.MyCharaBom00Prefab);

        TapWhenShown(host, Ok(0));
        TapWhenShown(host, Ok(1));

        // Vulcan lesson: a practice target drifts out ahead; the held vulcan brings it down.
        host.StepUntil(() => c.TutorialValcanFlg == 1, 60 * 10);
        host.Step();
        Assert.Single(c.GetComponentsInChildren<EnemyF01Tutorial>());
        Assert.Null(SceneObject.Find(Ok(2)));
        // It settles below the flight line: steer down onto it, as a player would.
        host.DragOn("Canvas/JoySwipe", new System.Numerics.Vector2(0, -400), frames: 20);
        host.HoldKey(Key.Z);
        host.StepUntil(() => SceneObject.Find(Ok(2)) != null, 60 * 15);
        host.ReleaseKey(Key.Z);
        TapWhenShown(host, Ok(2));

        // Lock lesson: a new target flies out into the reticle and gets locked.
        host.StepUntil(() => c.TutorialLockOnFlg == 1, 60 * 10);
        host.StepUntil(() => SceneObject.Find(Ok(3)) != null, 60 * 15);
        Assert.True(Params.LockOnCount > 0);
        TapWhenShown(host, Ok(3));

        // Homing lesson: hold and release the laser on the locked target.
        host.StepUntil(() => c.TutorialHomingFlg == 1, 60 * 10);
        host.HoldKey(Key.X);
        host.StepSeconds(0.5);
        host.ReleaseKey(Key.X);
        host.StepUntil(() => SceneObject.Find(Ok(4)) != null, 60 * 15);
        TapWhenShown(host, Ok(4));

        TapWhenShown(host, Ok(5));
        TapWhenShown(host, Ok(6));
        host.StepUntil(() => SceneManager.Active == "Title", 60 * 10);
        Assert.True(Params.TutorialFinish);
    }
}
