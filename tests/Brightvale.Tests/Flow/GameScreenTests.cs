/*
 * Exercises the flight screen from scene load to leaving the stage: draw order, broken stage data,
 * the continue offer, the craft's references, the reticle and the save on exit. Each test builds a
 * FlightHarness, changes static state such as Params or the craft's flags, then steps the host and
 * reads the scene tree, the sound or the key-value store. The continue tests share ShootDown,
 * which brings the flight to the open dialog. Static hooks and lists that a test changes are put
 * back in a finally block, because they outlive the harness.
 */
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Flow;

public sealed class StageBuildFaultTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheScreenWindowsAndTheVeilDrawAboveTheHud(bool tutorial)
    {
        using var f = new FlightHarness(tutorial ? TutorialScene.Name : GameScene.Name, frames: 1, standIns: true);
        var canvas = SceneObject.Find("Canvas")!.Transform;
        // A canvas draws its children in sibling order, so a higher index than the HUD's means
        // drawn over it.
        int hud = canvas.Find("HomingLaser")!.GetSiblingIndex();
        Assert.True(canvas.Find("UiTransition")!.GetSiblingIndex() > hud);
        Assert.True(canvas.Find("UiGame")!.GetSiblingIndex() > hud);
        if (tutorial) Assert.True(canvas.Find("UiTutorial00")!.GetSiblingIndex() > hud);
    }

    [Fact]
    public void MalformedStageReturnsToTitleWithALoggedError()
    {
        // Stage 51 is "StageCave08": registered here from data the validator refuses.
        StageLibrary.Replace("StageCave08", "{ \"points\": [ ");
        // Capture has to start before the harness, because building the scene is what reads the
        // broken stage.
        using var log = new LogCapture();
        using var f = new FlightHarness(GameScene.Name, frames: 1, standIns: true, stageNo: 51);
        f.Host.Step(2);
        Assert.Equal("Title", SceneManager.Active);
        // The title's own opening fade (on a return) runs its 0.5 s; nothing is left masked after it.
        f.Host.StepSeconds(0.6);
        Assert.False(Params.isMaskNow);
        Assert.Contains(log.Errors, e => e.Contains("stage 51") && e.Contains("StageCave08") && e.Contains("title"));
    }

    [Fact]
    public void StageInstanceKeepsItsLocalPoseUnderAMovedStage()
    {
        // Moves and turns the parent, so an instance attached with its world pose kept would show
        // a non-zero local pose.
        Action<SceneObject> moveStage = _ =>
        {
            var stage = SceneObject.Find("Stage")!;
            stage.Transform.LocalPosition = new Vector3(100, 20, -30);
            stage.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        };
        // The list is static and read while the scene is built: add before the harness, and remove
        // in the finally block or later scenes would be moved as well.
        GameScene.Extensions.Add(moveStage);
        try
        {
            using var f = new FlightHarness(GameScene.Name, frames: 1, standIns: true);
            var inst = f.Ui.StageInstance!.Transform;
            Assert.Equal(Vector3.Zero, inst.LocalPosition);
            // The dot product of two unit quaternions is 1 when they are the same rotation, so
            // this allows only rounding error.
            Assert.True(Quaternion.Dot(Quaternion.Identity, inst.LocalRotation) > 0.99999f);
            // With a zero local position the instance sits at the parent's origin, which the
            // parent's 90 degree turn does not shift.
            Assert.Equal(new Vector3(100, 20, -30), inst.Position);
        }
        finally
        {
            GameScene.Extensions.Remove(moveStage);
        }
    }
}

public sealed class ContinueOfferTests : IDisposable
{
    readonly FlightHarness f = new(GameScene.Name, frames: 1, standIns: true);
    MyChara C => f.Craft;
    SoundController Sound => SceneObject.FindComponent<SoundController>("SoundController")!;
    const string Panel = "Canvas/" + UiGame.ContinueDialogName;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Brings the flight to an open continue dialog, with the given music playing at the moment of
    /// the hit.
    /// </summary>
    void ShootDown(SoundController.BgmPlayType playing = SoundController.BgmPlayType.Main)
    {
        f.Host.StepSeconds(0.6); // the opening fade
        Sound.BgmPlay = playing;
        C.InputDisableFlgV = C.InputDisableFlgH = C.InputDisableFlgM = false;
        // One shield left makes a single hit fatal, while a maximum of 4 lets a test tell a refill
        // from the old count.
        Params.ShieldMax = 4;
        Params.ShieldCount = 1;
        C.DamageCalk();
        // The dialog follows the sinking, which raises ContinueFlg only about 4.7 s after the hit,
        // so the wait must be longer than that.
        f.Host.StepUntil(() => SceneObject.Find(Panel) != null, 60 * 6);
        f.Host.Step(); // it pops in from nothing: a finger finds it from its first frame on
    }

    [Theory]
    [InlineData(SoundController.BgmPlayType.Main, SoundController.BgmPlayType.Main)]
    [InlineData(SoundController.BgmPlayType.Boss, SoundController.BgmPlayType.Boss)]
    public void ShotDownOffersAContinueAndYesResumesTheFlight(SoundController.BgmPlayType playing, SoundController.BgmPlayType after)
    {
        ShootDown(playing);
        // The screen clears the flag as it opens the dialog; left set, it could raise a second
        // offer.
        Assert.False(C.ContinueFlg);
        Assert.Equal(SoundController.BgmPlayType.GameOver, Sound.BgmPlay);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Ui.ButtonPause!.ActiveSelf);
        Assert.Equal(0, Params.ShieldCount);
        // the offer stays open, and raises no second one
        f.Host.StepSeconds(2);
        Assert.Single(SceneObject.Find("Canvas")!.Transform.Children, c => c.SceneObject.Name == UiGame.ContinueDialogName);

        f.Host.Tap(Panel + "/ButtonYes");
        f.Host.StepSeconds(0.45);
        Assert.Null(SceneObject.Find(Panel));
        Assert.Equal(4, Params.ShieldCount);
        Assert.Equal(after, Sound.BgmPlay);
        Assert.True(f.Ui.ButtonPause.ActiveSelf);
        Assert.False(f.Ui.ButtonCancel!.ActiveSelf);
        // The controls reopen 3 s after the continue; 0.45 + 3.1 = 3.55 s since the tap is past
        // that.
        f.Host.StepSeconds(3.1);
        Assert.False(C.InputDisableFlgV || C.InputDisableFlgH || C.InputDisableFlgM);
        Assert.True(C.GameObjectAiming!.ActiveSelf);
    }

    [Fact]
    public void GameOverDuringTheBossMusicResumesItAfterEveryLaterContinue()
    {
        ShootDown(SoundController.BgmPlayType.Boss);
        f.Host.Tap(Panel + "/ButtonYes");
        f.Host.StepSeconds(0.45);
        // The test itself puts the main music back, so the boss music expected at the end can only
        // come from what the screen remembered of the first game over.
        Sound.BgmPlay = SoundController.BgmPlayType.Main;
        // Hits are ignored for 6 s after a continue; 0.45 + 6.5 = 6.95 s lets the next one count.
        f.Host.StepSeconds(6.5);
        Params.ShieldCount = 1;
        C.DamageCalk();
        f.Host.StepUntil(() => SceneObject.Find(Panel) != null, 60 * 6);
        f.Host.Step();
        Assert.Equal(SoundController.BgmPlayType.GameOver, Sound.BgmPlay);
        f.Host.Tap(Panel + "/ButtonYes");
        f.Host.StepSeconds(0.45);
        Assert.Equal(SoundController.BgmPlayType.Boss, Sound.BgmPlay);
    }

    [Fact]
    public void NoLeavesTheCraftDownAndTheCancelButtonReturnsToTheTitle()
    {
        Params.SetShieldCount(3);
        ShootDown();
        f.Host.Tap(Panel + "/ButtonCancel");
        f.Host.StepSeconds(0.45);
        Assert.Null(SceneObject.Find(Panel));
        Assert.NotNull(SceneObject.Find("Canvas/GameOver(Clone)"));
        Assert.True(f.Ui.ButtonCancel!.ActiveSelf);
        Assert.Equal(0, Params.ShieldCount);
        f.Host.StepSeconds(1);
        // A second after No the gate is still closed and the scene unchanged: refusing does not
        // resume the flight or leave by itself.
        Assert.True(C.InputDisableFlgM);
        Assert.Equal("Game", SceneManager.Active);

        f.Host.Tap("Canvas/UiGame/ButtonCancel");
        f.Host.StepSeconds(1);
        Assert.Equal("Title", SceneManager.Active);
        // The fallback of -1 tells a missing key from a stored 0, so this shows the empty shield
        // count was really written.
        Assert.Equal(0, KeyValueStore.GetInt("ShieldCount", -1));
    }
}

public sealed class CraftFindsTheScreenTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FirstFrameKeepsSoundGaugeAndScreen(bool tutorial)
    {
        using var f = new FlightHarness(tutorial ? TutorialScene.Name : GameScene.Name, frames: 1, standIns: true);
        var c = f.Craft;
        // Same compares references: the craft must hold the very objects in the scene, not merely
        // objects of the right type.
        Assert.Same(SceneObject.FindComponent<SoundController>("SoundController"), c.SoundController);
        Assert.Same(SceneObject.FindComponent<HomingLaserShow>("Canvas/HomingLaser"), c.HomingLaserShow);
        Assert.Same(f.Ui, c.UiGame);
    }
}

public sealed class ReticleLevelTests
{
    // Drawn below "Aiming" once the reticle is shown: every node between the renderer and it is active.
    static List<string> ShownLevels(MyChara c)
    {
        var aiming = c.GameObjectAiming!.Transform;
        var shown = new List<string>();
        // Inactive nodes are included because the reticle as a whole may still be hidden;
        // visibility below it is worked out by hand.
        foreach (var r in aiming.SceneObject.GetComponentsInChildren<Brightvale.Engine.Rendering.MeshRenderer>(includeInactive: true))
        {
            bool visible = true;
            string level = "";
            // Climbs from the renderer to just below "Aiming", whose own state is left out. One
            // inactive node on the way hides the renderer, and the last node reached, the direct
            // child, gives the level name.
            for (var t = r.Transform; t != aiming; t = t.Parent!)
            {
                visible &= t.SceneObject.ActiveSelf;
                if (t.Parent == aiming) level = t.SceneObject.Name;
            }
            if (visible && !shown.Contains(level)) shown.Add(level);
        }
        return shown;
    }

    [Theory]
    [InlineData(0, "Lv1")]
    [InlineData(1, "Lv2")]
    [InlineData(2, "Lv3")]
    public void GameShowsOnlyTheCurrentLevelsReticle(int level, string name)
    {
        using var f = new FlightHarness(GameScene.Name, frames: 1, standIns: true);
        Params.LockOnLevel = level;
        // The level counts from 0 and the node names from 1, so level 0 shows "Lv1".
        f.Craft.AimingLvSet();
        var shown = ShownLevels(f.Craft);
        Assert.Contains(name, shown);
        // Parts shared by all levels may show too; only another node whose name starts with "Lv"
        // fails.
        Assert.All(shown, s => Assert.True(s == name || !s.StartsWith("Lv", StringComparison.Ordinal), s));
    }
}

public sealed class LeaveStageSaveTests
{
    /// <summary>
    /// The order matters: Stored returns values in this order, and the final assertion lists them
    /// the same way.
    /// </summary>
    static readonly string[] Flown = ["LockOnLevel", "LockOnLv2Count", "LockOnLv3Count", "HomingLaserCount", "ShieldCount"];

    static int[] Stored() => Flown.Select(k => KeyValueStore.GetInt(k, -1)).ToArray();

    [Fact]
    public void LeavingAStageWritesItsFiveKeysTogetherOrNotAtAll()
    {
        using var f = new FlightHarness(GameScene.Name, frames: 1, standIns: true);
        var before = Stored();
        Params.LockOnLevel = 1;
        Params.LockOnLv2Count = 11;
        Params.LockOnLv3Count = 12;
        Params.HomingLaserCount = 13;
        Params.ShieldCount = 1;
        // If the store already held these numbers, comparing it with the earlier values could not
        // reveal a partial write.
        Assert.DoesNotContain(before, v => v is 11 or 12 or 13);

        // the store fails at the third key
        int seen = 0;
        // Two writes pass and the third throws, so a save that wrote key by key would leave two
        // new values behind.
        Save.BeforeWrite = _ => { if (++seen == 3) throw new IOException("the disk went away"); };
        try { Assert.Throws<IOException>(f.Ui.MaskInCallbackTitle); }
        finally { Save.BeforeWrite = null; }
        Assert.Equal(before, Stored());

        // The same call again, now without the fault, must write all five: a failed save does not
        // block the next.
        f.Ui.MaskInCallbackTitle();
        Assert.Equal([1, 11, 12, 13, 1], Stored());
    }
}
