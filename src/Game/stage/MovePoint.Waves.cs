/*
 * Releases a route point's timed groups of enemies, as sequences that the point's dispatch finds
 * by name from its enemy type. The routines differ only in their data: lists of template names for
 * fighters and walkers, tables of offsets for mines, which share one template. Two iterators step
 * through that data and set the point to Wait only at the end, which lets WaitStep begin its
 * release timer. Calling a routine directly only builds its iterator; nothing spawns until that is
 * stepped.
 */
using System.Collections;
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Enemies;

namespace Brightvale.Game.Stage;

// The timed waves: fighters and walkers made at the point a quarter second apart, mines in the craft's
// frame ahead of it. None of them adds to EnemyOnCount, so the point releases a second after Wait, unless
// a mine has gone before then: each mine takes one off the count, which then stays below 0 and holds.
public partial class MovePoint
{
    public const float WaveInterval = 0.25f;

    /// <summary>
    /// A mine of this point is gone: one off the count, though the wave never added it. A mine gone before the
    /// release leaves the count below 0, and <see cref="PointOnSwitch.Wait"/> then never releases.
    /// </summary>
    public void EnemyGone() => EnemyOnCount -= 1;

    /// <summary>The mine offsets in the craft's frame, in order of creation, by mine wave.</summary>
    public static readonly Vector3[] MinesAir =
        [new(-165, 90, 300), new(0, 180, 300), new(165, 90, 300), new(165, -90, 300), new(0, -180, 300), new(-165, -90, 300)];
    /// <summary>
    /// The base rings share a depth of 200 and widen from S to L. S is flattened, 10 to the sides
    /// but 6 up and down; M and L are 28 and 38 both ways.
    /// </summary>
    public static readonly Vector3[] MinesBaseS = [new(-10, 0, 200), new(0, 6, 200), new(10, 0, 200), new(0, -6, 200)];
    public static readonly Vector3[] MinesBaseM = [new(-28, 0, 200), new(0, 28, 200), new(28, 0, 200), new(0, -28, 200)];
    public static readonly Vector3[] MinesBaseL = [new(-38, 0, 200), new(0, 38, 200), new(38, 0, 200), new(0, -38, 200)];

    // A null between two members is one more wait (the cave waves wait twice).
    IEnumerator RouteWave(Template?[] members, float tailWait = 0f)
    {
        for (int i = 0; i < members.Length; i++)
        {
            // The position is read anew for each member, so if the point moves during the wave,
            // later members appear where it stands by then.
            if (members[i] is not null) SceneObject.Instantiate(members[i]!, Transform.Position, Quaternion.Identity);
            // No wait follows the last member: four members come at about 0, 0.25, 0.5 and 0.75 s,
            // and the loop ends with the fourth.
            if (i < members.Length - 1) yield return WaitSeconds.For(WaveInterval);
        }
        if (tailWait > 0f) yield return WaitSeconds.For(tailWait);
        // Set last because the count is still 0 for these waves: an earlier Wait would start the
        // one-second release timer while members were still to come.
        PointOnSwitchType = PointOnSwitch.Wait;
    }

    /// <summary>
    /// Unlike the route waves, this waits after the last mine too, so six mines take about 1.5 s to
    /// reach Wait and four take about 1 s.
    /// </summary>
    IEnumerator MineWave(Vector3[] offsets)
    {
        foreach (var offset in offsets)
        {
            // Template and craft are checked again for every mine, since either may go between two
            // steps. A skipped mine still costs its wait, and the wave still ends in Wait.
            var template = EnemyPrefab != null ? EnemyPrefab.EnemyF02_Prefab : null;
            if (template is not null && GameObjectMyChara)
            {
                var o = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                var mine = o.GetComponent<EnemyF02>();
                if (mine) mine.MovePoint = this;
                // Parented first, so that the offset and rotation set next are read in the craft's
                // frame and the mine is carried along as the craft flies and turns.
                o.Transform.SetParent(GameObjectMyChara.Transform, false);
                o.Transform.LocalPosition = offset;
                o.Transform.LocalRotation = Quaternion.Identity;
            }
            yield return WaitSeconds.For(WaveInterval);
        }
        PointOnSwitchType = PointOnSwitch.Wait;
    }

    /// <summary>
    /// Looks up all of a wave's templates when the routine is called, before its first step. The
    /// result is as long as the list of names: an empty name, or no EnemyPrefab at all, gives null
    /// in that slot, so the timing of the other members does not shift.
    /// </summary>
    Template?[] Members(params string[] fields)
    {
        var t = new Template?[fields.Length];
        for (int i = 0; i < fields.Length; i++) t[i] = fields[i].Length == 0 || EnemyPrefab == null ? null : EnemyPrefab.ByName(fields[i]);
        return t;
    }

    public IEnumerator EnemyF01_Air_On() => RouteWave(Members("EnemyF01_AirUL_Prefab", "EnemyF01_AirUR_Prefab", "EnemyF01_AirDL_Prefab", "EnemyF01_AirDR_Prefab"));
    public IEnumerator EnemyF01_Cave_On() => RouteWave(Members("EnemyF01_CaveUL_Prefab", "EnemyF01_CaveUR_Prefab", "EnemyF01_CaveDL_Prefab", "EnemyF01_CaveDR_Prefab"));
    public IEnumerator EnemyF01_BaseS_On() => RouteWave(Members("EnemyF01_BaseSUL_Prefab", "EnemyF01_BaseSUR_Prefab", "EnemyF01_BaseSDL_Prefab", "EnemyF01_BaseSDR_Prefab"));
    public IEnumerator EnemyF01_BaseM_On() => RouteWave(Members("EnemyF01_BaseMUL_Prefab", "EnemyF01_BaseMUR_Prefab", "EnemyF01_BaseMDL_Prefab", "EnemyF01_BaseMDR_Prefab"));
    public IEnumerator EnemyF01_BaseL_On() => RouteWave(Members("EnemyF01_BaseLUL_Prefab", "EnemyF01_BaseLUR_Prefab", "EnemyF01_BaseLDL_Prefab", "EnemyF01_BaseLDR_Prefab"));
    public IEnumerator EnemyF01_Rock_On() => RouteWave(Members("EnemyF01_RockUL_Prefab", "EnemyF01_RockUR_Prefab", "EnemyF01_RockDL_Prefab", "EnemyF01_RockDR_Prefab"));

    public IEnumerator EnemyF03_AirU_On() => RouteWave(Members("EnemyF03_AirU1_Prefab", "EnemyF03_AirU2_Prefab", "EnemyF03_AirU3_Prefab", "EnemyF03_AirU4_Prefab"));
    public IEnumerator EnemyF03_AirD_On() => RouteWave(Members("EnemyF03_AirD1_Prefab", "EnemyF03_AirD2_Prefab", "EnemyF03_AirD3_Prefab", "EnemyF03_AirD4_Prefab"));
    /// <summary>
    /// The empty middle name keeps a slot without a member, so the second fighter comes about 0.5 s
    /// after the first instead of 0.25 s.
    /// </summary>
    public IEnumerator EnemyF03_CaveU_On() => RouteWave(Members("EnemyF03_CaveU1_Prefab", "", "EnemyF03_CaveU4_Prefab"));
    public IEnumerator EnemyF03_CaveD_On() => RouteWave(Members("EnemyF03_CaveD1_Prefab", "", "EnemyF03_CaveD4_Prefab"));
    public IEnumerator EnemyF03_BaseSU_On() => RouteWave(Members("EnemyF03_BaseSU1_Prefab", "EnemyF03_BaseSU2_Prefab", "EnemyF03_BaseSU3_Prefab", "EnemyF03_BaseSU4_Prefab"));
    public IEnumerator EnemyF03_BaseSD_On() => RouteWave(Members("EnemyF03_BaseSD1_Prefab", "EnemyF03_BaseSD2_Prefab", "EnemyF03_BaseSD3_Prefab", "EnemyF03_BaseSD4_Prefab"));
    public IEnumerator EnemyF03_BaseMU_On() => RouteWave(Members("EnemyF03_BaseMU1_Prefab", "EnemyF03_BaseMU2_Prefab", "EnemyF03_BaseMU3_Prefab", "EnemyF03_BaseMU4_Prefab"));
    public IEnumerator EnemyF03_BaseMD_On() => RouteWave(Members("EnemyF03_BaseMD1_Prefab", "EnemyF03_BaseMD2_Prefab", "EnemyF03_BaseMD3_Prefab", "EnemyF03_BaseMD4_Prefab"));
    public IEnumerator EnemyF03_BaseLU_On() => RouteWave(Members("EnemyF03_BaseLU1_Prefab", "EnemyF03_BaseLU2_Prefab", "EnemyF03_BaseLU3_Prefab", "EnemyF03_BaseLU4_Prefab"));
    public IEnumerator EnemyF03_BaseLD_On() => RouteWave(Members("EnemyF03_BaseLD1_Prefab", "EnemyF03_BaseLD2_Prefab", "EnemyF03_BaseLD3_Prefab", "EnemyF03_BaseLD4_Prefab"));
    public IEnumerator EnemyF03_RockU_On() => RouteWave(Members("EnemyF03_RockU1_Prefab", "EnemyF03_RockU2_Prefab", "EnemyF03_RockU3_Prefab", "EnemyF03_RockU4_Prefab"));
    public IEnumerator EnemyF03_RockD_On() => RouteWave(Members("EnemyF03_RockD1_Prefab", "EnemyF03_RockD2_Prefab", "EnemyF03_RockD3_Prefab", "EnemyF03_RockD4_Prefab"));

    /// <summary>
    /// A single member has no wait between members, so the tail wait supplies one: Wait comes after
    /// about 0.25 s, the same as for the pair below.
    /// </summary>
    public IEnumerator EnemyW01_BaseM1_On() => RouteWave(Members("EnemyW01_BaseMC_Prefab"), WaveInterval);
    public IEnumerator EnemyW01_BaseM2_On() => RouteWave(Members("EnemyW01_BaseML_Prefab", "EnemyW01_BaseMR_Prefab"));
    public IEnumerator EnemyW01_BaseM3_On() => RouteWave(Members("EnemyW01_BaseMC_Prefab", "EnemyW01_BaseML_Prefab", "EnemyW01_BaseMR_Prefab"));
    public IEnumerator EnemyW01_Rock1_On() => RouteWave(Members("EnemyW01_RockC_Prefab"), WaveInterval);
    public IEnumerator EnemyW01_Rock2_On() => RouteWave(Members("EnemyW01_RockL_Prefab", "EnemyW01_RockR_Prefab"));
    public IEnumerator EnemyW01_Rock3_On() => RouteWave(Members("EnemyW01_RockC_Prefab", "EnemyW01_RockL_Prefab", "EnemyW01_RockR_Prefab"));

    public IEnumerator EnemyF02_Air_On() => MineWave(MinesAir);
    public IEnumerator EnemyF02_BaseS_On() => MineWave(MinesBaseS);
    public IEnumerator EnemyF02_BaseM_On() => MineWave(MinesBaseM);
    public IEnumerator EnemyF02_BaseL_On() => MineWave(MinesBaseL);
}
