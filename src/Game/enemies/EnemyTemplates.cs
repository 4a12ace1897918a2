using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

/// <summary>Templates of the enemies built here.</summary>
public static class EnemyTemplates
{
    public const string EnemyF01TutorialPath = "Prefabs/Enemy/EnemyF01Tutorial";

    static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        WeaponTemplates.Register();
        Templates.Register(EnemyF01TutorialPath, BuildTutorialTarget);
    }

    /// <summary>A small dart fighter: swept wings, a glowing canopy and tail fin, nose along +z.</summary>
    public static Mesh FighterMesh(Color hull, Color wing, Color glow)
    {
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Cone(0.55f, 3.2f, 10).Transformed(Matrix4x4.CreateRotationX(MathF.PI / 2)), Matrix4x4.CreateTranslation(0, 0, -1.2f), hull),
            new(Mesh.Box(4.2f, 0.12f, 1.2f), Matrix4x4.CreateTranslation(0, 0, -0.9f), wing),
            new(Mesh.Box(0.12f, 0.9f, 0.8f), Matrix4x4.CreateTranslation(0, 0.45f, -1.1f), wing),
            new(Mesh.Sphere(0.32f, 10, 6), Matrix4x4.CreateScale(1f, 0.7f, 1.6f) * Matrix4x4.CreateTranslation(0, 0.3f, 0.2f), glow),
            new(Mesh.Box(0.25f, 0.25f, 0.6f), Matrix4x4.CreateTranslation(-1.9f, 0, -0.6f), glow),
            new(Mesh.Box(0.25f, 0.25f, 0.6f), Matrix4x4.CreateTranslation(1.9f, 0, -0.6f), glow),
        };
        return Mesh.Merge(parts, name: "Fighter");
    }

    /// <summary>
    /// The fighter model is built at a 4-unit span; at the 40-60 units where targets sit it came out a
    /// few pixels tall, so the visible body is drawn this much larger (the lock point stays the rig).
    /// </summary>
    public const float FighterScale = 2.5f;

    static void BuildTutorialTarget(SceneObject root)
    {
        // Root: the component, travelling in the craft's frame. Rig "EnemyF01Tutorial": the banking body,
        // the lock point and the collider the shots recognise. Mesh below it.
        var rig = new SceneObject("EnemyF01Tutorial", root.Transform);
        rig.Tag = "Enemy";
        var col = rig.AddComponent<SphereCollider>();
        col.Radius = 2.2f * FighterScale;
        var mesh = new SceneObject("EnemyF01Mesh", rig.Transform);
        // Faces the craft: the target flies ahead of it, nose back towards the player.
        mesh.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        mesh.Transform.LocalScale = new Vector3(FighterScale);
        var material = new Material(new Color(1f, 1f, 1f), "TutorialTarget");
        MeshRenderer.Attach(mesh, FighterMesh(new Color(0.95f, 0.55f, 0.15f), new Color(0.3f, 0.3f, 0.36f), new Color(1f, 0.9f, 0.3f)), material);

        var enemy = root.AddComponent<EnemyF01Tutorial>();
        enemy.ExplosionParticle = Templates.Load(WeaponTemplates.ExplosionPath);
    }
}
