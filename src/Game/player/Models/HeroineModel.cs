/*
 * Builds the heroine out of primitive meshes hung on empty joint nodes, and poses those joints in
 * code instead of playing clips. BuildFigure creates the joint tree, then adds an animator with
 * the integer "animation" and a HeroinePose. HeroinePose finds the joints again by path in Start,
 * so node names and nesting must agree between the two classes. In LateUpdate it maps the integer
 * to a Pose, eases its stored pose towards that and writes the result to the joints.
 */
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Player.Models;

/// <summary>
/// The heroine standing on her board: a figure of primitives whose joints ease towards the pose
/// chosen by the animator parameter "animation" (1 ride up, 2 waiting/reaction, 21 flight,
/// 22 and 23 the alternating shooting poses, 24 the warp crouch).
/// </summary>
public static class HeroineModel
{
    static readonly Color Skin = new(1f, 0.85f, 0.74f), Hair = new(0.98f, 0.62f, 0.2f),
        Suit = new(0.16f, 0.22f, 0.46f), Trim = new(0.95f, 0.95f, 1f), Boots = new(0.1f, 0.1f, 0.14f);

    /// <summary>Builds the figure under "Vuvazu"; returns its animator.</summary>
    public static Animator BuildFigure(SceneObject vuvazu)
    {
        var t = vuvazu.Transform;
        // One material per colour is made here and shared by the parts of that colour, on both
        // sides of the body.
        var skin = Parts.Lit(Skin, "HeroineSkin");
        var hair = Parts.Lit(Hair, "HeroineHair");
        var suit = Parts.Lit(Suit, "HeroineSuit");
        var trim = Parts.Lit(Trim, "HeroineTrim");
        var boots = Parts.Lit(Boots, "HeroineBoots");

        // The height 1.0 is the standing height that HeroinePose.Apply lowers by Crouch, so change
        // both together.
        var hips = Parts.Empty(t, "Hips", new Vector3(0, 1.0f, 0));
        // Torso and legs are separate children of the hips: leaning the torso carries arms and
        // head along but leaves the legs in place.
        var torso = Parts.Empty(hips.Transform, "Torso");
        Parts.Part(torso.Transform, "Body_skin", Mesh.Capsule(0.22f, 0.75f), suit, new Vector3(0, 0.35f, 0));
        Parts.Part(torso.Transform, "Belt", Mesh.Cylinder(0.24f, 0.08f), trim, new Vector3(0, 0.05f, 0));
        var neck = Parts.Empty(torso.Transform, "Neck", new Vector3(0, 0.78f, 0));
        Parts.Part(neck.Transform, "Head", Mesh.Sphere(0.2f), skin, new Vector3(0, 0.16f, 0));
        // The cap is larger than the head but set back and stretched: its front reaches 0.215 *
        // 1.05 - 0.03 = 0.196, just short of the head's 0.2, so the face stays uncovered.
        Parts.Part(neck.Transform, "HairCap", Mesh.Sphere(0.215f), hair, new Vector3(0, 0.2f, -0.03f), default, new Vector3(1f, 0.9f, 1.05f));
        Parts.Part(neck.Transform, "Ponytail", Mesh.Capsule(0.08f, 0.5f), hair, new Vector3(0, 0.12f, -0.25f), new Vector3(-35, 0, 0));

        // Both sides come from one body mirrored by x, so the arm joints sit at -0.28 and 0.28 and
        // the legs at -0.12 and 0.12.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            // The shoulder node is the pivot and the arm mesh hangs below it, so turning the node
            // swings the arm from its upper end. Elbow, leg and knee work the same way.
            var shoulder = Parts.Empty(torso.Transform, "Arm" + side, new Vector3(0.28f * x, 0.62f, 0));
            Parts.Part(shoulder.Transform, "UpperArm" + side, Mesh.Capsule(0.07f, 0.36f), suit, new Vector3(0, -0.17f, 0));
            var elbow = Parts.Empty(shoulder.Transform, "Elbow" + side, new Vector3(0, -0.34f, 0));
            Parts.Part(elbow.Transform, "ForeArm" + side, Mesh.Capsule(0.06f, 0.32f), skin, new Vector3(0, -0.15f, 0));
            Parts.Part(elbow.Transform, "Glove" + side, Mesh.Sphere(0.075f), trim, new Vector3(0, -0.32f, 0));

            var leg = Parts.Empty(hips.Transform, "Leg" + side, new Vector3(0.12f * x, -0.02f, 0));
            Parts.Part(leg.Transform, "Thigh" + side, Mesh.Capsule(0.1f, 0.48f), suit, new Vector3(0, -0.22f, 0));
            var knee = Parts.Empty(leg.Transform, "Knee" + side, new Vector3(0, -0.46f, 0));
            Parts.Part(knee.Transform, "Shin" + side, Mesh.Capsule(0.085f, 0.46f), boots, new Vector3(0, -0.22f, 0));
        }

        // The integer must exist under exactly this name, because HeroinePose reads it in Start
        // and in each LateUpdate.
        var animator = vuvazu.AddComponent<Animator>().AddInteger("animation");
        vuvazu.AddComponent<HeroinePose>();
        return animator;
    }
}

/// <summary>Eases the figure's joints towards the pose of the current "animation" value.</summary>
public class HeroinePose : Behaviour
{
    // Joint angles of one pose, in degrees.
    public readonly record struct Pose(float Hips, float Torso, float ArmLx, float ArmLz, float ElbowL, float ArmRx, float ArmRz, float ElbowR, float LegL, float KneeL, float LegR, float KneeR, float Crouch);

    public static readonly Pose RideUp = new(0, 0, 0, -8, -10, 0, 8, -10, 0, 0, 0, 0, 0);
    public static readonly Pose Waiting = new(0, 0, -20, -12, -35, 10, 25, -20, 0, 0, 0, 0, 0);
    /// <summary>
    /// Both shooting poses repeat these leg angles and this crouch, so firing in flight moves only
    /// the arms and tips the torso 3 degrees further.
    /// </summary>
    public static readonly Pose Flight = new(0, 15, 20, -55, -20, 20, 55, -20, -35, 55, 10, 15, 0.18f);
    /// <summary>
    /// The right arm swings by -85 degrees with a straight elbow while the left stays out;
    /// ShootLeft mirrors this, with the Z angles changing sign.
    /// </summary>
    public static readonly Pose ShootRight = new(0, 18, 25, -50, -25, -85, 10, 0, -35, 55, 10, 15, 0.18f);
    public static readonly Pose ShootLeft = new(0, 18, -85, -10, 0, 25, 50, -25, -35, 55, 10, 15, 0.18f);
    /// <summary>
    /// The deepest crouch: hips drop from 1.0 to 0.6 while the knees bend 110 and 100 degrees.
    /// </summary>
    public static readonly Pose Warp = new(0, 40, 60, -20, -60, 60, 20, -60, -70, 110, -50, 100, 0.4f);

    /// <summary>The pose shown for an "animation" value; unknown values keep the flight pose.</summary>
    public static Pose For(int animation) => animation switch
    {
        1 => RideUp,
        2 => Waiting,
        22 => ShootRight,
        23 => ShootLeft,
        24 => Warp,
        _ => Flight,
    };

    Animator? animator;
    Transform? hips, torso, armL, armR, elbowL, elbowR, legL, legR, kneeL, kneeR;
    /// <summary>
    /// The pose on screen, kept as plain numbers and not read back from the nodes, so blending runs
    /// straight between signed angles such as -85 and 25.
    /// </summary>
    Pose current = Waiting;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        hips = Transform.Find("Hips");
        torso = Transform.Find("Hips/Torso");
        armL = Transform.Find("Hips/Torso/ArmL");
        armR = Transform.Find("Hips/Torso/ArmR");
        elbowL = Transform.Find("Hips/Torso/ArmL/ElbowL");
        elbowR = Transform.Find("Hips/Torso/ArmR/ElbowR");
        legL = Transform.Find("Hips/LegL");
        legR = Transform.Find("Hips/LegR");
        kneeL = Transform.Find("Hips/LegL/KneeL");
        kneeR = Transform.Find("Hips/LegR/KneeR");
        // The first pose is applied at once, without easing. With no animator the value 2 selects
        // Waiting.
        current = For(animator ? animator.GetInteger("animation") : 2);
        Apply(current);
    }

    protected override void LateUpdate()
    {
        // Without an animator the figure simply holds the pose set in Start.
        if (!animator) return;
        var target = For(animator.GetInteger("animation"));
        // Shooting poses snap quickly so each shot reads; the rest blend softly.
        float rate = target == ShootLeft || target == ShootRight ? 25f : 6f;
        // The exponential makes the easing independent of frame rate: two short frames cover as
        // much as one long one. At 1/60 s, rate 25 closes about 34% of the gap and rate 6 about
        // 10%.
        float k = 1f - MathF.Exp(-rate * Time.DeltaTime);
        current = Blend(current, target, k);
        Apply(current);
    }

    static float L(float a, float b, float k) => a + (b - a) * k;

    static Pose Blend(Pose a, Pose b, float k) => new(
        L(a.Hips, b.Hips, k), L(a.Torso, b.Torso, k), L(a.ArmLx, b.ArmLx, k), L(a.ArmLz, b.ArmLz, k), L(a.ElbowL, b.ElbowL, k),
        L(a.ArmRx, b.ArmRx, k), L(a.ArmRz, b.ArmRz, k), L(a.ElbowR, b.ElbowR, k), L(a.LegL, b.LegL, k), L(a.KneeL, b.KneeL, k),
        L(a.LegR, b.LegR, k), L(a.KneeR, b.KneeR, k), L(a.Crouch, b.Crouch, k));

    /// <summary>
    /// Each joint's whole rotation is overwritten, so a turn given to these nodes elsewhere lasts
    /// only until the next call. The neck is not posed and just follows the torso.
    /// </summary>
    void Apply(Pose p)
    {
        // All or nothing: if one joint is missing, no joint is moved, which avoids a half-posed
        // figure.
        if (!hips || !torso || !armL || !armR || !elbowL || !elbowR || !legL || !legR || !kneeL || !kneeR) return;
        hips.LocalPosition = new Vector3(0, 1.0f - p.Crouch, 0);
        hips.LocalEulerAngles = new Vector3(0, p.Hips, 0);
        torso.LocalEulerAngles = new Vector3(p.Torso, 0, 0);
        armL.LocalEulerAngles = new Vector3(p.ArmLx, 0, p.ArmLz);
        armR.LocalEulerAngles = new Vector3(p.ArmRx, 0, p.ArmRz);
        elbowL.LocalEulerAngles = new Vector3(p.ElbowL, 0, 0);
        elbowR.LocalEulerAngles = new Vector3(p.ElbowR, 0, 0);
        legL.LocalEulerAngles = new Vector3(p.LegL, 0, 0);
        legR.LocalEulerAngles = new Vector3(p.LegR, 0, 0);
        kneeL.LocalEulerAngles = new Vector3(p.KneeL, 0, 0);
        kneeR.LocalEulerAngles = new Vector3(p.KneeR, 0, 0);
    }
}
