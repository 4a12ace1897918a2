using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Player;

namespace Brightvale.Game.Enemies;

/// <summary>Templates of the two fighter formations.</summary>
public static class FormationTemplates
{
    public const string EnemyF05Path = EnemyFamilies.TemplateFolder + "EnemyF05";
    public static readonly string EnemyF05AirPath = EnemyFamilies.DefaultPath("EnemyF05_Air_Prefab");
    public static readonly string EnemyF06AirPath = EnemyFamilies.DefaultPath("EnemyF06_Air_Prefab");

    /// <summary>Drawn size of the formation fighters (the fighter model is built at a 4-unit span).</summary>
    public const float Scale = 3f;

    /// <summary>
    /// The banking group in the leader's frame: five fighters in a wedge whose point is lifted over the leader's line,
    /// the others 18 and 34 to its sides; the outer ones fire a little later so each pass is a ripple of shots rather
    /// than one burst. The group is made 4 behind the craft with its heading and overtakes it at once, the leader's
    /// root straight through the craft's: a member on that line flew through the camera. Rolling about its own nose a
    /// member sweeps a disc some 6.3 round it, and the camera rides up to 5.3 over the craft's root and 5 to its side, so
    /// the point flies 18 over the line and the others 18 out at the least, clear of the camera's room (5 round it) and
    /// of its sight of the craft wherever the player steers.
    /// </summary>
    public static readonly (Vector3 At, float Delay)[] BankingMembers =
    [
        (new(0, 18f, 0), 0f), (new(-18f, 0, -12f), 0.1f), (new(18f, 0, -12f), 0.1f), (new(-34f, 0, -24f), 0.2f), (new(34f, 0, -24f), 0.2f),
    ];

    [ModuleInitializer]
    internal static void RegisterTemplates() => Templates.AddRegistrar(Register);

    static void Register()
    {
        Templates.Register(EnemyF05Path, BuildLooper);
        Templates.Register(EnemyF05AirPath, BuildLoopingFormation);
        Templates.Register(EnemyF06AirPath, BuildBankingFormation);
    }

    /// <summary>
    /// Path point k of a group, in the craft's frame: a loop 420 ahead and 300 behind, swinging out to
    /// the group's side (sx) and level (sy); the first half (0 to 9) lies ahead of the craft, the second
    /// behind it, so the flight is always in front of the craft once it has faced about.
    /// </summary>
    public static Vector3 PathPoint(int k, float sx, float sy)
    {
        float a = MathF.Tau * k / EnemyF05Master.PathPoints;
        float z = k < 10 ? 150f + 270f * MathF.Sin(a) : -150f + 150f * MathF.Sin(a);
        float x = sx * (50f + 110f * MathF.Sin(a * 0.5f));
        float y = sy * (25f + 20f * MathF.Sin(a * 2f));
        return new Vector3(x, y, z);
    }

    static void BuildLoopingFormation(SceneObject root)
    {
        for (int g = 0; g < EnemyF05Master.Groups.Length; g++)
        {
            var name = EnemyF05Master.Groups[g];
            float sx = name.EndsWith('L') ? -1f : 1f, sy = name[5] == 'D' ? -1f : 1f;
            var group = new SceneObject(name, root.Transform);
            for (int k = 0; k < EnemyF05Master.PathPoints; k++)
                new SceneObject($"Point{k:D2}", group.Transform).Transform.LocalPosition = PathPoint(k, sx, sy);
        }
        root.AddComponent<EnemyF05Master>().EnemyF05Prefab = Templates.Load(EnemyF05Path);
    }

    static void BuildLooper(SceneObject root)
    {
        root.Tag = "Enemy";
        root.AddComponent<SphereCollider>().Radius = 2.2f * Scale;
        var angle = new SceneObject("EnemyF05Angle", root.Transform);
        var mesh = new SceneObject("EnemyF05Mesh", angle.Transform);
        mesh.Transform.LocalScale = new Vector3(Scale);
        MeshRenderer.Attach(mesh, EnemyTemplates.FighterMesh(new Color(0.85f, 0.25f, 0.3f), new Color(0.3f, 0.3f, 0.36f), new Color(1f, 0.8f, 0.3f)), new Material(Color.White, "EnemyF05"));
        var m = root.AddComponent<EnemyF05>();
        m.EnemyBomPrefab = Templates.Load(EnemyTemplates.EnemyBom00Path);
        m.ExplosionParticle = Templates.Load(WeaponTemplates.ExplosionPath);
    }

    static void BuildBankingFormation(SceneObject root)
    {
        foreach (var (at, delay) in BankingMembers)
        {
            var member = new SceneObject("EnemyF06", root.Transform) { Tag = "Enemy" };
            member.Transform.LocalPosition = at;
            member.AddComponent<SphereCollider>().Radius = 2.2f * Scale;
            var mesh = new SceneObject("EnemyF06Mesh", member.Transform);
            mesh.Transform.LocalScale = new Vector3(Scale);
            MeshRenderer.Attach(mesh, EnemyTemplates.FighterMesh(new Color(0.25f, 0.55f, 0.85f), new Color(0.85f, 0.85f, 0.9f), new Color(0.4f, 1f, 0.9f)), new Material(Color.White, "EnemyF06"));
            var m = member.AddComponent<EnemyF06>();
            m.EnemyBomOnDelay = delay;
            m.EnemyBomPrefab = Templates.Load(EnemyTemplates.EnemyBom00Path);
            m.ExplosionParticle = Templates.Load(WeaponTemplates.ExplosionPath);
        }
        root.AddComponent<EnemyF06Master>().EnemyOnCount = BankingMembers.Length;
    }
}
