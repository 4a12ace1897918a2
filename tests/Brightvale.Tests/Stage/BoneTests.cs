/*
 * Checks the bones that stand as breakable props in a stage: how many hits they take, how they
 * flash, and that they neither get locked on nor hurt the craft. Most tests build one bone ahead
 * of the craft with Place and hit it through DamageCheck, where a null target is a vulcan hit and
 * a scene object a laser; one lets the craft's own vulcan do it. The last class loads a whole
 * stage and compares the results' enemy count with the bones listed in its data.
 */
using System.Numerics;
using Brightvale.Engine.Scenes;
using Xunit;
using RColor = Brightvale.Engine.Maths.Color;

namespace Brightvale.Tests.Stage;

public class BoneTests
{
    static readonly Vector3 Hit = new(0, 5, 60);

    /// <summary>
    /// Puts the bone on the craft's line of flight, measured from where the craft is now; it does
    /// not follow the craft, so a test that needs it to stay ahead must move it.
    /// </summary>
    static Bone Place(HazardRange r, string kind, float ahead = 60f)
    {
        var prop = new SceneObject("BoneProp");
        prop.Transform.Position = r.CraftT.Position + r.CraftT.Forward * ahead;
        return BoneModel.Build(prop, kind);
    }

    [Theory]
    [InlineData("BoneA", false)]
    [InlineData("BoneB", false)]
    [InlineData("BoneC", true)]
    [InlineData("BoneD", true)]
    public void TheDefaultBoneBreaksAtItsFirstHit(string kind, bool laser)
    {
        using var r = new HazardRange();
        var bone = Place(r, kind);
        Assert.Equal(1, Params.ResultEnemyOnCount);
        Assert.Equal(0, Params.ResultEnemyPowerCount);
        Assert.Equal(kind, bone.SceneObject.Name);
        Assert.Equal("Enemy", bone.SceneObject.Tag);
        // 0.1 - 0.1 in single precision is exactly 0, which is not above 0.
        bone.DamageCheck(laser ? bone.SceneObject : null, Hit);
        Assert.True(bone.IsEnded);
        // The power is not held at 0: a laser takes a whole point from 0.1 and leaves -0.9. The
        // second hit below must leave the kill count at 1.
        Assert.Equal(laser ? -0.9f : 0f, bone.Power);
        // A second hit before the bone is removed at the end of the frame counts for nothing.
        bone.DamageCheck(null, Hit);
        r.Step();
        Assert.False(bone);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
        // The breaking hit plays only the breaking sound; the shot's own hit sound belongs to hits
        // that leave the bone standing.
        Assert.Equal(1, r.Played("SeExplosionCrystal"));
        Assert.Equal(0, r.Played("SeMycharaBom00Explosion") + r.Played("SeMycharaBom01Explosion"));
    }

    [Fact]
    public void AStrongerBoneFlashesGreyOnNineVulcanHitsAndBreaksOnTheTenth()
    {
        using var r = new HazardRange();
        var bone = Place(r, "BoneA");
        // Ten tenths are taken from 1. In single precision the last subtraction ends a hair below
        // 0, so the tenth hit breaks it and no eleventh is needed.
        bone.PowerValue = 1f;
        bone.Power = 1f;
        var material = bone.Renderer!.Material;
        for (int i = 0; i < 9; i++)
        {
            bone.DamageCheck(null, Hit);
            Assert.Equal(new RColor(0.75f, 0.75f, 0.75f, 1f), material.GetColor("_EmissionColor"));
            // Fifteen frames are a quarter of a second, so each flash has ended before the next
            // hit and each hit is seen to start a new one.
            r.Step(15); // the flash fades to black in 0.2 s and then leaves the material alone
            Assert.Equal(new RColor(0f, 0f, 0f, 1f), material.GetColor("_EmissionColor"));
            Assert.Equal(0f, bone.DamageColorTimeCount);
        }
        Assert.Equal(9, r.Played("SeMycharaBom00Explosion"));
        Assert.False(bone.IsEnded);
        bone.DamageCheck(null, Hit);
        Assert.True(bone.IsEnded);
        Assert.Equal(1, r.Played("SeExplosionCrystal"));
    }

    [Fact]
    public void ABoneIsNeverLockedAndHurtsNobody()
    {
        using var r = new HazardRange();
        int shields = Params.ShieldCount;
        var bone = Place(r, "BoneD", 12f);
        // Right in the reticle and on the craft's path for a second.
        for (int i = 0; i < 60; i++)
        {
            // Set anew before each step because the craft flies on. The gap shrinks from 12 to 0.2
            // units over the 60 frames, so the bone comes right up to the craft.
            bone.Transform.Position = r.CraftT.Position + r.CraftT.Forward * (12f - i * 0.2f);
            r.Step();
        }
        Assert.DoesNotContain(r.Craft.LockOnGameObjectEnemy, o => ReferenceEquals(o, bone.SceneObject));
        Assert.Equal(shields, Params.ShieldCount);
        Assert.True(bone);
    }

    [Fact]
    public void TheShotsFindABoneByItsNameAndVulcanFireBreaksIt()
    {
        using var r = new HazardRange();
        var bone = Place(r, "BoneB", 60f);
        Assert.True(ShotHitTable.TryResolve(bone.SceneObject, out var hit));
        Assert.Same(bone, hit.Multi);
        // Hold the vulcan with the reticle on it.
        r.Craft.Joybutton!.ButtonPress = true;
        // Two seconds of frames at most; the bone turns false once it is destroyed.
        r.Flight.Host.StepUntil(() => !bone, 120);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
    }
}

public class CaveStageBoneTests
{
    [Fact]
    public void EveryBoneOfTheCaveCountsAfterTheGameScreensReset()
    {
        int bones = StageLibrary.Data("StageCave00").Props.Count(p => BoneModel.IsBone(p.Kind));
        // Without a lower limit, a stage that lost its bones would pass the comparisons below with
        // 0 equal to 0.
        Assert.True(bones >= 20);
        // Left over from an earlier stage: the game screen clears it before the stage is made.
        Params.ResultEnemyOnCount = 99;
        Params.ResultEnemyDestroyCount = 5;
        using var f = new Brightvale.Tests.Support.FlightHarness(GameScene.Name, frames: 1, standIns: true, stageNo: 3);
        // The bones must enter themselves after the counters are cleared. Cleared too late, the
        // count would be 0; not cleared, it would be 99 too high.
        Assert.Equal(bones, Params.ResultEnemyOnCount);
        Assert.Equal(0, Params.ResultEnemyDestroyCount);
        Assert.Equal(bones, SceneObject.FindObjectsOfType<Bone>().Length);
        // Never near the craft yet, and standing still.
        var bone = SceneObject.FindObjectsOfType<Bone>()[0];
        var at = bone.Transform.Position;
        f.Host.Step(30);
        Assert.Equal(at, bone.Transform.Position);
    }
}
