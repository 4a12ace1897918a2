/*
 * Flies a fortress forward in Motion and, as the craft goes round it, answers each FromAreaOn call
 * with a launch sequence for that part of the loop. The part number picks a pattern from
 * F04OnType, Patterns turns it into muzzle codes, and Launch looks those up among the objects
 * FindParts stored, so FindParts must have run first. Level and the stage number decide how many
 * of a pattern's four pairs fire. The death sequence is inherited from EnemyBoss; the overrides
 * here supply the blast bounds and the steps at its start and end.
 */
using System.Collections;
using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using Brightvale.Game.Enemies;

namespace Brightvale.Game.Bosses;

/// <summary>
/// The fortress: a mid-stage enemy that comes up behind the craft, stops, and has the craft loop round
/// it; at each part of the loop it opens its hatch and launches drones from up to eight of its sixteen
/// muzzles by that part's pattern. Its death frees the craft's route; the stage goes on.
/// </summary>
public class EnemyB03 : EnemyBoss, IBossLoop
{
    public enum F04On { NON = 0, U4 = 1, D4 = 2, L4 = 3, R4 = 4, F4 = 5, B4 = 6 }

    public const int Pairs = 10;
    public const float LockRadius = 15f;

    /// <summary>The muzzle codes in field order: front/back, upper/lower, left/right, first/second wave.</summary>
    public static readonly string[] MuzzleCodes =
        ["FUL1", "FUL2", "FUR1", "FUR2", "BUL1", "BUL2", "BUR1", "BUR2", "FDL1", "FDL2", "FDR1", "FDR2", "BDL1", "BDL2", "BDR1", "BDR2"];

    /// <summary>Per pattern: first wave, its extra pair after stage 5, second wave (level 1 and 2), its extra pair (level 2).</summary>
    public static readonly Dictionary<F04On, string[][]> Patterns = new()
    {
        [F04On.U4] = [["FUL1", "FUR1"], ["BUL1", "BUR1"], ["FUL2", "FUR2"], ["BUL2", "BUR2"]],
        [F04On.D4] = [["FDL1", "FDR1"], ["BDL1", "BDR1"], ["FDL2", "FDR2"], ["BDL2", "BDR2"]],
        [F04On.L4] = [["FUL1", "BUL1"], ["FDL1", "BDL1"], ["FUL2", "BUL2"], ["FDL2", "BDL2"]],
        [F04On.R4] = [["FUR1", "BUR1"], ["FDR1", "BDR1"], ["FUR2", "BUR2"], ["FDR2", "BDR2"]],
        [F04On.F4] = [["FUL1", "FUR1"], ["FDL1", "FDR1"], ["FUL2", "FUR2"], ["FDL2", "FDR2"]],
        [F04On.B4] = [["BUL1", "BUR1"], ["BDL1", "BDR1"], ["BUL2", "BUR2"], ["BDL2", "BDR2"]],
    };

    public int[] LoopNo { get; set; } = Enumerable.Range(0, Pairs).ToArray();
    /// <summary>
    /// A new array holds NON throughout, so a fortress launches nothing until the patterns are
    /// filled in, as BuildFortress does.
    /// </summary>
    public F04On[] F04OnType = new F04On[Pairs];
    public SceneObject?[] GameObjectPointFromLookAt { get; set; } = new SceneObject?[Pairs];
    public SceneObject?[] GameObjectPointFrom { get; set; } = new SceneObject?[Pairs];
    public SceneObject?[] GameObjectPointToLookAt { get; set; } = new SceneObject?[Pairs];
    public SceneObject?[] GameObjectPointTo { get; set; } = new SceneObject?[Pairs];
    public SceneObject? GameObjectLockOnUD0, GameObjectLockOnUD1, GameObjectLockOnUD2, GameObjectLockOnUD3;
    public readonly Dictionary<string, SceneObject?> GameObjectEnemyF04 = new(StringComparer.Ordinal);
    public Template? EnemyF04Prefab;
    public SceneObject? GameObjectEnemyB03Hatch;
    public bool LockOnEneble;
    public float MoveSpeed = 80f;
    public int Level;

    public EnemyB03() => PowerValue = 60f;

    protected override string RendererPath => "EnemyB03Mesh";
    protected override string BossTitle => "ENEMY";

    protected override bool LockGate(int index) => LockOnEneble;
    /// <summary>
    /// Bounds along forward, right and up, in that order, so the blasts spread up to 200 ahead and
    /// 150 behind but no more than 20 above or below.
    /// </summary>
    protected override Vector3 BlastMin => new(-150f, -70f, -20f);
    protected override Vector3 BlastMax => new(200f, 70f, 20f);

    protected override void FindParts()
    {
        GameObjectEnemyB03Hatch = Transform.FindObject("EnemyB03Hatch");
        FlashRenderers = [Transform.FindComponent<Renderer>("EnemyB03Hatch")];
        GameObjectLockOnUD0 = Transform.FindObject("LockOn0");
        GameObjectLockOnUD1 = Transform.FindObject("LockOn1");
        GameObjectLockOnUD2 = Transform.FindObject("LockOn2");
        GameObjectLockOnUD3 = Transform.FindObject("LockOn3");
        LockPoints = [GameObjectLockOnUD0, GameObjectLockOnUD1, GameObjectLockOnUD2, GameObjectLockOnUD3];
        LockOnRadii = [LockRadius, LockRadius, LockRadius, LockRadius];
        foreach (var code in MuzzleCodes) GameObjectEnemyF04[code] = Transform.FindObject("EnemyF04" + code);
        // Exact match on the name: the colliders share it, while EnemyB03Mesh and EnemyB03Hatch
        // are left out.
        GameObjectCollider = Transform.Children.Where(c => c.SceneObject.Name == "EnemyB03").Select(c => (SceneObject?)c.SceneObject).ToArray();
        for (int i = 0; i < Pairs; i++)
        {
            // Points assigned beforehand are kept; the search fills the empty places.
            GameObjectPointFrom[i] ??= Transform.FindObject($"Loop/PointFrom{i}");
            GameObjectPointFromLookAt[i] ??= Transform.FindObject($"Loop/PointFromLookAt{i}");
            GameObjectPointTo[i] ??= Transform.FindObject($"Loop/PointTo{i}");
            GameObjectPointToLookAt[i] ??= Transform.FindObject($"Loop/PointToLookAt{i}");
        }
    }

    protected override void Motion()
    {
        if (Mode == ModeType.Normal) Transform.Position += Transform.Forward * (MoveSpeed * Time.DeltaTime);
    }

    /// <summary>The craft has reached part <paramref name="PointNo"/> of its loop round the fortress.</summary>
    public virtual void FromAreaOn(int PointNo)
    {
        if (Mode == ModeType.Damage) return;
        StartSequence(nameof(EnemyF04_On), PointNo);
    }

    /// <summary>One part's launch: the hatch opens, a first wave, a second by level, the hatch closes.</summary>
    public IEnumerator EnemyF04_On(int PointNo)
    {
        // A part number outside the array counts as a quiet part instead of throwing.
        var type = PointNo >= 0 && PointNo < F04OnType.Length ? F04OnType[PointNo] : F04On.NON;
        if (type == F04On.NON)
        {
            yield return WaitSeconds.For(1f);
            yield break;
        }
        var p = Patterns[type];
        ValueTween(GameObjectEnemyB03Hatch, 1f, 0.5f, 1f, "easeOutCubic", nameof(iTweenHachScaling));
        yield return WaitSeconds.For(0.5f);
        // The mode is tested again after each wait, since the fortress can be killed while the
        // hatch is open. Up to stage 5, Level 0 fires 2 muzzles and Level 1 fires 4; from stage 6
        // on, Level 2 fires the full 8.
        if (Mode == ModeType.Normal)
        {
            Launch(p[0]);
            if (Params.StageNo > 5) Launch(p[1]);
        }
        yield return WaitSeconds.For(1f);
        if (Mode == ModeType.Normal && Level != 0)
        {
            Launch(p[2]);
            if (Level == 2) Launch(p[3]);
        }
        yield return WaitSeconds.For(1f);
        ValueTween(GameObjectEnemyB03Hatch, 0.5f, 1f, 1f, "easeOutCubic", nameof(iTweenHachScaling));
    }

    void Launch(string[] muzzles)
    {
        if (EnemyF04Prefab is null) return;
        // A muzzle that was not found, or whose object is gone, is skipped and the others still
        // fire.
        foreach (var code in muzzles)
            if (GameObjectEnemyF04.GetValueOrDefault(code) is { } m && m)
                EnemyF04.Launch(EnemyF04Prefab, m.Transform.Position, m.Transform.Rotation, Transform);
    }

    protected override void DeathStart()
    {
        // This runs before the first blast, so the craft's route is changed about 5.85 s before
        // the fortress is destroyed: 11 blasts at 0.35 s and a 2 s hold.
        var craft = EngineObject.Alive(MyChara);
        if (craft is not null) craft.EnemyMovePoint = -2;
    }

    protected override void BlastsEnd()
    {
        // The base class hides the main renderer alone. The hatch and glows are separate objects
        // and would hang in the air through the 2 s hold.
        foreach (var r in FlashRenderers) if (r) r.Enabled = false;
        DestroyChild("Glow");
        DestroyChild("HealBlue");
    }

    public void iTweenHachScaling(float value)
    {
        if (GameObjectEnemyB03Hatch) GameObjectEnemyB03Hatch.Transform.LocalScale = new Vector3(1f, 1f, value);
    }
}
