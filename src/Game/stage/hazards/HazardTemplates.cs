using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Enemies;
using Brightvale.Game.Player;
using Brightvale.Game.Player.Models;
using Color = Brightvale.Engine.Maths.Color;

namespace Brightvale.Game.Stage.Hazards;

/// <summary>
/// Templates of the route's hazards: the large asteroid, the asteroid cluster and the blasts of rock
/// and bone. The bones themselves stand in the stage templates (<see cref="BoneModel"/>).
/// </summary>
public static class HazardTemplates
{
    public const string AsteroidLPath = "Prefabs/Enemy/AsteroidL";
    public const string AsteroidSPath = "Prefabs/Enemy/AsteroidS";
    public const string RockBlastPath = "Prefabs/Effect/ExplosionAsteroid";
    public const string BoneBlastPath = "Prefabs/Effect/ExplosionBone";

    /// <summary>The large asteroid's radius: big enough to read at its 300 to 400 units' stand-off.</summary>
    public const float AsteroidRadius = 30f;
    public const float ClusterRockRadius = 8f;

    /// <summary>The large asteroid's drones: sweepers, which turn back from the bays and home on the craft.</summary>
    public const string DronePath = EnemyTemplates.EnemyF04_B03Path;

    static readonly Lazy<Looks> looks = new(() => new Looks());

    sealed class Looks
    {
        public readonly AsteroidModel.Shape Large = new(AsteroidRadius, 7);
        public readonly Mesh[] LargeChunks;
        public readonly Mesh[] ClusterRocks;
        public readonly Material Rock = AsteroidModel.RockMaterial();
        public readonly Material Crystal = AsteroidModel.CrystalMaterial();

        public Looks()
        {
            LargeChunks = new Mesh[AsteroidL.ChunkCount];
            for (int i = 0; i < LargeChunks.Length; i++) LargeChunks[i] = AsteroidModel.Octant(Large, i, 7);
            ClusterRocks = new Mesh[4];
            for (int i = 0; i < ClusterRocks.Length; i++) ClusterRocks[i] = AsteroidModel.Rock(new AsteroidModel.Shape(ClusterRockRadius, 40 + i, 14), 40 + i);
        }
    }

    [ModuleInitializer]
    internal static void RegisterTemplates() => Templates.AddRegistrar(Register);

    static void Register()
    {
        Templates.Register(AsteroidLPath, BuildAsteroidL);
        Templates.Register(AsteroidSPath, BuildAsteroidS);
        Templates.Register(RockBlastPath, BuildRockBlast);
        Templates.Register(BoneBlastPath, BuildBoneBlast);
    }

    static void Sparks(Hazard h)
    {
        h.Bom00ExplosionParticle = Templates.Load(WeaponTemplates.Bom00ExplosionPath);
        h.Bom01ExplosionParticle = Templates.Load(WeaponTemplates.Bom01ExplosionPath);
    }

    // Root "AsteroidL(Clone)": the component and the collider the shots hit while it is whole. "Rolling":
    // the spinning body, carrying the eight chunks "AsteroidSub0".."7" (each with its hittable child
    // "AsteroidS"). "EnemyF04L"/"EnemyF04R": the drone bays either side, facing back and out.
    static void BuildAsteroidL(SceneObject root)
    {
        var l = looks.Value;
        root.Tag = "Enemy";
        var body = root.AddComponent<SphereCollider>();
        body.Radius = AsteroidRadius * 0.95f;
        var asteroid = root.AddComponent<AsteroidL>();
        Sparks(asteroid);
        asteroid.ExplosionParticle = Templates.Load(RockBlastPath);
        asteroid.EnemyF04Prefab = Templates.Load(DronePath);

        var rolling = new SceneObject("Rolling", root.Transform);
        asteroid.GameObjectRolling = rolling;
        for (int i = 0; i < AsteroidL.ChunkCount; i++)
        {
            var chunk = new SceneObject($"AsteroidSub{i}", rolling.Transform);
            chunk.Transform.LocalPosition = AsteroidModel.OctantCentre(l.Large, i);
            var sub = Chunk<AsteroidLSub, AsteroidLSub2>(chunk, root, "AsteroidS", l.LargeChunks[i], AsteroidRadius * 0.4f);
            sub.GameObjectRolling = rolling;
            asteroid.GameObjectAsteroidSub[i] = chunk;
        }

        float bay = AsteroidRadius * 1.15f;
        asteroid.GameObjectEnemyF04L = Parts.Empty(root.Transform, "EnemyF04L", new Vector3(-bay, 0, 0), new Vector3(0, -135, 0));
        asteroid.GameObjectEnemyF04R = Parts.Empty(root.Transform, "EnemyF04R", new Vector3(bay, 0, 0), new Vector3(0, 135, 0));
    }

    // A chunk: its component on the chunk object, and the visible, hittable child the shots know by
    // name, with the crystals in the first material slot (the one the flash lights) and the contact trigger.
    static TChunk Chunk<TChunk, TContact>(SceneObject chunk, SceneObject owner, string name, Mesh mesh, float radius)
        where TChunk : AsteroidChunk, new() where TContact : AsteroidChunkContact, new()
    {
        var l = looks.Value;
        var visible = new SceneObject(name, chunk.Transform) { Tag = "Enemy" };
        var r = MeshRenderer.Attach(visible, mesh, l.Crystal);
        r.SharedMaterials = [l.Crystal, l.Rock];
        visible.AddComponent<SphereCollider>().Radius = radius;
        visible.AddComponent<TContact>();
        var sub = chunk.AddComponent<TChunk>();
        sub.GameObjectAsteroidL = owner;
        sub.GameObjectAsteroidS = visible;
        Sparks(sub);
        sub.ExplosionParticle = Templates.Load(RockBlastPath);
        return sub;
    }

    /// <summary>Where the cluster's rocks start and where each flies first, in the craft's frame.</summary>
    public static (Vector3 start, Vector3 target) ClusterLayout(int i)
    {
        float a = i * MathF.Tau / AsteroidS.ChunkCount;
        var start = new Vector3(MathF.Cos(a) * 140f, 25f + MathF.Sin(a) * 70f, 330f + (i % 3) * 25f);
        var target = new Vector3(MathF.Cos(a + 0.4f) * 24f, 2f + MathF.Sin(a + 0.4f) * 14f, 115f);
        return (start, target);
    }

    // Root "AsteroidS(Clone)", made a child of the craft. Eight inactive rocks "AsteroidSub0".."7" (each
    // with its hittable child "AsteroidS2") and their first targets "PointTarget0".."7".
    static void BuildAsteroidS(SceneObject root)
    {
        var l = looks.Value;
        var cluster = root.AddComponent<AsteroidS>();
        for (int i = 0; i < AsteroidS.ChunkCount; i++)
        {
            var (start, target) = ClusterLayout(i);
            var point = Parts.Empty(root.Transform, $"PointTarget{i}", target);
            var rock = new SceneObject($"AsteroidSub{i}", root.Transform);
            rock.Transform.LocalPosition = start;
            rock.Transform.LocalRotation = Mathx.LookRotation(target - start, Mathx.Up);
            var sub = Chunk<AsteroidSSub, AsteroidSSub2>(rock, root, "AsteroidS2", l.ClusterRocks[i % l.ClusterRocks.Length], ClusterRockRadius * 1.1f);
            sub.GameObjectAsteroidS!.Transform.LocalEulerAngles = new Vector3(i * 37f, i * 53f, i * 19f);
            sub.GameObjectPointTarget = point;
            rock.SetActive(false);
            cluster.GameObjectAsteroidSub[i] = rock;
        }
    }

    // Rock dust, thrown fragments and a cyan flash of the crystals.
    static void BuildRockBlast(SceneObject root)
    {
        var dust = ParticleSystem.AddBurstEffect(root, 36, new Color(0.62f, 0.56f, 0.5f), 22f, 5f, 1.4f);
        dust.Damping = 1.5f;
        var bits = new SceneObject("Fragments", root.Transform);
        ParticleSystem.AddBurstEffect(bits, 24, new Color(0.35f, 0.3f, 0.27f), 40f, 2.2f, 1.6f);
        var glow = new SceneObject("Crystal", root.Transform);
        var flash = ParticleSystem.AddBurstEffect(glow, 18, new Color(0.4f, 1f, 1f), 14f, 6f, 0.5f);
        flash.Damping = 3f;
    }

    // A puff of bone dust with white splinters.
    static void BuildBoneBlast(SceneObject root)
    {
        var dust = ParticleSystem.AddBurstEffect(root, 30, new Color(0.95f, 0.92f, 0.82f), 16f, 4f, 1.2f);
        dust.Damping = 1.5f;
        var bits = new SceneObject("Splinters", root.Transform);
        ParticleSystem.AddBurstEffect(bits, 20, new Color(1f, 1f, 0.95f), 30f, 1.5f, 1f);
    }
}
