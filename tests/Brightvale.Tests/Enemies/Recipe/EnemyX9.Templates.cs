using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Tests.Enemies;

/// <summary>
/// The scratch family's template under its holder field's path: the root is the enemy, the collider a
/// child of its own name. A collider on the root would be named after the instance, "EnemyX9_Air(Clone)",
/// which is what the hit table would have to list.
/// </summary>
public static class EnemyX9Templates
{
    public static readonly string Path = EnemyFamilies.DefaultPath("EnemyX9_Air_Prefab");
    public const string ColliderName = "EnemyX9";

    static readonly Color Hull = new(0.78f, 0.32f, 0.26f), Wing = new(0.46f, 0.2f, 0.2f), Glow = new(1f, 0.78f, 0.3f);

    [ModuleInitializer]
    internal static void RegisterTemplates()
    {
        Templates.AddRegistrar(() => Templates.Register(Path, Build));
        // The game's families write this row into ShotHitTable's own table: Add(One<EnemyX9>(Where.Parent), "EnemyX9");
        ShotHitTable.AddRows(ShotHitTable.One<EnemyX9>(ShotHitTable.Where.Parent), ColliderName);
    }

    static void Build(SceneObject root)
    {
        root.Tag = "Enemy";
        var mesh = new SceneObject("EnemyX9Mesh", root.Transform);
        MeshRenderer.Attach(mesh, EnemyModels.DeltaFighter(Hull, Wing, Glow), new Material(Color.White, "EnemyX9"));
        var body = new SceneObject(ColliderName, root.Transform) { Tag = "Enemy" };
        body.AddComponent<SphereCollider>().Radius = 6f;
        root.AddComponent<EnemyX9>().ExplosionParticle = Templates.Load(WeaponTemplates.ExplosionPath);
    }
}
