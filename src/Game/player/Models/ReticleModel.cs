using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Player.Models;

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

    /// <summary>Line widths: a bright core and a dark rim around it, so the rings read on a white day sky and on a night sky alike.</summary>
    public const float RingTube = 0.085f, RimTube = 0.14f, RimFlat = 0.3f;
    public static readonly Color RimColor = Color.FromBytes(8, 14, 34);

    public static void Build(SceneObject aiming)
    {
        Level(aiming.Transform, "Lv1", Lv1Radius, Lv1Color);
        Level(aiming.Transform, "Lv2", Lv1Radius * 1.5f, Lv2Color);
        Level(aiming.Transform, "Lv3", Lv1Radius * 2f, Lv3Color);
        // A small centre dot shared by all levels.
        Parts.Part(aiming.Transform, "Centre", Mesh.Sphere(0.11f, 10, 8), WeaponTemplates.Solid(Color.White, "ReticleCentre"), Vector3.Zero);
    }

    static void Level(Transform aiming, string name, float radius, Color color)
    {
        var level = Parts.Empty(aiming, name);
        // Opaque and unlit: a see-through line of the sky's own brightness is what made it faint.
        var solid = WeaponTemplates.Solid(Brighter(color), name + "Ring");
        var dash = WeaponTemplates.Solid(color, name + "Dash");
        var rim = WeaponTemplates.Solid(RimColor, name + "Rim");
        // The rim is flattened along the ring's axis (towards the camera), so the bright line lies on top of it.
        var flat = new Vector3(1f, RimFlat, 1f);

        // Rings lie around their local y axis; the craft turns them to face forward as it spins them.
        var ring0 = Parts.Empty(level.Transform, "Aiming00", default, new Vector3(0, 90, 90));
        Parts.Part(ring0.Transform, "Ring", Mesh.Torus(radius, RingTube, 48, 6), solid, Vector3.Zero);
        Parts.Part(ring0.Transform, "RingRim", Mesh.Torus(radius, RimTube, 48, 6), rim, Vector3.Zero, default, flat);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            Parts.Part(ring0.Transform, "Tick" + i, Mesh.Box(0.1f, 0.12f, 0.45f), solid,
                new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), new Vector3(0, -a * 180f / MathF.PI, 0));
        }

        var ring1 = Parts.Empty(level.Transform, "Aiming01", default, new Vector3(0, 90, 90));
        float inner = radius * 0.78f;
        const int dashes = 12;
        float dashLength = 0.32f * radius / Lv1Radius;
        for (int i = 0; i < dashes; i++)
        {
            float a = i * MathF.PI * 2f / dashes;
            var at = new Vector3(MathF.Cos(a) * inner, 0, MathF.Sin(a) * inner);
            var turn = new Vector3(0, -a * 180f / MathF.PI + 90f, 0);
            Parts.Part(ring1.Transform, "Dash" + i, Mesh.Box(dashLength, 0.08f, 0.09f), dash, at, turn);
            Parts.Part(ring1.Transform, "DashRim" + i, Mesh.Box(dashLength + 0.08f, 0.04f, 0.17f), rim, at, turn);
        }

        // The point on the rim straight above the centre that measures the radius on screen. It draws
        // nothing: it stays active whichever level is shown, and only the shown level may be seen.
        Parts.Empty(level.Transform, "AimingTop", new Vector3(0, radius, 0));
    }

    static Color Brighter(Color c) => new(c.R * 0.75f + 0.25f, c.G * 0.75f + 0.25f, c.B * 0.75f + 0.25f);
}
