using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Enemies;
using Brightvale.Game.Player;

namespace Brightvale.Game.Bosses;

// Templates of the twelve bone dragons: four loop layouts at three levels.
public static partial class LargeTemplates
{
    public static readonly string[] DragonLayouts = ["A", "B", "C", "D"];
    public const float BoneRingRadius = 24f;

    /// <summary>
    /// How far behind the point the craft chases the drawn dragon (skull, cage, skeleton) sits, along the sub
    /// body's back axis. The sub body looks at the craft, so this is straight on beyond that point on the
    /// craft's line of sight: the dragon stays on the reticle and the vulcan's line, and a chase that runs
    /// the craft over the chased point (the start, a loop that comes back through it) passes the craft and
    /// its camera in front of the skull and the spinning cage.
    /// </summary>
    public const float DragonSeat = 45f;

    /// <summary>Where every dragon template stands: its loop is laid out round this point, turned by its layout.</summary>
    public static readonly Vector3 DragonHome = new(0f, 80f, 600f);

    /// <summary>The large bosses' shot by level: straight balls, fire balls, homing darts.</summary>
    static readonly string[] ShotsByLevel = [EnemyTemplates.EnemyBom00Path, EnemyTemplates.EnemyBomFire01Path, EnemyTemplates.EnemyBom01Path];

    static readonly Color BoneWhite = new(0.9f, 0.86f, 0.75f);
    static readonly Color DragonGlow = new(0.5f, 1f, 0.6f);

    /// <summary>
    /// The bones' material colour, over their own pale white. The dragon flies in a dark cavern, seen from
    /// behind against lit rock: bones of plain white showed darker than the floor beyond them, so they take
    /// the cave's light several times over. Their emission is left to the hit flash and the death glow.
    /// </summary>
    public static readonly Color DragonBoneTint = new(2.5f, 2.5f, 2.5f);

    /// <summary>The added light of the soft halo round each bone.</summary>
    public static readonly Color DragonHaloLight = new(0.11f, 0.108f, 0.094f);

    /// <summary>The name of a bone part's halo: the part's name and this.</summary>
    public const string HaloSuffix = "Halo";

    /// <summary>How far the soft light round each bone reaches out from it.</summary>
    public const float DragonHaloReach = 2.5f;

    /// <summary>
    /// A part of bone, bright under the cave's light, with a faint halo round it (the same shape pushed out
    /// along its normals, added light, a child "...Halo" of the part): from the chase, some six hundred away,
    /// the bones are a pixel or two thick, and the halo lets the whole skeleton read against the rock. The halo stays within the
    /// dragon's reach (the caverns are fitted to it): <paramref name="seat"/> is how far the part's frame sits
    /// from the main body, turned any way.
    /// </summary>
    static void Bones(SceneObject o, Mesh mesh, string material, float seat)
    {
        MeshRenderer.Attach(o, mesh, new Material(DragonBoneTint, material));
        var halo = mesh.Clone();
        var v = halo.Vertices;
        var n = halo.Normals;
        float room = EnemyT02.BodyReach - 0.1f - seat;
        for (int i = 0; i < v.Length; i++)
        {
            // As far out as the halo reaches, or to where |v + n t| meets the room left.
            float nn = n[i].LengthSquared(), vn = Vector3.Dot(v[i], n[i]), c = v[i].LengthSquared() - room * room;
            float t = c >= 0f || nn < 1e-9f ? 0f : (-vn + MathF.Sqrt(vn * vn - nn * c)) / nn;
            v[i] += n[i] * Math.Clamp(t, 0f, DragonHaloReach);
        }
        halo.Vertices = v;
        halo.Colors = null;
        MeshRenderer.Attach(new SceneObject(o.Name + HaloSuffix, o.Transform), halo, WeaponTemplates.Glow(DragonHaloLight.WithAlpha(1f), material + HaloSuffix));
    }

    [ModuleInitializer]
    internal static void RegisterDragonTemplates() => Templates.AddRegistrar(RegisterDragons);

    static void RegisterDragons()
    {
        for (int lv = 1; lv <= 3; lv++)
            for (int l = 0; l < DragonLayouts.Length; l++)
            {
                int level = lv - 1, layout = l;
                Templates.Register(EnemyFamilies.DefaultPath($"EnemyT02_{DragonLayouts[l]}_Lv{lv}_Prefab"), root => BuildDragon(root, layout, level));
            }
    }

    /// <summary>
    /// Loop point <paramref name="i"/> of layout <paramref name="layout"/>, in the template root's frame:
    /// A a flat circle, B a figure of eight, C a circle that rises and falls twice, D a four-leafed clover.
    /// </summary>
    public static Vector3 DragonLoopPoint(int layout, int i)
    {
        float a = i * MathF.Tau / EnemyT02.LoopPoints;
        return layout switch
        {
            0 => new Vector3(MathF.Sin(a) * 700f, 0f, MathF.Cos(a) * 700f),
            1 => new Vector3(MathF.Sin(a) * 800f, 60f * MathF.Sin(a), MathF.Sin(2f * a) * 450f),
            2 => new Vector3(MathF.Sin(a) * 650f, 220f * MathF.Sin(2f * a), MathF.Cos(a) * 650f),
            _ => new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (550f + 250f * MathF.Cos(4f * a)),
        };
    }

    static void BuildDragon(SceneObject root, int layout, int level)
    {
        // The pose each template stores: at the dragons' home, turned a quarter more for each layout.
        root.Transform.Position = DragonHome;
        root.Transform.Rotation = Mathx.Euler(0f, layout * 90f, 0f);
        for (int i = 0; i < EnemyT02.LoopPoints; i++)
            new SceneObject($"EnemyT02Point{i:D2}", root.Transform).Transform.LocalPosition = DragonLoopPoint(layout, i);

        var main = new SceneObject("EnemyT02", root.Transform);
        var sub = new SceneObject("EnemyT02", main.Transform);
        var skeleton = new SceneObject("EnemyT02Skeleton", sub.Transform);
        skeleton.Transform.LocalPosition = new Vector3(0f, 0f, -DragonSeat);
        Bones(skeleton, LargeModels.DragonSkeleton(BoneWhite), "EnemyT02Skeleton", DragonSeat);
        var head = new SceneObject("EnemyT02_00", sub.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0f, -DragonSeat);
        head.Tag = "Enemy";
        head.AddComponent<SphereCollider>().Radius = 11f;
        Bones(new SceneObject("EnemyT02_00Mesh", head.Transform), LargeModels.DragonSkull(BoneWhite, DragonGlow), "EnemyT02_00", DragonSeat);
        new SceneObject("EnemyT02Bom", head.Transform).Transform.LocalPosition = new Vector3(0f, -2f, 16f);

        var circle = new SceneObject("EnemyT02Circle", sub.Transform);
        circle.Transform.LocalPosition = new Vector3(0f, 0f, -DragonSeat);
        for (int b = 0; b < 8; b++)
        {
            float a = b * MathF.Tau / 8;
            var bone = new SceneObject("EnemyT02_01", circle.Transform);
            bone.Transform.LocalPosition = new Vector3(MathF.Sin(a) * BoneRingRadius, MathF.Cos(a) * BoneRingRadius, 0f);
            bone.Transform.LocalRotation = Mathx.Euler(0f, 0f, -a * 180f / MathF.PI) * Mathx.Euler(0f, 90f, 0f);
            bone.Tag = "Enemy";
            bone.AddComponent<SphereCollider>().Radius = 5f;
            Bones(new SceneObject("EnemyT02_01Mesh", bone.Transform), LargeModels.ShieldBone(BoneWhite, DragonGlow), "EnemyT02_01", DragonSeat + BoneRingRadius);
            var e = bone.AddComponent<EnemyT02Bone>();
            LargeParticles(e);
        }

        var d = root.AddComponent<EnemyT02>();
        d.Level = level;
        d.EnemyBomPrefab = Templates.Load(ShotsByLevel[level]);
        BossParticles(d);
    }
}
