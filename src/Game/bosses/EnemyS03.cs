/*
 * Drives a carrier that acts through its parts. FindParts fills in turrets, drone bays, lock
 * points and the 20 loop pairs. FromAreaOn receives the number of the pair the craft has reached
 * and starts EnemyF04_On, which translates it through LoopNo into a programme. Aim hands the
 * firing to the chosen turret, which runs its own sequence, while Waves and Singles release drones
 * inside the carrier's sequence. Level sets how many drones come, and Mode gates movement and
 * launches. At the end of the blasts the turrets are removed with it.
 */
using System.Collections;
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Enemies;

namespace Brightvale.Game.Bosses;

/// <summary>
/// The carrier boss: flies in beside the craft, is stopped by its route point and circled by the craft
/// along its 20 point pairs; at each pair it aims one or two of its eight turrets or launches drones
/// from its bays. 160 hit points, four lock points; it fires nothing itself.
/// </summary>
public class EnemyS03 : EnemyBoss, IBossLoop
{
    public const int Pairs = 20;
    public const float LockRadius = 60f;
    public const float ProgrammeDelay = 0.5f;

    /// <summary>
    /// Maps a pair number to a programme number, by default each to itself. Reordering the entries
    /// changes what happens at a pair without moving its points; a value outside 0 to 19 matches no
    /// programme and does nothing.
    /// </summary>
    public int[] LoopNo { get; set; } = Enumerable.Range(0, Pairs).ToArray();
    public SceneObject?[] GameObjectPointFrom { get; set; } = new SceneObject?[Pairs];
    public SceneObject?[] GameObjectPointFromLookAt { get; set; } = new SceneObject?[Pairs];
    /// <summary>
    /// The four point arrays are indexed by the same pair number, and FindParts writes indexes 0 to
    /// 19, so a replacement array needs at least Pairs slots.
    /// </summary>
    public SceneObject?[] GameObjectPointTo { get; set; } = new SceneObject?[Pairs];
    public SceneObject?[] GameObjectPointToLookAt { get; set; } = new SceneObject?[Pairs];

    public SceneObject? GameObjectLockOnUD0;
    public SceneObject? GameObjectLockOnUD1;
    public SceneObject? GameObjectLockOnUD2;
    public SceneObject? GameObjectLockOnUD3;
    public SceneObject? GameObjectEnemyF04T;
    public SceneObject? GameObjectEnemyF04B;
    public SceneObject? GameObjectEnemyF04LL;
    public SceneObject? GameObjectEnemyF04LC;
    public SceneObject? GameObjectEnemyF04LR;
    public SceneObject? GameObjectEnemyF04RL;
    public SceneObject? GameObjectEnemyF04RC;
    public SceneObject? GameObjectEnemyF04RR;
    public SceneObject? GameObjectCanonF;
    public SceneObject? GameObjectCanonTF;
    public SceneObject? GameObjectCanonTB;
    public SceneObject? GameObjectCanonB;
    public SceneObject? GameObjectCanonBFL;
    public SceneObject? GameObjectCanonBFR;
    public SceneObject? GameObjectCanonBML;
    public SceneObject? GameObjectCanonBMR;
    public Template? EnemyF04Prefab;
    public Template? EnemyOnParticle;
    /// <summary>
    /// Opens or closes all four lock points together through LockGate; it starts false, so the
    /// carrier cannot be locked until this is set.
    /// </summary>
    public bool LockOnEneble;
    public float MoveSpeed = 400f;
    public bool FirstAngleBom;
    public int Level;

    public EnemyS03() => PowerValue = 160f;

    protected override string RendererPath => "EnemyS03Mesh";
    protected override bool LockGate(int index) => LockOnEneble;
    protected override Vector3 BlastMin => new(-600f, -100f, -200f);
    protected override Vector3 BlastMax => new(600f, 100f, 200f);

    /// <summary>The eight turrets in the order the death removes them.</summary>
    public SceneObject?[] Canons => [GameObjectCanonF, GameObjectCanonTF, GameObjectCanonTB, GameObjectCanonB,
        GameObjectCanonBFL, GameObjectCanonBFR, GameObjectCanonBML, GameObjectCanonBMR];

    protected override void FindParts()
    {
        SceneObject? Part(string path) => Transform.FindObject(path);
        // Parts assigned beforehand are kept; the lookup by path only fills the empty fields.
        GameObjectLockOnUD0 ??= Part("LockOnUD0");
        GameObjectLockOnUD1 ??= Part("LockOnUD1");
        GameObjectLockOnUD2 ??= Part("LockOnUD2");
        GameObjectLockOnUD3 ??= Part("LockOnUD3");
        GameObjectEnemyF04T ??= Part("Bays/EnemyF04T");
        GameObjectEnemyF04B ??= Part("Bays/EnemyF04B");
        GameObjectEnemyF04LL ??= Part("Bays/EnemyF04LL");
        GameObjectEnemyF04LC ??= Part("Bays/EnemyF04LC");
        GameObjectEnemyF04LR ??= Part("Bays/EnemyF04LR");
        GameObjectEnemyF04RL ??= Part("Bays/EnemyF04RL");
        GameObjectEnemyF04RC ??= Part("Bays/EnemyF04RC");
        GameObjectEnemyF04RR ??= Part("Bays/EnemyF04RR");
        GameObjectCanonF ??= Part("Canons/CanonF/EnemyC01");
        GameObjectCanonTF ??= Part("Canons/CanonTF/EnemyC01");
        GameObjectCanonTB ??= Part("Canons/CanonTB/EnemyC01");
        GameObjectCanonB ??= Part("Canons/CanonB/EnemyC01");
        GameObjectCanonBFL ??= Part("Canons/CanonBFL/EnemyC01");
        GameObjectCanonBFR ??= Part("Canons/CanonBFR/EnemyC01");
        GameObjectCanonBML ??= Part("Canons/CanonBML/EnemyC01");
        GameObjectCanonBMR ??= Part("Canons/CanonBMR/EnemyC01");
        LockPoints = [GameObjectLockOnUD0, GameObjectLockOnUD1, GameObjectLockOnUD2, GameObjectLockOnUD3];
        LockOnRadii = [LockRadius, LockRadius, LockRadius, LockRadius];
        // Takes only direct children with this exact name, and only when no colliders were
        // assigned.
        if (GameObjectCollider.Length == 0)
            GameObjectCollider = Transform.Children.Where(c => c.SceneObject.Name == "EnemyS03").Select(c => (SceneObject?)c.SceneObject).ToArray();
        for (int i = 0; i < Pairs; i++)
        {
            // Two digits with a leading zero: pair 7 looks up "Loop/PointFrom07".
            GameObjectPointFrom[i] ??= Part($"Loop/PointFrom{i:D2}");
            GameObjectPointFromLookAt[i] ??= Part($"Loop/PointFromLookAt{i:D2}");
            GameObjectPointTo[i] ??= Part($"Loop/PointTo{i:D2}");
            GameObjectPointToLookAt[i] ??= Part($"Loop/PointToLookAt{i:D2}");
        }
    }

    protected override void Motion()
    {
        // Outside Normal the carrier holds its position, since this override has no other
        // movement.
        if (Mode != ModeType.Normal) return;
        Transform.Position += Transform.Forward * (MoveSpeed * Time.DeltaTime);
    }

    /// <summary>The craft reached the start of pair <paramref name="PointNo"/>: that pair's programme, 0.5 s later.</summary>
    public virtual void FromAreaOn(int PointNo)
    {
        // A dying or finished carrier starts no new programme. Launches already under way are held
        // back separately, by the Mode test in Waves and Singles.
        if (Mode == ModeType.Damage || IsEnded) return;
        StartSequence(nameof(EnemyF04_On), PointNo);
    }

    /// <summary>
    /// Does nothing if the turret's object is missing, lacks the component or has already ended, so
    /// a programme may name a turret the player has destroyed.
    /// </summary>
    static void Aim(SceneObject? canon, Action<EnemyC01> programme)
    {
        if (!canon) return;
        var turret = canon.GetComponent<EnemyC01>();
        if (turret && !turret.IsEnded) programme(turret);
    }

    IEnumerator EnemyF04_On(int PointNo)
    {
        yield return WaitSeconds.For(ProgrammeDelay);
        // Checked against LoopNo's actual length, not Pairs: with 20 entries, 19 is the last
        // number accepted and 20 ends the sequence quietly.
        if (PointNo < 0 || PointNo >= LoopNo.Length) yield break;
        int c = LoopNo[PointNo];
        IEnumerator? launch = null;
        switch (c)
        {
            // Programmes 9 and 19 leave this turret aimed, so this one turns it from its present
            // angles instead of jumping to rest first, and then brings it back.
            case 0: Aim(GameObjectCanonB, t => t.AngleBomOn3(44.7f, -15.3f)); break;
            case 1: case 18: launch = Waves(GameObjectEnemyF04LL, GameObjectEnemyF04LC, GameObjectEnemyF04LR); break;
            case 2: Aim(GameObjectCanonTB, t => t.AngleBomOn(35.6f, -79.87f)); break;
            // 324.7 is 360 - 35.3, the mirror of programme 13. The turret tweens plain numbers, so
            // from a rest angle of 0 the base sweeps 324.7 degrees rather than 35.3 the other way.
            case 3: Aim(GameObjectCanonBML, t => t.AngleBomOn(324.7f, 115.8f)); break;
            case 4: case 14: launch = Singles(GameObjectEnemyF04B); break;
            case 5:
                // Programme 15 is the mirror of this one: left and right turrets swap roles and
                // the swivel angles change sign, while the elevations stay.
                Aim(GameObjectCanonBFR, t => t.AngleBomOn(-122.9f, 15.5f));
                Aim(GameObjectCanonBFL, t => t.AngleBomOn(99.6f, 26.95f));
                break;
            case 6: Aim(GameObjectCanonF, t => t.AngleBomOn(38.7f, 22.9f)); break;
            case 7:
                // The turret starts at once and works in parallel with the drones, which are
                // launched only after the switch.
                Aim(GameObjectCanonTF, t => t.AngleBomOn(19.26f, 33.3f));
                launch = Singles(GameObjectEnemyF04T);
                break;
            case 8: case 11: launch = Waves(GameObjectEnemyF04RL, GameObjectEnemyF04RC, GameObjectEnemyF04RR); break;
            case 9: Aim(GameObjectCanonB, t => t.AngleBomOn2(-83.9f, 101.42f)); break;
            case 10:
                // The first time, the turret sweeps from its rest angles to 44.7; once the flag is
                // set, it sweeps from its present angles to -44.7. This class never clears the
                // flag.
                if (!FirstAngleBom) Aim(GameObjectCanonB, t => t.AngleBomOn(44.7f, -15.3f));
                else Aim(GameObjectCanonB, t => t.AngleBomOn3(-44.7f, -15.3f));
                FirstAngleBom = true;
                break;
            case 12: Aim(GameObjectCanonTB, t => t.AngleBomOn(-35.6f, -79.87f)); break;
            case 13: Aim(GameObjectCanonBMR, t => t.AngleBomOn(35.3f, 115.8f)); break;
            case 15:
                Aim(GameObjectCanonBFL, t => t.AngleBomOn(122.9f, 15.5f));
                Aim(GameObjectCanonBFR, t => t.AngleBomOn(-99.6f, 26.95f));
                break;
            case 16: Aim(GameObjectCanonF, t => t.AngleBomOn(-38.7f, 22.9f)); break;
            case 17:
                Aim(GameObjectCanonTF, t => t.AngleBomOn(-19.26f, 33.3f));
                launch = Singles(GameObjectEnemyF04T);
                break;
            case 19: Aim(GameObjectCanonB, t => t.AngleBomOn2(83.9f, 101.42f)); break;
        }
        // Steps the chosen launch routine by hand and passes its waits on, so the drones run as
        // part of this sequence. Programmes that only aim end here.
        if (launch is null) yield break;
        while (launch.MoveNext()) yield return launch.Current;
    }

    // A side bay: Level + 1 waves of three, 1 s apart.
    IEnumerator Waves(SceneObject? a, SceneObject? b, SceneObject? c)
    {
        // Level 0 gives one wave of 3 drones, Level 2 three waves and 9 drones; a point that is
        // missing leaves its drone out.
        for (int i = 0; i < Level + 1; i++)
        {
            // Tested for each wave, so a carrier that leaves Normal stops launching midway; the
            // skipped waves still use up their time.
            if (Mode == ModeType.Normal)
            {
                Launch(a); Launch(b); Launch(c);
                Flash(a); Flash(b); Flash(c);
            }
            yield return WaitSeconds.For(1f);
        }
    }

    // The top or bottom bay: 3 × Level + 3 drones, 0.5 s apart.
    IEnumerator Singles(SceneObject? bay)
    {
        // Level 0 gives 3 drones, at 0, 0.5 and 1 s; Level 2 gives 9, the last at 4 s.
        for (int i = 0; i < 3 * Level + 3; i++)
        {
            if (Mode == ModeType.Normal)
            {
                Launch(bay);
                Flash(bay);
            }
            yield return WaitSeconds.For(0.5f);
        }
    }

    void Launch(SceneObject? point)
    {
        // Without the drone template nothing launches, but Flash checks its own template and still
        // plays.
        if (!point || EnemyF04Prefab is null) return;
        var t = point.Transform;
        EnemyF04.Launch(EnemyF04Prefab, t.Position, t.Rotation, Transform);
    }

    void Flash(SceneObject? point)
    {
        if (!point || EnemyOnParticle is null) return;
        var t = point.Transform;
        var o = SceneObject.Instantiate(EnemyOnParticle, t.Position, t.Rotation);
        // Made a child of the carrier so that the flash moves along with it instead of staying
        // behind.
        o.Transform.SetParent(Transform, true);
    }

    protected override void DeathStart()
    {
        // The craft may already be gone when the carrier dies, in which case there is nobody to
        // notify.
        var craft = EngineObject.Alive(MyChara);
        if (craft is not null) craft.EnemyMovePoint = -2;
    }

    protected override void BlastsEnd()
    {
        DestroyChild("HealBlue");
        // Canons builds a new array from the fields at each read, and turrets that are already
        // gone or were never found are skipped.
        foreach (var canon in Canons)
            if (canon) SceneObject.Destroy(canon!);
    }
}
