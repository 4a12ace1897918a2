/*
 * Moves and animates two flying serpents. In EnemyT01B1, Motion moves the root by MoveType: Hover
 * and HoverStep run the firing phase, LeaveTurn hands over to the straight run, and the circle
 * after it leads to the mirrored hover. Tweens shape the body separately through the iTween
 * methods, which store jointAngles, bodyHeight and rootAngles and copy them to the transforms; a
 * phase's tweens rely on the pose the previous ones left. Burn plays the death. EnemyT01B2 shares
 * none of this: it flies straight on, flashes when hit and destroys itself when its time is up.
 */
using System.Collections;
using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using Brightvale.Game.Player;

namespace Brightvale.Game.Bosses;

/// <summary>
/// The serpent boss: a chain of nine segments whose joints are swung by tweens. It hangs ahead of the
/// chasing craft with its head turned back, swinging and firing at every swing; once the craft has
/// closed in and dropped back it turns about, corkscrews past, circles for nine seconds and hangs ahead
/// again, mirrored.
/// </summary>
public class EnemyT01B1 : EnemyBoss
{
    /// <summary>
    /// Start comes once; then the eight others run in order and YAngle2 leads back to UniUni1. The
    /// last four mirror the first four.
    /// </summary>
    public enum Move { Start = 0, UniUni1 = 1, Straight1 = 2, Straight1b = 3, YAngle1 = 4, UniUni2 = 5, Straight2 = 6, Straight2b = 7, YAngle2 = 8 }

    public const int Joints = 9;
    public const float LockRadius = 25f;
    public const float StartDistance = 150f;
    public const float CloseDistance = 10f;
    public const float KeepDistance = 200f;
    public const float RunDistance = 500f;
    /// <summary>
    /// Longer than the 2 s swing tween, so a swing has ended before the next one begins or the
    /// serpent leaves.
    /// </summary>
    public const float SwingInterval = 2.1f;
    public const float BobInterval = 1.6f;
    public const float CircleTime = 9f;
    public const float ExtraSalvoTime = 10f;
    /// <summary>From the killing hit to the warp.</summary>
    public const float DyingTime = 2f + 8 * 0.4f + 2f;

    public SceneObject?[] GameObjectMesh = new SceneObject?[Joints];
    public SceneObject?[] GameObjectBody = new SceneObject?[Joints];
    public SceneObject? GameObjectLockOnUD0, GameObjectLockOnUD1, GameObjectLockOnUD2, GameObjectLockOnUD3;
    public SceneObject? GameObjectBomPoint1;
    public Move MoveType = Move.Start;
    public float AngleSpeedY = 37f;
    public float MoveSpeed = 200f;
    /// <summary>
    /// Seconds in the present phase. Enter resets it, and Hover takes exactly 0 as the sign to set
    /// up its tweens.
    /// </summary>
    public float TimeCount;
    public float UniUniTimeCountY;
    public float UniUniTimeCountYPos;
    /// <summary>
    /// True from the start of a swing from −60 to 60 (times side) until the next one; the serpent
    /// leaves only from that end.
    /// </summary>
    public bool UniUniFlgY;
    public bool UniUniFlgYPos;
    /// <summary>
    /// False while the serpent lets the craft close in to 10, then true while it draws off to 200
    /// and holds there.
    /// </summary>
    public bool UniUniForwordBackFlg;
    public bool BomFlg;
    public float Distance;
    public int Level;

    // The joints' angles and the body's height as last written: read back from a rotation, Euler angles
    // may come out in another of their equivalent forms, and a swing must keep the other components.
    readonly Vector3[] jointAngles = new Vector3[Joints];
    float bodyHeight;
    // Where the template seats joint 0 on the root; the body's height is counted from there.
    Vector3 bodySeat;
    /// <summary>
    /// The root's heading as last written. LeaveTurn's tween and the circle both build on this Y,
    /// so code that turns the root must update it too.
    /// </summary>
    Vector3 rootAngles;

    public EnemyT01B1() => PowerValue = 80f;

    protected override string RendererPath => "EnemyT01B1Body0/EnemyT01B1Mesh0";
    protected override bool LockGate(int index) => MoveType != Move.Start;
    // Its own burning replaces the shared blasts; these bounds are not used.
    protected override Vector3 BlastMin => Vector3.Zero;
    protected override Vector3 BlastMax => Vector3.Zero;

    /// <summary>
    /// Added to the serpent's own speeds so that they count relative to the craft; 0 once the craft
    /// is gone.
    /// </summary>
    float S => EngineObject.Alive(MyChara) is { } c ? c.MoveSpeed : 0f;

    protected override void FindParts()
    {
        string path = "";
        for (int k = 0; k < Joints; k++)
        {
            // The joints are nested, so the path grows with each: joint 1 is
            // "EnemyT01B1Body0/EnemyT01B1Body1".
            path += (k > 0 ? "/" : "") + $"EnemyT01B1Body{k}";
            GameObjectBody[k] = Transform.FindObject(path);
            GameObjectMesh[k] = Transform.FindObject(path + $"/EnemyT01B1Mesh{k}");
        }
        // Each hit sphere sits on its joint, beside the segment's mesh.
        GameObjectCollider = GameObjectBody.Select(j => j ? j.Transform.FindObject("EnemyT01B1Col") : null).ToArray();
        FlashRenderers = GameObjectMesh.Skip(1).Select(m => m ? m.GetComponent<Renderer>() : null).ToArray();
        GameObjectLockOnUD0 = Lock(1);
        GameObjectLockOnUD1 = Lock(3);
        GameObjectLockOnUD2 = Lock(5);
        GameObjectLockOnUD3 = Lock(7);
        GameObjectBomPoint1 = Alive(GameObjectMesh[0])?.Transform.FindObject("EnemyT01B1BomPoint");
        LockPoints = [GameObjectLockOnUD0, GameObjectLockOnUD1, GameObjectLockOnUD2, GameObjectLockOnUD3];
        LockOnRadii = [LockRadius, LockRadius, LockRadius, LockRadius];

        // Must be read before a height tween runs, because iTweenBodyYPos moves this very joint.
        if (GameObjectBody[0] is { } seat && seat) bodySeat = seat.Transform.LocalPosition;
        rootAngles = Transform.LocalEulerAngles;
        // The first coil: 30 degrees of Z on joints 1 to 8. Joint 0 is left out, as it carries the
        // turns of the whole body.
        for (int k = 1; k < Joints; k++) SetJoint(k, new Vector3(0f, 0f, 30f));
        Tween(0f, -720f, 2f, "linear", nameof(iTweenBodyZAngle));
    }

    SceneObject? Lock(int k) => Alive(GameObjectBody[k])?.Transform.FindObject("LockOn");

    void Tween(float from, float to, float time, string ease, string onUpdate) => ValueTween(SceneObject, from, to, time, ease, onUpdate);

    void SetJoint(int k, Vector3 angles)
    {
        // Stored even when the joint is missing, so later tweens still start from the right
        // angles.
        jointAngles[k] = angles;
        if (GameObjectBody[k] is { } j && j) j.Transform.LocalEulerAngles = angles;
    }

    void Forward(float speed) => Transform.Position += Transform.Forward * (speed * Time.DeltaTime);

    /// <summary>
    /// Without a craft the distance is 0, so the tests for 150 and 500 do not pass and the serpent
    /// flies on in that phase.
    /// </summary>
    float MeasureDistance() => Distance = GameObjectMyChara ? Vector3.Distance(Transform.Position, GameObjectMyChara.Transform.Position) : 0f;

    void Enter(Move m)
    {
        MoveType = m;
        TimeCount = 0f;
    }

    protected override void Motion()
    {
        if (Mode == ModeType.Damage)
        {
            DyingDrift(MoveSpeed);
            return;
        }
        float dt = Time.DeltaTime;
        switch (MoveType)
        {
            case Move.Start:
                Forward(S + MoveSpeed);
                // TimeCount has not run yet in Start, so Hover still finds the 0 it needs for its
                // setup.
                if (MeasureDistance() > StartDistance) MoveType = Move.UniUni1;
                break;
            case Move.UniUni1: Hover(1f); break;
            case Move.UniUni2: Hover(-1f); break;
            case Move.Straight1:
            case Move.Straight2:
                // Moves against its own forward while LeaveTurn's tweens turn it; those last 1 s,
                // which is what the time test below waits for.
                Forward(-S);
                TimeCount += dt;
                if (TimeCount > 1f)
                {
                    Tween(bodyHeight, 0f, 5f, "easeInCubic", nameof(iTweenBodyYPos));
                    // 9000 degrees are 25 whole turns, about two a second, so the spin ends level.
                    // The two halves of the cycle spin opposite ways.
                    Tween(0f, MoveType == Move.Straight1 ? -9000f : 9000f, 12.2f, "linear", nameof(iTweenBodyZAngle));
                    Enter(MoveType == Move.Straight1 ? Move.Straight1b : Move.Straight2b);
                }
                break;
            case Move.Straight1b:
            case Move.Straight2b:
                Forward(S + MoveSpeed);
                if (MeasureDistance() > RunDistance)
                {
                    Enter(MoveType == Move.Straight1b ? Move.YAngle1 : Move.YAngle2);
                    // Allows the one extra salvo of the mirrored hover that follows the first
                    // circle.
                    BomFlg = false;
                }
                break;
            case Move.YAngle1:
            case Move.YAngle2:
                // 37 degrees a second for 9 s make about 333. With LeaveTurn's half turn the first
                // half of the cycle adds 180 − 333 = −153 and the second −180 + 333 = 153, so the
                // heading comes back after both.
                rootAngles.Y += (MoveType == Move.YAngle1 ? -AngleSpeedY : AngleSpeedY) * dt;
                Transform.LocalEulerAngles = rootAngles;
                Forward(S + MoveSpeed);
                TimeCount += dt;
                if (TimeCount > CircleTime)
                {
                    bool first = MoveType == Move.YAngle1;
                    Enter(first ? Move.UniUni2 : Move.UniUni1);
                    // Tips the coil of joints 1 to 8 over to the other side for the mirrored
                    // hover. The start values are the Z angles the joints already have, so nothing
                    // jumps.
                    Tween(first ? 30f : -30f, first ? -30f : 30f, 1f, "easeInCubic", nameof(iTweenBodyZRoll));
                }
                break;
        }
    }

    /// <summary>The hover; <paramref name="side"/> is 1 for the first side and −1 for the mirrored second.</summary>
    void Hover(float side)
    {
        float dt = Time.DeltaTime;
        // Once per hover: head turned back, first bend, body lowered to −6. These end values are
        // where the first swing and bob in HoverStep begin.
        if (TimeCount == 0f)
        {
            Tween(0f, 180f * side, 2f, "easeInOutCubic", nameof(iTweenBodyYAngle));
            Tween(0f, -60f * side, 2f, "easeInOutCubic", nameof(iTweenBodyYRoll));
            Tween(bodyHeight, -6f, 2f, "easeInOutCubic", nameof(iTweenBodyYPos));
            // Above both intervals, so the first HoverStep after the turn starts a swing, a salvo
            // and a bob at once.
            UniUniTimeCountY = 10f;
            UniUniTimeCountYPos = 10f;
        }
        // For the 2 s of the turn it pulls away at 200 over the craft's speed, gaining some 400 on
        // a craft that follows its line.
        if (TimeCount <= 2f)
        {
            Forward(S + MoveSpeed);
        }
        else if (!HoverStep(side))
        {
            // LeaveTurn has just reset TimeCount for the next phase, so this frame's time must not
            // be added.
            return;
        }
        TimeCount += dt;
        // On the mirrored side alone, one salvo outside the rhythm of the swings; BomFlg keeps it
        // from repeating each frame.
        if (side < 0f && TimeCount > ExtraSalvoTime && !BomFlg)
        {
            BomFlg = true;
            StartSequence(nameof(coroutineBomOn));
        }
    }

    /// <summary>Swing, bob and distance keeping of one frame after the turn; false when the serpent leaves.</summary>
    bool HoverStep(float side)
    {
        float dt = Time.DeltaTime;
        UniUniTimeCountY += dt;
        if (UniUniTimeCountY > SwingInterval)
        {
            UniUniTimeCountY = 0f;
            // Tested only when a swing is due, so leaving waits for a finished swing. Distance is
            // still the value from the frame before.
            if (UniUniFlgY && UniUniForwordBackFlg && Distance > KeepDistance)
            {
                LeaveTurn(side);
                return false;
            }
            UniUniFlgY = !UniUniFlgY;
            // On the first side the first swing runs from −60 to 60 and the next from 60 to −60,
            // each starting where the last one ended.
            float a = UniUniFlgY ? -60f * side : 60f * side;
            Tween(a, -a, 2f, "easeInOutCubic", nameof(iTweenBodyYRoll));
            StartSequence(nameof(coroutineBomOn));
        }

        UniUniTimeCountYPos += dt;
        if (UniUniTimeCountYPos > BobInterval)
        {
            UniUniTimeCountYPos = 0f;
            UniUniFlgYPos = !UniUniFlgYPos;
            // The tween takes as long as BobInterval, so the body goes up and down without a rest.
            Tween(UniUniFlgYPos ? -6f : 6f, UniUniFlgYPos ? 6f : -6f, 1.6f, "easeInOutCubic", nameof(iTweenBodyYPos));
        }

        MeasureDistance();
        if (!UniUniForwordBackFlg)
        {
            // At 30 below the craft's speed it lets the craft gain 30 a second; once within 10 the
            // flag flips for the rest of this hover.
            if (Distance > CloseDistance) Forward(S - 30f);
            else UniUniForwordBackFlg = true;
        }
        else Forward(Distance < KeepDistance ? S + 30f : S);
        return true;
    }

    /// <summary>The root turns about beneath the head, which keeps its heading; the body rises and straightens.</summary>
    void LeaveTurn(float side)
    {
        // The swing, bob and turn tweens write the same angles and height, and would fight the new
        // ones if left running.
        Brightvale.Engine.Animation.Tween.Stop(SceneObject);
        Tween(180f * side, 0f, 1f, "easeInCubic", nameof(iTweenBodyYAngle));
        // Same time and easing as the joint's tween above, so the two add up to a half turn
        // throughout: with the joint down to 135 the root has gained 45.
        Tween(rootAngles.Y, rootAngles.Y + 180f * side, 1f, "easeInCubic", nameof(iTweenBodyYAngle2));
        Tween(bodyHeight, 40f, 1f, "easeInCubic", nameof(iTweenBodyYPos));
        // Brought into 0 to 360 so that the body straightens the short way: 60 goes down to 0, and
        // −60 becomes 300 and goes up to 360.
        float a = ((jointAngles[1].Y % 360f) + 360f) % 360f;
        Tween(a, side > 0f ? 0f : 360f, 1f, "easeInCubic", nameof(iTweenBodyYRoll));
        Enter(side > 0f ? Move.Straight1 : Move.Straight2);
        // The next hover expects these cleared: its first swing and bob start from the low ends,
        // and it closes in before it draws off.
        UniUniFlgY = UniUniFlgYPos = UniUniForwordBackFlg = BomFlg = false;
    }

    /// <summary>One salvo: one shot, two 0.5 s apart or three 0.4 s apart by level.</summary>
    public IEnumerator coroutineBomOn()
    {
        (int shots, float gap) = Level switch { 0 => (1, 0f), 1 => (2, 0.5f), 2 => (3, 0.4f), _ => (0, 0f) };
        for (int i = 0; i < shots; i++)
        {
            if (i > 0) yield return WaitSeconds.For(gap);
            // Checked again after each wait, so a salvo breaks off when the serpent is killed. A
            // Level outside 0 to 2 fires nothing.
            if (Mode != ModeType.Normal) yield break;
            LaunchShot(GameObjectBomPoint1 ? GameObjectBomPoint1.Transform.Position : Transform.Position, static s => s.SeEnemyBom01Play());
        }
    }

    /// <summary>The serpent freezes and cries at its killing hit.</summary>
    protected override void DeathStart()
    {
        Brightvale.Engine.Animation.Tween.Stop(SceneObject);
        EngineObject.Alive(SoundController)?.SeMonsterVoice00Play();
    }

    /// <summary>Two seconds on, it bursts segment by segment from the tail, the head last.</summary>
    protected override IEnumerator Burn()
    {
        // DyingTime is built from these waits: 2 s here, 0.4 s for each of eight segments and 2 s
        // after the head, 7.2 s in all. Change them together.
        yield return WaitSeconds.For(2f);
        var head = GameObjectMesh[0];
        if (head && ExplosionLineParticle is not null)
        {
            var line = SceneObject.Instantiate(ExplosionLineParticle, head.Transform.Position, Quaternion.Identity);
            // Hung on the head so that the effect follows the drifting body.
            line.Transform.SetParent(head.Transform, true);
        }
        for (int k = Joints - 1; k >= 1; k--)
        {
            for (int burst = 0; burst < 2; burst++)
            {
                EngineObject.Alive(SoundController)?.SeExplosionCreaturePlay();
                if (GameObjectMesh[k] is { } seg && seg) Spawn(ExplosionParticle1, seg.Transform.Position);
                // Shakes the camera once per segment, though each segment bursts twice.
                if (burst == 0) EngineObject.Alive(MyChara)?.CameraVivrationStart(1f);
                yield return WaitSeconds.For(0.2f);
            }
            // Only the mesh goes; the joint stays, as the rest of the chain hangs on it.
            if (GameObjectMesh[k] is { } gone && gone) SceneObject.Destroy(gone);
        }
        EngineObject.Alive(SoundController)?.SeExplosionCreaturePlay();
        // Tested again because seconds have passed since the head was looked up.
        if (head)
        {
            Spawn(ExplosionParticle2, head.Transform.Position);
            SceneObject.Destroy(head);
        }
        EngineObject.Alive(MyChara)?.CameraVivrationStart(2f);
    }

    // ---- the body's tween steps ----

    public void iTweenBodyZAngle(float value) => SetJoint(0, jointAngles[0] with { Z = value });

    public void iTweenBodyYAngle(float value) => SetJoint(0, jointAngles[0] with { Y = value });

    public void iTweenBodyYAngle2(float value)
    {
        rootAngles.Y = value;
        Transform.LocalEulerAngles = rootAngles;
    }

    public void iTweenBodyYPos(float value)
    {
        // Height over the seat, not over the root: with the seat at 30, −6 puts the joint at 24
        // and 40 puts it at 70. It is kept so the next tween can start from it.
        bodyHeight = value;
        if (GameObjectBody[0] is not { } j || !j) return;
        j.Transform.LocalPosition = bodySeat with { Y = bodySeat.Y + value };
    }

    public void iTweenBodyYRoll(float value)
    {
        // Each joint turns relative to the one before, so the same small bend on all eight adds up
        // along the body to a coil.
        for (int k = 1; k < Joints; k++) SetJoint(k, jointAngles[k] with { Y = value });
    }

    public void iTweenBodyZRoll(float value)
    {
        for (int k = 1; k < Joints; k++) SetJoint(k, jointAngles[k] with { Z = value });
    }
}

/// <summary>The fly-by serpent: crosses the scene for four seconds rolling about its axis; hits only flash it.</summary>
public class EnemyT01B2 : Behaviour, IMultiHitTarget
{
    public const float Speed = 200f;
    public const float RollSpeed = 200f;
    /// <summary>
    /// At 200 units a second the crossing is 800 long.
    /// </summary>
    public const float LifeTime = 4f;

    public Renderer?[] Renderer = [];
    public Template? Bom00ExplosionParticle;
    public Template? Bom01ExplosionParticle;
    public MyChara? MyChara;
    public SoundController? SoundController;
    /// <summary>
    /// Seconds of flash left; 0 means no flash, and Update then leaves the materials alone.
    /// </summary>
    public float DamageColorTimeCount;
    public float TimeCount;

    protected override void Awake()
    {
        SoundController = SceneObject.FindComponent<SoundController>(SoundController.ObjectName);
        MyChara = SceneObject.FindComponent<MyChara>(MyChara.ObjectName);
        Renderer = Transform.GetComponentsInChildren<Renderer>();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Transform.Position += Transform.Forward * (Speed * dt);
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + RollSpeed * dt);
        if (DamageColorTimeCount != 0f)
        {
            // Stopping at exactly 0 gives one last Flash(0), which puts the glow out before the
            // test above ends the updates.
            DamageColorTimeCount = MathF.Max(0f, DamageColorTimeCount - dt);
            // 3.75 × 0.2 = 0.75, the brightness DamageCheck sets, so the fade starts without a
            // jump; with 0.1 s left it is 0.375.
            Flash(3.75f * DamageColorTimeCount);
        }
        TimeCount += dt;
        if (TimeCount > LifeTime) SceneObject.Destroy(SceneObject);
    }

    public void DamageCheck(SceneObject? GameObjectMomingTarget, Vector3 BomPosition)
    {
        // With a target the hit plays the Bom01 effects and asks the craft to lock on to it again;
        // without one it plays Bom00. No hit points are taken in either case.
        if (GameObjectMomingTarget)
        {
            EngineObject.Alive(MyChara)?.ReLockOn(GameObjectMomingTarget);
            EngineObject.Alive(SoundController)?.SeMycharaBom01ExplosionPlay();
            if (Bom01ExplosionParticle is not null) SceneObject.Instantiate(Bom01ExplosionParticle, BomPosition, Quaternion.Identity);
        }
        else
        {
            EngineObject.Alive(SoundController)?.SeMycharaBom00ExplosionPlay();
            if (Bom00ExplosionParticle is not null) SceneObject.Instantiate(Bom00ExplosionParticle, BomPosition, Quaternion.Identity);
        }
        // A further hit during the fade starts it again from full.
        DamageColorTimeCount = 0.2f;
        Flash(0.75f);
    }

    void Flash(float grey)
    {
        var c = new Brightvale.Engine.Maths.Color(grey, grey, grey, 1f);
        foreach (var r in Renderer) if (r) r.Material.SetColor(Material.EmissionName, c);
    }
}
