using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Enemies;
using Brightvale.Game.Player;

namespace Brightvale.Game.Bosses;

// Templates of the serpent boss, the fly-by serpent and the ground serpent.
public static partial class LargeTemplates
{
    public const string EnemyT01B2Path = EnemyFamilies.TemplateFolder + "EnemyT01B2";
    public const string EnemyT01APath = EnemyFamilies.TemplateFolder + "EnemyT01A";
    /// <summary>The serpent boss's template by level 1 to 3; its instances are named as the player's shots expect.</summary>
    public static string EnemyT01B1Path(int level) => EnemyFamilies.TemplateFolder + $"EnemyT01B1_Lv{level}";
    /// <summary>The holder field "EnemyT01_B1_Lv{n}_Prefab" takes the serpent boss of that level.</summary>
    public static string SerpentFieldPath(string field) => EnemyT01B1Path(field[field.Length - "_Prefab".Length - 1] - '0');

    /// <summary>
    /// The serpent boss is drawn at six times the model's size: a body some 270 long and 40 thick. It hangs 80 to
    /// 350 ahead of the craft and circles out to 1,300 from it; at three times the size it stood a twelfth of the
    /// view high there, a few pixels under its lock rings as it circled.
    /// </summary>
    public const float SerpentScale = 6f;
    /// <summary>Length of one body segment of the serpent boss.</summary>
    public const float SerpentSegmentLength = 5.5f * SerpentScale;
    /// <summary>The fly-by serpent keeps the model's size three times over: it crosses some 35 over the craft.</summary>
    public const float FlyByScale = 3f;
    public const float FlyBySegmentLength = 5.5f * FlyByScale;

    /// <summary>
    /// How far ahead of its root the serpent boss's head (joint 0) rides. The craft chases the root and is let
    /// close to within 10 of it while the head, turned back, faces the craft with the body coiled ahead of it.
    /// When it leaves, the root turns about under the head, which swings round the root at this distance and
    /// <see cref="SerpentBodyAside"/>: 125 from a root 200 and more ahead of the craft.
    /// </summary>
    public const float SerpentHeadAhead = 110f;
    /// <summary>
    /// How far to the side of its root the serpent boss's body rides. The craft chases the root and so has it
    /// on its line: hanging ahead, the body coils beside that line, clear of the heroine and the reticle in the
    /// view's middle (on the line, its coils and lock rings lay over her); charging past, the root passes the
    /// craft within a few units and the body beside and over it, clear of the craft and the camera.
    /// </summary>
    public const float SerpentBodyAside = 60f;
    /// <summary>How high over its root the serpent boss's body rides (its bob and rise counted from there).</summary>
    public const float SerpentBodyAbove = 30f;
    /// <summary>
    /// The serpent boss's hit points: riding over the line the craft chases, its body takes less of the vulcan
    /// than it did on that line, and 76 keep its fight as long as 80 did there.
    /// </summary>
    public const float SerpentPower = 76f;
    /// <summary>The ground serpent is drawn larger than the model and moves faster than the default, so its segments keep touching.</summary>
    public const float GroundSerpentScale = 1.8f;
    public const float GroundSerpentSpeed = 70f;

    static readonly Color SerpentScales = new(0.25f, 0.55f, 0.4f);
    static readonly Color SerpentBelly = new(0.85f, 0.75f, 0.45f);
    static readonly Color SerpentFin = new(0.9f, 0.3f, 0.25f);
    static readonly Color SerpentEye = new(1f, 0.85f, 0.2f);
    static readonly Color FlyByScales = new(0.35f, 0.4f, 0.6f);

    [ModuleInitializer]
    internal static void RegisterSerpentTemplates() => Templates.AddRegistrar(RegisterSerpents);

    static void RegisterSerpents()
    {
        for (int lv = 1; lv <= 3; lv++)
        {
            int level = lv - 1;
            Templates.Register(EnemyT01B1Path(lv), root => BuildSerpentBoss(root, level));
        }
        Templates.Register(EnemyT01B2Path, BuildFlyBy);
        Templates.Register(EnemyT01APath, BuildGroundSerpent);
    }

    static readonly Color EarthScale = new(0.55f, 0.4f, 0.25f);
    static readonly Color EarthBelly = new(0.8f, 0.65f, 0.45f);

    /// <summary>
    /// The ground serpent's path: eight points round an oval 120 by 180, the even ones at ground level
    /// where it surfaces and dives, the odd ones 30 up where it arcs over; marks on points 0 to 4.
    /// </summary>
    public static Vector3 GroundSerpentPoint(int p)
    {
        float a = p * MathF.Tau / EnemyT01A.PathPoints;
        return new Vector3(MathF.Sin(a) * 100f, p % 2 == 1 ? 50f : 0f, -MathF.Cos(a) * 150f + 150f);
    }

    static void BuildGroundSerpent(SceneObject root)
    {
        for (int p = 0; p < EnemyT01A.PathPoints; p++)
        {
            var point = new SceneObject($"EnemyT01APoint{p}", root.Transform);
            point.Transform.LocalPosition = GroundSerpentPoint(p);
            if (p <= 4) Part(new SceneObject("MarkObject", point.Transform), EnemyModels.ShotBall(1f), "EnemyT01AMark");
        }
        for (int i = 0; i < EnemyT01A.Segments; i++)
        {
            var rig = new SceneObject($"EnemyT01ARig{i}", root.Transform);
            var roll = new SceneObject("EnemyT01A", rig.Transform);
            roll.Tag = "Enemy";
            roll.AddComponent<SphereCollider>().Radius = (i == 0 ? 4f : 3.2f - i * 0.15f) * GroundSerpentScale;
            var mesh = new SceneObject($"EnemyT01AMesh{i}", roll.Transform);
            mesh.Transform.LocalScale = new Vector3(GroundSerpentScale);
            Part(mesh, i == 0 ? LargeModels.SerpentHead(EarthScale, EarthBelly, SerpentEye) : LargeModels.SerpentSegment(i, EarthScale, EarthBelly, SerpentFin), "EnemyT01A");
        }
        var s = root.AddComponent<EnemyT01A>();
        s.MoveSpeed = GroundSerpentSpeed;
        s.EnemyBomPrefab = Templates.Load(EnemyTemplates.EnemyBomFire01Path);
        s.OnSmokeParticle = Templates.Load(BossTemplates.BossExplosionPath);
        LargeParticles(s);
    }

    /// <summary>
    /// Nine joints, each under the one before and one segment back, each with its segment mesh
    /// "EnemyT01B1Mesh{k}" and collider "EnemyT01B1Col"; lock points on joints 1, 3, 5, 7; the muzzle
    /// in the head's mouth.
    /// </summary>
    static void BuildSerpentBoss(SceneObject root, int level)
    {
        var parent = root.Transform;
        for (int k = 0; k < EnemyT01B1.Joints; k++)
        {
            var joint = new SceneObject($"EnemyT01B1Body{k}", parent);
            joint.Transform.LocalPosition = k == 0 ? new Vector3(SerpentBodyAside, SerpentBodyAbove, SerpentHeadAhead) : new Vector3(0f, 0f, -SerpentSegmentLength);
            var mesh = new SceneObject($"EnemyT01B1Mesh{k}", joint.Transform);
            mesh.Transform.LocalScale = new Vector3(SerpentScale);
            Part(mesh, k == 0 ? LargeModels.SerpentHead(SerpentScales, SerpentBelly, SerpentEye) : LargeModels.SerpentSegment(k, SerpentScales, SerpentBelly, SerpentFin),
                k == 0 ? "EnemyT01B1Head" : "EnemyT01B1Body");
            var col = new SceneObject("EnemyT01B1Col", joint.Transform);
            col.Tag = "Enemy";
            col.AddComponent<SphereCollider>().Radius = (k == 0 ? 4f : 3.2f - k * 0.15f) * SerpentScale;
            // On the joint, where the segment is, not under its scaled mesh: a lock marker takes its anchor's scale.
            if (k % 2 == 1 && k < 8) new SceneObject("LockOn", joint.Transform);
            if (k == 0) new SceneObject("EnemyT01B1BomPoint", mesh.Transform).Transform.LocalPosition = new Vector3(0f, -0.5f, 6f);
            parent = joint.Transform;
        }
        var s = root.AddComponent<EnemyT01B1>();
        s.Level = level;
        s.PowerValue = SerpentPower;
        s.EnemyBomPrefab = Templates.Load(ShotsByLevel[level]);
        BossParticles(s);
    }

    static void BossParticles(EnemyBoss b)
    {
        LargeParticles(b);
        b.ExplosionParticle1 = Templates.Load(BossTemplates.BossExplosionPath);
        b.ExplosionLineParticle = Templates.Load(BossTemplates.BossExplosionLinePath);
        b.ExplosionParticle2 = Templates.Load(BossTemplates.BossExplosionLastPath);
    }

    /// <summary>The fly-by: a straight serpent of the same build in cooler colours, its collider "EnemyT01B2" under the root.</summary>
    static void BuildFlyBy(SceneObject root)
    {
        for (int k = 0; k < EnemyT01B1.Joints; k++)
        {
            var mesh = new SceneObject($"EnemyT01B2Mesh{k}", root.Transform);
            mesh.Transform.LocalPosition = new Vector3(0f, 0f, -k * FlyBySegmentLength);
            mesh.Transform.LocalScale = new Vector3(FlyByScale);
            Part(mesh, k == 0 ? LargeModels.SerpentHead(FlyByScales, SerpentBelly, SerpentEye) : LargeModels.SerpentSegment(k, FlyByScales, SerpentBelly, SerpentFin), "EnemyT01B2");
        }
        var col = new SceneObject("EnemyT01B2", root.Transform);
        col.Tag = "Enemy";
        var box = col.AddComponent<BoxCollider>();
        box.Size = new Vector3(7f * FlyByScale, 7f * FlyByScale, EnemyT01B1.Joints * FlyBySegmentLength);
        box.Center = new Vector3(0f, 0f, -(EnemyT01B1.Joints - 1) * FlyBySegmentLength * 0.5f);
        var f = root.AddComponent<EnemyT01B2>();
        f.Bom00ExplosionParticle = Templates.Load(WeaponTemplates.Bom00ExplosionPath);
        f.Bom01ExplosionParticle = Templates.Load(WeaponTemplates.Bom01ExplosionPath);
    }
}
