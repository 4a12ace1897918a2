/*
 * Checks how a stage is chosen, scored, built and left through the warp. The rule tests call table
 * lookups, the result formula and the material switch directly, with no scene running. The set-up
 * and warp tests run the game scene in a FlightHarness, step its clock and read the outcome from
 * shared state such as Params, RenderSettings and SceneManager. Because that state is static,
 * whatever a test needs in place at creation has to be written before the harness is built. Warp
 * times count from a t0 read just before WarpModeStart.
 */
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Flow;

public sealed class StageRuleTests
{
    [Theory]
    [InlineData(0, "Prefabs/Stage/StageAir0_00", 0, false)]
    [InlineData(2, "Prefabs/Stage/StageAir1_00", 2, true)]
    [InlineData(7, "Prefabs/Stage/StageRock_01", 2, false)]
    [InlineData(24, "Prefabs/Stage/StageAir0_04", 0, false)]
    [InlineData(29, "Prefabs/Stage/StageBase04", 3, false)]
    [InlineData(21, "Prefabs/Stage/StageCave03", 2, false)]
    public void StageNumberChoosesTemplateSkyAndFlare(int n, string path, int sky, bool sun)
    {
        Assert.Equal(path, StageTable.StageTemplatePath(n));
        Assert.Equal(sky, StageTable.SkyBoxType[n]);
        Assert.Equal(sun, StageTable.SunType[n]);
    }

    /// <summary>
    /// The first rank follows destroyed / on and the second combo / power: 19 of 20 is 95 % and
    /// gives S, 18 of 20 is 90 % and gives AAA. The two bonuses compound instead of adding up: one
    /// S lifts 200 to 230, a factor of 1.15, and two give 230 * 1.15 = 264.5, expected as the whole
    /// number 264, not 260.
    /// </summary>
    [Theory]
    [InlineData(200, 20, 19, 0, 0, "S", "C", 230)]
    [InlineData(200, 20, 18, 0, 0, "AAA", "C", 225)]
    [InlineData(200, 20, 11, 0, 0, "C", "C", 200)]
    [InlineData(200, 10, 6, 10, 2, "B", "B", 219)]
    [InlineData(200, 20, 20, 10, 9, "S", "S", 264)]
    [InlineData(200, 0, 0, 0, 0, "C", "C", 200)]
    [InlineData(200, 0, 3, 0, 4, "C", "C", 200)] // a count over no denominator shares nothing
    [InlineData(250, 10, 7, 10, 4, "A", "A", 288)]
    public void RanksAndBonus(int baseBonus, int on, int destroyed, int power, int combo, string r1, string r2, int bonus)
    {
        var got = UiGame.ComputeStageResult(baseBonus, on, destroyed, power, combo);
        Assert.Equal((r1, r2, bonus), got);
    }

    [Theory]
    [InlineData(MyChara.RenderingMode.Opaque, "", 1, 0, 1, false, false, false, -1)]
    [InlineData(MyChara.RenderingMode.Cutout, "TransparentCutout", 1, 0, 1, true, false, false, 2450)]
    [InlineData(MyChara.RenderingMode.Fade, "Transparent", 5, 10, 0, false, true, false, 3000)]
    [InlineData(MyChara.RenderingMode.Transparent, "Transparent", 1, 10, 0, false, false, true, 3000)]
    public void SetRenderingModeSwitchesTheBlendSetUp(MyChara.RenderingMode mode, string tag, int src, int dst, int z,
        bool test, bool blend, bool pre, int queue)
    {
        var m = new Material("m");
        // Starting from Cutout leaves its keyword and queue 2450 on the material, so the Opaque,
        // Fade and Transparent rows pass only if the second call also clears what the earlier mode
        // had set.
        MyChara.SetRenderingMode(m, MyChara.RenderingMode.Cutout);
        MyChara.SetRenderingMode(m, mode);
        Assert.Equal((float)(int)mode, m.GetFloat("_Mode"));
        Assert.Equal(tag, m.GetTag("RenderType"));
        Assert.Equal((src, dst, z), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite")));
        Assert.Equal((test, blend, pre), (m.IsKeywordEnabled("_ALPHATEST_ON"), m.IsKeywordEnabled("_ALPHABLEND_ON"), m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON")));
        Assert.Equal(queue, m.RenderQueue);
    }

    [Fact]
    public void UnknownRenderingModeSetsOnlyTheModeNumber()
    {
        var m = new Material("m");
        // Fade goes first to leave recognisable values behind. The cast to 7 then matches no mode,
        // so the source blend of 5 and the queue of 3000 must survive while _Mode alone changes.
        MyChara.SetRenderingMode(m, MyChara.RenderingMode.Fade);
        MyChara.SetRenderingMode(m, (MyChara.RenderingMode)7);
        Assert.Equal(7f, m.GetFloat("_Mode"));
        Assert.Equal(5, m.GetInt("_SrcBlend"));
        Assert.Equal(3000, m.RenderQueue);
    }
}

public sealed class StageSetUpTests
{
    [Fact]
    public void CreationResetsTheStageAndBuildsItUnderStage()
    {
        using var f = new FlightHarness(GameScene.Name, frames: 1, standIns: true);
        // The combo count of a fresh stage is -1, not 0, so code that reads it has to allow for a
        // negative start.
        Assert.Equal(-1, Params.ComboCount);
        Assert.False(Params.isStageClear);
        var stage = SceneObject.Find("Stage")!;
        Assert.Equal("StageAir0_00(Clone)", stage.Transform.GetChild(0).SceneObject.Name);
        Assert.Same(f.Ui.SkyBoxMaterial[0], RenderSettings.Skybox);
        Assert.False(SceneObject.FindComponent<Light>("Directional Light")!.Flare);
        Assert.True(Params.isMaskNow);
        // The mask is up on the first frame and has to be gone 0.6 s later; other flight tests
        // wait the same 0.6 s before they act.
        f.Host.StepSeconds(0.6);
        Assert.False(Params.isMaskNow);
    }

    [Fact]
    public void EmptyShieldsAreRefilledAtCreation()
    {
        Brightvale.Tests.Core.CoreFixture.FreshInstall();
        // The count is emptied before the harness exists because the refill happens while the
        // scene is created; emptied afterwards, it would stay outside what this test observes.
        Params.SetShieldCount(0);
        using var f = new FlightHarness(GameScene.Name, frames: 1, standIns: true);
        Assert.Equal(Params.ShieldMax, Params.ShieldCount);
    }

    [Fact]
    public void StageWithoutTemplateReturnsToTitle()
    {
        using var f = new FlightHarness(GameScene.Name, frames: 1, standIns: true, stageNo: 59);
        // The scene change is not expected on the creation frame, so two more frames are stepped
        // before the active scene is read.
        f.Host.Step(2);
        Assert.Equal("Title", SceneManager.Active);
    }
}

public sealed class WarpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one flies its own
    /// harness and Dispose closes it before the next begins.
    /// </summary>
    readonly FlightHarness f = new(GameScene.Name, frames: 1, standIns: true);
    MyChara C => f.Craft;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Steered a little to a side and up or down, banked, then the warp: as the rig is straightened at
    /// 4 s every node turns back the short way, never further from level than it started.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, 0f)]
    [InlineData(0f, 0.3f)]
    [InlineData(-0.3f, 0.3f)]
    [InlineData(0.3f, -0.3f)]
    public void TheWarpStraightensTheRigTheShortWay(float dx, float dy)
    {
        // Steering has to be unlocked by hand here, or the ten frames of stick input below might
        // not bank the rig and there would be nothing to straighten.
        C.InputDisableFlgV = C.InputDisableFlgH = C.InputDisableFlgM = false;
        C.MoveDisableFlg = false;
        C.NoDamageFlg = true;
        for (int i = 0; i < 10; i++)
        {
            C.JoySwipe!.XMove = dx;
            C.JoySwipe!.YMove = dy;
            f.Host.Step();
        }
        var nodes = new[] { C.GameObjectCameraBase!, C.GameObjectCameraInputAngle!, C.GameObjectMyCharaBase!, C.GameObjectHuman! };
        // Measures the rotation as one angle from identity, so a node at 350 degrees counts as 10
        // from level. A turn the long way round would climb towards 180 and break the limit in the
        // loop below.
        static float OffLevel(SceneObject o) => Mathx.Angle(o.Transform.LocalRotation, System.Numerics.Quaternion.Identity);
        float t0 = Time.Now;
        C.WarpModeStart();
        // Stops one hundredth of a second before the straightening begins, so the start angles are
        // taken while the rig is still banked.
        f.StepTo(t0, 4f - 0.01f);
        // Slightly negative angles read back near 360.
        var e = C.GameObjectCameraInputAngle!.Transform.LocalEulerAngles;
        Assert.True((dx < 0f ? e.Y : dy > 0f ? e.X : 0f) is 0f or > 300f, $"steered to {e}");
        var start = nodes.Select(OffLevel).ToArray();
        // Guards against an empty success: if no node were more than a degree off level, the loop
        // below would pass without any straightening having been seen.
        Assert.Contains(start, a => a > 1f);
        while (Time.Now - t0 < 5.1f)
        {
            f.Host.Step();
            for (int i = 0; i < nodes.Length; i++)
                Assert.True(OffLevel(nodes[i]) <= start[i] + 0.05f, $"{nodes[i].Name} turned {OffLevel(nodes[i])} from level, from {start[i]}");
        }
        Assert.All(nodes, n => Assert.True(OffLevel(n) < 0.05f, $"{n.Name} is {OffLevel(n)} from level"));
    }

    /// <summary>
    /// The black shell covers the view while the stage is taken away: a fire burning ahead of the craft then
    /// (a wreck's trail, as a dead walker's crystal leaves one) is drawn before the shell, under it, and
    /// nothing beyond the shell is drawn after it.
    /// </summary>
    [Fact]
    public void WhileTheBlackShellIsUpNothingBeyondItIsDrawnOverIt()
    {
        C.NoDamageFlg = true;
        float t0 = Time.Now;
        C.WarpModeStart();
        // At 5.05 s the shell is fully opaque and the stage has not yet been removed, which
        // happens at about 5.6 s, so this is the stretch in which something could show through.
        f.StepTo(t0, 5.05f);
        Assert.Equal(1f, C.WarpBlackRenderer!.Material.Color.A, 3);
        var cam = C.Camera!;
        var fire = SceneObject.Instantiate(Templates.Load(BossTemplates.BossExplosionLinePath)!, cam.Transform.Position + cam.Transform.Forward * 150f, System.Numerics.Quaternion.Identity);
        // The fire gets ten frames to put out something drawable; the check that it appears in the
        // draw list would fail without it.
        f.Host.Step(10);

        var order = new List<SeeThroughDraw>();
        // The list comes back in drawing order, so a later index paints over an earlier one. The
        // shell's own index therefore splits it into what the shell hides and what lies on top.
        SeeThroughPass.Collect(RenderWorld.Of(f.Host.World), cam, order);
        int shell = order.FindIndex(d => d.Renderer == C.WarpBlackRenderer);
        Assert.True(shell >= 0, "the shell is drawn");
        Assert.Contains(order, d => d.Renderer.SceneObject == fire);
        var middle = C.WarpBlackRenderer.Bounds.Center;
        // Half the width of the bounds serves as the shell's radius. Draws after the shell are
        // allowed when their centre lies within it, as they are on the camera's side; only centres
        // farther out count as faults.
        float radius = C.WarpBlackRenderer.Bounds.Extents.X;
        var over = order.Skip(shell + 1).Where(d => System.Numerics.Vector3.Distance(d.Renderer.Bounds.Center, middle) > radius)
            .Select(d => $"{d.Renderer.SceneObject.Name} {System.Numerics.Vector3.Distance(d.Renderer.Bounds.Center, middle):F0} from its middle").ToList();
        Assert.True(over.Count == 0, "drawn over the shell from beyond it: " + string.Join(", ", over));
    }

    [Fact]
    public void WarpRunsOnItsTimelineAndClearsTheStageOnce()
    {
        C.InputDisableFlgV = C.InputDisableFlgH = C.InputDisableFlgM = false;
        C.MoveDisableFlg = false;
        C.NoDamageFlg = true;
        // 19 of 20 destroyed is 95 %, which is what earns the S rank expected once the stage is
        // cleared.
        Params.ResultEnemyOnCount = 20;
        Params.ResultEnemyDestroyCount = 19;
        float t0 = Time.Now;
        C.WarpModeStart();
        // The timeline is checked by samples just before and just after a change: inputs are still
        // open at 2.98 s and locked at 3.02 s, which pins the lock to 3 s within 0.02 s. Moving an
        // event in the warp means moving its pair of samples here.
        f.StepTo(t0, 2.98f);
        Assert.False(C.InputDisableFlgV);
        f.StepTo(t0, 3.02f);
        Assert.True(C.InputDisableFlgV && C.InputDisableFlgH && C.InputDisableFlgM);
        Assert.False(C.GameObjectWarpBlack!.ActiveSelf);
        f.StepTo(t0, 4.02f);
        Assert.True(C.WarpStart);
        Assert.True(C.GameObjectWarpBlack!.ActiveSelf && C.GameObjectWarpLine1!.ActiveSelf);
        f.StepTo(t0, 5.08f);
        Assert.False(C.MoveDisableFlg);
        Assert.Equal(1f, C.WarpBlackRenderer!.Material.Color.A, 3);
        f.StepTo(t0, 5.12f);
        Assert.True(C.MoveDisableFlg);
        // The stage must outlast the moment the shell turns opaque and vanish only behind it,
        // between 5.58 and 5.62 s, together with the skybox and the shell itself.
        f.StepTo(t0, 5.58f);
        Assert.True(SceneObject.Find("Stage"));
        f.StepTo(t0, 5.62f);
        Assert.False(SceneObject.Find("Stage"));
        Assert.Null(RenderSettings.Skybox);
        Assert.False(C.GameObjectWarpBlack.ActiveSelf);
        Assert.True(C.GameObjectWarpCloud!.ActiveSelf);
        Assert.Equal(2f, C.WarpLine1Renderer!.Material.GetFloat("_Mode"));
        f.StepTo(t0, 6.65f);
        Assert.Equal(20f, C.GameObjectWarpCloud.Transform.LocalScale.Z, 2);
        f.StepTo(t0, 8.65f);
        Assert.Equal(2f, C.WarpCloudSpeedX);
        f.StepTo(t0, 9.65f);
        Assert.False(Params.isStageClear);
        f.StepTo(t0, 9.72f);
        Assert.True(Params.isStageClear);
        Assert.Equal("S", Params.ResultRank1);
        Assert.Single(SceneObject.Find("Canvas")!.Transform.Children, c => c.SceneObject.Name == DialogResult.InstanceName);
        Assert.Equal(Params.StageStatusType.Cleared, Params.StageStatus[0]);
        // Three more seconds run after the clear to show that it does not fire again: a second
        // pass would add another result dialog under the canvas. By then the cloud's X speed has
        // also dropped from 2 to 1, while its Y speed stays at 2.
        f.Host.StepSeconds(3);
        Assert.Single(SceneObject.Find("Canvas")!.Transform.Children, c => c.SceneObject.Name == DialogResult.InstanceName);
        Assert.Equal(1f, C.WarpCloudSpeedX, 3);
        Assert.Equal(0.25f, C.WarpLine1SpeedX, 3);
        Assert.Equal(2f, C.WarpCloudSpeedY);
        Assert.Equal(50f, C.Camera!.FieldOfView, 2);
        Assert.Equal(new System.Numerics.Vector3(3.18f, -0.85f, -0.2f), C.GameObjectCameraSystem!.Transform.LocalPosition);
    }
}
