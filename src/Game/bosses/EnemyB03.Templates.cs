/*
 * Registers one build for twelve fortress paths and assembles each fortress as a tree of named
 * children under the given root. Loading the module adds the registrar, the registrar registers a
 * callback for each path, and BuildFortress does the work when a callback is invoked. The level
 * picks the hull colour here and is passed on to EnemyB03, while the side changes the path alone.
 * Child names are a contract: EnemyB03.FindParts looks up the mesh, hatch, lock points, muzzles
 * and loop points by these exact names.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Enemies;
using Brightvale.Game.Player;

namespace Brightvale.Game.Bosses;

// Templates of the twelve fortresses: four sides of arrival at three levels, one build.
public static partial class LargeTemplates
{
    /// <summary>The launch pattern of each part of the loop: hatches up and down, the flanks, front and back, two quiet parts.</summary>
    public static readonly EnemyB03.F04On[] FortressPatterns =
    [
        EnemyB03.F04On.U4, EnemyB03.F04On.R4, EnemyB03.F04On.NON, EnemyB03.F04On.D4, EnemyB03.F04On.L4,
        EnemyB03.F04On.F4, EnemyB03.F04On.NON, EnemyB03.F04On.B4, EnemyB03.F04On.U4, EnemyB03.F04On.D4,
    ];

    [ModuleInitializer]
    internal static void RegisterFortressTemplates() => Templates.AddRegistrar(RegisterFortresses);

    static void RegisterFortresses()
    {
        for (int lv = 1; lv <= 3; lv++)
            foreach (var side in new[] { "U", "D", "L", "R" })
            {
                // A copy made inside the loop, because the callback runs later and a for loop has
                // one shared lv: read from the callback, lv would be 4 after the loop for each
                // path.
                int level = lv - 1;
                Templates.Register(EnemyFamilies.DefaultPath($"EnemyB03_Air{side}_Lv{lv}_Prefab"), root => BuildFortress(root, level));
            }
    }

    /// <summary>Muzzle position by code: front/back ±100, upper/lower ±14, left/right ±42, the second wave 12 further out.</summary>
    public static Vector3 FortressMuzzle(string code)
    {
        // FUL2 gives z 100 + 12 = 112, y 14 and x -42. Letters other than F, U and L count as
        // back, lower and right, and a code under four characters throws.
        float z = code[0] == 'F' ? 100f : -100f, y = code[1] == 'U' ? 14f : -14f, x = code[2] == 'L' ? -42f : 42f;
        if (code[3] == '2') z += code[0] == 'F' ? 12f : -12f;
        return new Vector3(x, y, z);
    }

    static void BuildFortress(SceneObject root, int level)
    {
        var plate = level switch { 0 => new Color(0.55f, 0.58f, 0.62f), 1 => new Color(0.6f, 0.5f, 0.42f), _ => new Color(0.45f, 0.42f, 0.55f) };
        var glow = new Color(1f, 0.45f, 0.2f);
        Part(new SceneObject("EnemyB03Mesh", root.Transform), LargeModels.Fortress(plate, glow), "EnemyB03");
        var hatch = new SceneObject("EnemyB03Hatch", root.Transform);
        hatch.Transform.LocalPosition = new Vector3(0f, 26.5f, 30f);
        Part(hatch, LargeModels.Hatch(new Color(plate.R * 0.8f, plate.G * 0.8f, plate.B * 0.8f), glow).Transformed(Matrix4x4.CreateScale(8f, 1f, 10f)), "EnemyB03Hatch");
        var g = new SceneObject("Glow", root.Transform);
        g.Transform.LocalPosition = new Vector3(0f, 0f, -172f);
        g.Transform.LocalScale = new Vector3(24f, 12f, 6f);
        MeshRenderer.Attach(g, EnemyModels.ShotBall(1f), WeaponTemplates.Glow(glow.WithAlpha(0.6f), "EnemyB03Glow"));
        var heal = new SceneObject("HealBlue", root.Transform);
        heal.Transform.LocalPosition = new Vector3(0f, 40f, -40f);
        heal.Transform.LocalScale = new Vector3(6f);
        MeshRenderer.Attach(heal, EnemyModels.ShotBall(1f), WeaponTemplates.Glow(new Color(0.3f, 0.7f, 1f, 0.7f), "EnemyB03Heal"));

        // Seventeen colliders along the hull, the shots find the fortress on their parent.
        for (int i = 0; i < 17; i++)
        {
            var c = new SceneObject("EnemyB03", root.Transform);
            c.Tag = "Enemy";
            // Even pieces are wide and centred on the hull, odd ones narrower and 22 higher. They
            // run from z -160 to 160 in steps of 20, each 22 deep. Their exact name is how
            // FindParts collects them.
            c.Transform.LocalPosition = new Vector3(0f, i % 2 == 0 ? 0f : 22f, -160f + i * 20f);
            c.AddComponent<BoxCollider>().Size = i % 2 == 0 ? new Vector3(72f, 26f, 22f) : new Vector3(48f, 20f, 22f);
        }
        Vector3[] locks = [new(0f, 40f, -40f), new(0f, 14f, 150f), new(-36f, 0f, -20f), new(36f, 0f, -20f)];
        for (int i = 0; i < locks.Length; i++) new SceneObject($"LockOn{i}", root.Transform).Transform.LocalPosition = locks[i];
        foreach (var code in EnemyB03.MuzzleCodes)
        {
            var m = new SceneObject("EnemyF04" + code, root.Transform);
            var at = FortressMuzzle(code);
            m.Transform.LocalPosition = at;
            // Out of the hull, sideways and a little up or down.
            m.Transform.LocalRotation = Mathx.LookRotation(new Vector3(MathF.Sign(at.X), MathF.Sign(at.Y) * 0.4f, MathF.Sign(at.Z) * 0.3f));
        }

        // The craft's loop: ten pairs on an ellipse round the hull, alternately above and below, looking at it.
        var loop = new SceneObject("Loop", root.Transform);
        for (int i = 0; i < EnemyB03.Pairs; i++)
        {
            float a0 = MathF.Tau * i / EnemyB03.Pairs, a1 = MathF.Tau * (i + 0.5f) / EnemyB03.Pairs;
            float h = (i % 2 == 0 ? 1f : -1f) * 60f;
            // Part 0 runs from (0, 60, 380) to about (80, 30, 361): its end lies half a step, 18
            // degrees, further round and at half the height. Part 1 starts at 36 degrees and y
            // -60.
            new SceneObject($"PointFrom{i}", loop.Transform).Transform.LocalPosition = new Vector3(MathF.Sin(a0) * 260f, h, MathF.Cos(a0) * 380f);
            new SceneObject($"PointTo{i}", loop.Transform).Transform.LocalPosition = new Vector3(MathF.Sin(a1) * 260f, h * 0.5f, MathF.Cos(a1) * 380f);
            new SceneObject($"PointFromLookAt{i}", loop.Transform);
            new SceneObject($"PointToLookAt{i}", loop.Transform).Transform.LocalPosition = new Vector3(0f, 0f, MathF.Cos(a1) * 100f);
        }

        var f = root.AddComponent<EnemyB03>();
        f.Level = level;
        // Each fortress gets its own array, so changing one's patterns leaves the shared table as
        // it is.
        f.F04OnType = (EnemyB03.F04On[])FortressPatterns.Clone();
        f.EnemyF04Prefab = Templates.Load(EnemyTemplates.EnemyF04_B03Path);
        BossParticles(f);
    }
}
