/*
 * Drives a serpent of nine independent rigs through repeated leaps along eight path points. Motion
 * is the per-frame hub: from Wait or Wait2 it starts coroutineEnemyOn, which releases the segments
 * one by one, and in Normal it has DeltTimeMove run each segment's own Mode2 phases until it
 * dives. Once all are back in Wait, the next leap starts from the points where they dived. Mode2,
 * MovePointCnt and TimeCount are parallel arrays indexed by segment, shared by the coroutine and
 * the stepping. Mode Damage stops both from moving or surfacing segments, and coroutineDamage then
 * bursts the rigs and destroys the object.
 */
using System.Collections;
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using Brightvale.Game.Enemies;

namespace Brightvale.Game.Bosses;

/// <summary>
/// The ground serpent: nine separate segments that surface one after another below one of its own
/// path points, arc over the next and dive below the one after, so that together they leap out of the
/// ground and plunge back; each leap goes two path points on. It leaves unseen once every segment is
/// past path point 5 and none is on screen.
/// </summary>
public class EnemyT01A : EnemyCommon
{
    public new enum ModeType { Wait = 0, Wait2 = 1, Normal = 2, Damage = 3 }
    /// <summary>
    /// Phases of one segment's leap, in order: Up for 0.7 s, Hoing1 until the arc point is within
    /// Reach, Straight for 0.7 s, Hoing2 until the dive point is within Reach, Down until it is
    /// under the ground, then Wait.
    /// </summary>
    public enum ModeType2 { Wait = 0, Up = 1, Hoing1 = 2, Straight = 3, Hoing2 = 4, Down = 5 }

    public const int Segments = 9;
    public const int PathPoints = 8;
    public const float MaxStep = 0.04f;
    public const float SegmentGap = 0.15f;
    public const float LockRadius = 5.5f;
    public const float PhaseTime = 0.7f;
    /// <summary>
    /// At the template's speed of 70 a step of 0.04 s covers 2.8 units, so a segment crossing the
    /// 10-wide sphere round a point is tested inside it. A higher speed, a longer step or a smaller
    /// reach could let it pass through untested.
    /// </summary>
    public const float Reach = 5f;

    public bool LeftStart;
    public Template? OnSmokeParticle;
    public SceneObject?[] GameObjectRig = new SceneObject?[Segments];
    public SceneObject?[] GameObjectMesh = new SceneObject?[Segments];
    public SceneObject?[] GameObjectRoll = new SceneObject?[Segments];
    public SceneObject?[] GameObjectMovePoint = new SceneObject?[PathPoints];
    /// <summary>
    /// Hides the inherited Mode: the code of this class reads this field, while base code that
    /// reads Mode sees its own.
    /// </summary>
    public new ModeType Mode = ModeType.Wait;
    public ModeType2[] Mode2 = new ModeType2[Segments];
    /// <summary>
    /// Index of the path point each segment steers at. After a dive it stays on the dive point,
    /// where the next leap surfaces, so it ends three leaps at 2, 4 and 6.
    /// </summary>
    public int[] MovePointCnt = new int[Segments];
    /// <summary>
    /// Seconds spent in Up or Straight. Both reset it on leaving, so it is 0 again at each
    /// surfacing.
    /// </summary>
    public float[] TimeCount = new float[Segments];
    public float AngleSpeed1 = 1.6f;
    public float AngleSpeed2 = 6f;
    public float AngleSpeed3 = 10f;
    public float AngleSpeed4 = 15f;
    public float MoveSpeed = 40f;

    readonly Renderer?[] renderers = new Renderer?[Segments];
    /// <summary>
    /// Set by Motion before it steps. Turn reads it, so DeltTimeMove called on its own would turn
    /// by the last frame's length.
    /// </summary>
    float frameTime;

    public EnemyT01A() => PowerValue = 10f;

    protected override string RendererPath => "EnemyT01ARig0/EnemyT01A/EnemyT01AMesh0";
    protected override bool IsMultiHit => true;
    protected override bool DiesInSequence => true;
    protected override bool RemovesLockPointsAtDeath => false;
    protected override float VulcanDamage => 0.25f;
    /// <summary>
    /// The head's rig is the one lock point, so the index does not matter and the head's phase
    /// decides.
    /// </summary>
    protected override bool LockGate(int index) => Mode2[0] != ModeType2.Wait && RendererVisible;
    protected override void PlayDeathSound() => EngineObject.Alive(SoundController)?.SeExplosionCreaturePlay();

    protected override void FindParts()
    {
        for (int i = 0; i < Segments; i++)
        {
            GameObjectRig[i] = Transform.FindObject($"EnemyT01ARig{i}");
            GameObjectRoll[i] = Transform.FindObject($"EnemyT01ARig{i}/EnemyT01A");
            GameObjectMesh[i] = Transform.FindObject($"EnemyT01ARig{i}/EnemyT01A/EnemyT01AMesh{i}");
            renderers[i] = Alive(GameObjectMesh[i])?.GetComponent<Renderer>();
            Mode2[i] = ModeType2.Wait;
            MovePointCnt[i] = 0;
            // Hidden until coroutineEnemyOn has placed the rig and switches it on.
            if (GameObjectRig[i] is { } rig && rig) rig.SetActive(false);
        }
        // The head's renderer is left out because RendererPath already names it.
        FlashRenderers = renderers.Skip(1).ToArray();
        for (int p = 0; p < PathPoints; p++)
        {
            GameObjectMovePoint[p] = Transform.FindObject($"EnemyT01APoint{p}");
            if (p <= 4 && GameObjectMovePoint[p] is { } point && point && point.Transform.Find("MarkObject") is { } mark)
                SceneObject.Destroy(mark.SceneObject);
        }
        LockPoints = [GameObjectRig[0]];
        LockOnRadii = [LockRadius];
    }

    /// <summary>How a frame of <paramref name="frameTime"/> is cut: up to two steps of 0.04, then the rest.</summary>
    public static List<float> Steps(float frameTime)
    {
        // A frame of 0.1 s gives 0.04, 0.04 and 0.02; 0.03 s gives 0.03 alone; 0.2 s ends with
        // 0.12, since the last step is not capped. The steps add up to the frame's time.
        var steps = new List<float>(3);
        float t = frameTime;
        for (int i = 0; i < 2 && t > MaxStep; i++)
        {
            steps.Add(MaxStep);
            t -= MaxStep;
        }
        steps.Add(t);
        return steps;
    }

    protected override void Motion()
    {
        switch (Mode)
        {
            case ModeType.Wait:
            case ModeType.Wait2:
                // The sequence must have put segment 0 in Up before Motion next runs in Normal;
                // otherwise the all-Wait test below would start a second leap beside the first.
                Mode = ModeType.Normal;
                StartSequence(nameof(coroutineEnemyOn));
                return;
            case ModeType.Damage:
                return;
        }
        frameTime = Time.DeltaTime;
        foreach (var h in Steps(frameTime)) DeltTimeMove(h);
        // The head spends over 1.4 s in Up and Straight alone, while the ninth segment surfaces
        // after about 8 × 0.15 = 1.2 s, so normally the whole body is out before the first segment
        // is back in Wait.
        if (Mode2.All(m => m == ModeType2.Wait)) Mode = ModeType.Wait2;
        // The head's lock goes as soon as it dives or leaves the screen.
        if (isLockOn && (Mode2[0] == ModeType2.Wait || !RendererVisible))
        {
            // Cleared so that this runs once per lock; the flag, the craft's lock, the marker and
            // the count have to be given up together.
            isLockOn = false;
            EngineObject.Alive(MyChara)?.LockOnClear(GameObjectRig[0]);
            DestroyMarker(GameObjectRig[0]);
            LockOnCount -= 1;
        }
        // A counter reaches 6 in the third leap, when its segment passes point 5. Counters wrap at
        // 8, so only 6 and 7 pass this test; a fourth leap would bring them back to 0 at its arc
        // point.
        if (MovePointCnt.All(c => c >= 6) && !renderers.Any(InView))
        {
            ReleaseLocks(destroyMarkers: false);
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void Update()
    {
        // The lock scan and the flash only while the serpent is out and alive.
        if (Mode is ModeType.Wait or ModeType.Wait2 or ModeType.Damage || IsEnded)
        {
            // Motion still has to run here, since it is what turns Wait and Wait2 into the next
            // leap.
            Motion();
            return;
        }
        base.Update();
    }

    Vector3 PointPosition(int i) => GameObjectMovePoint[MovePointCnt[i]] is { } p && p ? p.Transform.Position : Transform.Position;
    Vector3 PointUp(int i) => GameObjectMovePoint[MovePointCnt[i]] is { } p && p ? p.Transform.Up : Mathx.Up;

    /// <summary>Advances every segment by one step of <paramref name="MoveTime"/> seconds.</summary>
    public void DeltTimeMove(float MoveTime)
    {
        for (int i = 0; i < Segments; i++)
        {
            if (GameObjectRig[i] is not { } rig || !rig) continue;
            var t = rig.Transform;
            // Read before the phase runs: when Hoing1 moves the counter on, the new point counts
            // from the next step.
            var p = PointPosition(i);
            switch (Mode2[i])
            {
                case ModeType2.Up:
                case ModeType2.Straight:
                    Turn(t, p, AngleSpeed1);
                    Advance(t, MoveTime);
                    TimeCount[i] += MoveTime;
                    if (TimeCount[i] > PhaseTime)
                    {
                        TimeCount[i] = 0f;
                        Mode2[i] = Mode2[i] == ModeType2.Up ? ModeType2.Hoing1 : ModeType2.Hoing2;
                    }
                    break;
                case ModeType2.Hoing1:
                    Turn(t, p, AngleSpeed2);
                    Advance(t, MoveTime);
                    if (Vector3.Distance(p, t.Position) < Reach)
                    {
                        MovePointCnt[i] = (MovePointCnt[i] + 1) % PathPoints;
                        Mode2[i] = ModeType2.Straight;
                    }
                    break;
                case ModeType2.Hoing2:
                    Turn(t, p, AngleSpeed3);
                    Advance(t, MoveTime);
                    if (Vector3.Distance(p, t.Position) < Reach)
                    {
                        Mode2[i] = ModeType2.Down;
                        if (InView(renderers[i]))
                        {
                            if (i % 2 == 0) Spawn(OnSmokeParticle, p);
                            EngineObject.Alive(SoundController)?.SeCreaturePlay();
                        }
                    }
                    break;
                case ModeType2.Down:
                    var up = PointUp(i);
                    // It aims 10 below the point but is done within 5 of the spot 8 below, so it
                    // is still heading down when it is switched off.
                    Turn(t, p - up * 10f, AngleSpeed4);
                    Advance(t, MoveTime);
                    if (Vector3.Distance(p - up * 8f, t.Position) < Reach)
                    {
                        rig.SetActive(false);
                        // At most one shot per leap: the fifth segment's dive triggers it if the
                        // sixth is in view, and Fire launches it from the tail.
                        if (i == 4 && InView(renderers[5])) Fire();
                        Mode2[i] = ModeType2.Wait;
                    }
                    break;
            }
        }
    }

    // Every step of a frame turns by the whole frame's fraction.
    void Turn(Transform t, Vector3 to, float rate)
    {
        var d = to - t.Position;
        // Practically on the target there is no direction to look along, so the heading is kept.
        if (d.LengthSquared() < 1e-8f) return;
        // The cap stops the turn at the target: at AngleSpeed4's 15, a frame of 1/15 s or longer
        // faces it at once.
        t.Rotation = Mathx.Slerp(t.Rotation, Mathx.LookRotation(d, Mathx.Up), MathF.Min(1f, frameTime * rate));
    }

    void Advance(Transform t, float h) => t.Position += t.Forward * (h * MoveSpeed);

    void Fire()
    {
        if (GameObjectRig[8] is { } tail && tail) LaunchShot(tail.Transform.Position, static s => s.SeEnemyBom01Play());
    }

    /// <summary>One leap: the segments surface 0.15 s apart, head first, where each last dived.</summary>
    public IEnumerator coroutineEnemyOn()
    {
        for (int i = 0; i < Segments; i++)
        {
            if (i > 0) yield return WaitSeconds.For(SegmentGap);
            // After the kill nothing more surfaces, and Mode2 stays at Wait, so coroutineDamage
            // does not burst a segment that never came out.
            if (Mode == ModeType.Damage) continue;
            var p = PointPosition(i);
            if (i % 2 == 0) Spawn(OnSmokeParticle, p);
            EngineObject.Alive(SoundController)?.SeCreaturePlay();
            if (GameObjectRig[i] is { } rig && rig)
            {
                // Uses the point as it was before the counter moves on below. The rig starts 7.5
                // under it, turned so that Advance carries it up, and is shown only once in place.
                rig.Transform.Position = p - PointUp(i) * 7.5f;
                rig.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
                rig.SetActive(true);
            }
            MovePointCnt[i] = (MovePointCnt[i] + 1) % PathPoints;
            Mode2[i] = ModeType2.Up;
            // The counter has already stepped: 1 means the first leap, 7 the fourth. With
            // LeftStart false the first leap rolls by −360 and the second, at 3, by 360; LeftStart
            // true swaps them. Both are whole turns, so the roll ends as it began.
            bool towardsEnd = MovePointCnt[i] is 1 or 7;
            float roll = LeftStart != towardsEnd ? -360f : 360f;
            ValueTween(SceneObject, 0f, roll, i == 6 ? 2f : 3f, "easeOutCubic", $"iTweenBodyRoll{i}");
        }
    }

    private protected override void BeginDeathSequence()
    {
        // Set first because Motion, Roll and coroutineEnemyOn all test it: the segments hold
        // still, and Mode2 keeps showing which of them were out at the kill.
        Mode = ModeType.Damage;
        foreach (var roll in GameObjectRoll)
            if (roll && roll.GetComponent<Collider>() is { } c) c.Enabled = false;
        StartSequence(nameof(coroutineDamage));
    }

    /// <summary>The death: the segments that are out burst one after another, head first.</summary>
    public IEnumerator coroutineDamage()
    {
        EngineObject.Alive(SoundController)?.SeMonsterVoice00Play();
        for (int i = 0; i < Segments; i++)
        {
            // Segments under the ground are passed over without a pause; with all nine out the
            // bursts take 0.9 s.
            if (Mode2[i] == ModeType2.Wait) continue;
            EngineObject.Alive(SoundController)?.SeExplosionCreaturePlay();
            if (GameObjectRig[i] is { } rig && rig)
            {
                Spawn(ExplosionParticle, rig.Transform.Position);
                SceneObject.Destroy(rig);
            }
            yield return WaitSeconds.For(0.1f);
        }
        Params.ResultEnemyDestroyCount += 1;
        SceneObject.Destroy(SceneObject);
    }

    void Roll(int i, float value)
    {
        // The roll goes on the rig's child and changes Z alone, so it does not disturb the heading
        // Turn gives the rig.
        if (Mode == ModeType.Damage || GameObjectRoll[i] is not { } roll || !roll) return;
        var e = roll.Transform.LocalEulerAngles;
        roll.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, value);
    }

    /// <summary>
    /// The tween gets these by a name built from the segment's index, so each of the Segments needs
    /// its own method here.
    /// </summary>
    public void iTweenBodyRoll0(float value) => Roll(0, value);
    public void iTweenBodyRoll1(float value) => Roll(1, value);
    public void iTweenBodyRoll2(float value) => Roll(2, value);
    public void iTweenBodyRoll3(float value) => Roll(3, value);
    public void iTweenBodyRoll4(float value) => Roll(4, value);
    public void iTweenBodyRoll5(float value) => Roll(5, value);
    public void iTweenBodyRoll6(float value) => Roll(6, value);
    public void iTweenBodyRoll7(float value) => Roll(7, value);
    public void iTweenBodyRoll8(float value) => Roll(8, value);
}
