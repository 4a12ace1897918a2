using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

/// <summary>
/// The three reticle levels below "Aiming". Each has two rings ("Aiming00" solid, "Aiming01" dashed,
/// spun by the craft) and an "AimingTop" on the rim, whose screen distance from the centre is the
/// lock radius. Lv2 is 1.5 and Lv3 twice the Lv1 radius; colours follow the lock-on gauge's levels.
/// </summary>
public static class ReticleModel
{
    public const float Lv1Radius = 2f;

    public static readonly Color Lv1Color = Color.FromBytes(71, 133, 255);
    public static readonly Color Lv2Color = Color.FromBytes(71, 255, 149);
    public static readonly Color Lv3Color = Color.FromBytes(214, 255, 71);

    public static void Build(SceneObject aiming)
    {
        Level(aiming.Transform, "Lv1", Lv1Radius, Lv1Color);
        Level(aiming.Transform, "Lv2", Lv1Radius * 1.5f, Lv2Color);
        Level(aiming.Transform, "Lv3", Lv1Radius * 2f, Lv3Color);
        // A small centre dot shared by all levels.
        Parts.Part(aiming.Transform, "Centre", Mesh.Sphere(0.09f, 10, 8), Parts.Glow(Color.White, "ReticleCentre", 0.8f), Vector3.Zero);
    }

    static void Level(Transform aiming, string name, float radius, Color color)
    {
        var level = Parts.Empty(aiming, name);
        var solid = Parts.Glow(color, name + "Ring", 0.85f);
        var dash = Parts.Glow(color, name + "Dash", 0.6f);

        // Rings lie around their local y axis; the craft turns them to face forward as it spins them.
        var ring0 = Parts.Empty(level.Transform, "Aiming00", default, new Vector3(0, 90, 90));
        Parts.Part(ring0.Transform, "Ring", Mesh.Torus(radius, 0.05f, 48, 6), solid, Vector3.Zero);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            Parts.Part(ring0.Transform, "Tick" + i, Mesh.Box(0.08f, 0.12f, 0.4f), solid,
                new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), new Vector3(0, -a * 180f / MathF.PI, 0));
        }

        var ring1 = Parts.Empty(level.Transform, "Aiming01", default, new Vector3(0, 90, 90));
        float inner = radius * 0.78f;
        const int dashes = 12;
        for (int i = 0; i < dashes; i++)
        {
            float a = i * MathF.PI * 2f / dashes;
            Parts.Part(ring1.Transform, "Dash" + i, Mesh.Box(0.32f * radius / Lv1Radius, 0.06f, 0.07f), dash,
                new Vector3(MathF.Cos(a) * inner, 0, MathF.Sin(a) * inner), new Vector3(0, -a * 180f / MathF.PI + 90f, 0));
        }

        // The point on the rim straight above the centre that measures the radius on screen. It draws
        // nothing: it stays active whichever level is shown, and only the shown level may be seen.
        Parts.Empty(level.Transform, "AimingTop", new Vector3(0, radius, 0));
    }
}
