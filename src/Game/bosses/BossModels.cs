using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Game.Enemies;

namespace Brightvale.Game.Bosses;

/// <summary>
/// Procedural models of the bosses, nose along +z, in world units: they fight at 400 to 1200 units, so
/// the silhouettes are big and plain, with the guns, bays and lock points in contrasting colours.
/// </summary>
public static class BossModels
{
    static Mesh Cached(string key, Func<Mesh> make) => EnemyModels.Cached(key, make);

    static readonly Matrix4x4 AlongZ = EnemyModels.AlongZ;

    static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// The battleship: a 320-unit hull from −120 (stern) to +200 (bow), a stepped bridge tower, two gun
    /// turrets on the flanks and glowing engines at the stern. Nothing hangs below the hull: its circles
    /// cross the craft lengthwise at the height of its root, so the template seats it above that. The mast
    /// is short: the salvo's roll swings it under the hull, and its light stays the height of a fight over the sea.
    /// </summary>
    public static Mesh Battleship(Color hull, Color deck, Color glow) => Cached($"s01{hull}{deck}{glow}", () =>
    {
        var dark = new Color(hull.R * 0.5f, hull.G * 0.5f, hull.B * 0.5f);
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Box(56f, 34f, 240f), At(0, 0, 20f), hull),
            new(Mesh.Cone(28f, 80f, 4).Transformed(AlongZ * Matrix4x4.CreateRotationZ(MathF.PI / 4)), Matrix4x4.CreateScale(1.4f, 0.85f, 1f) * At(0, 0, 180f), hull),
            new(Mesh.Box(40f, 10f, 200f), At(0, 22f, 10f), deck),
            new(Mesh.Box(30f, 40f, 50f), At(0, 47f, -40f), deck),
            new(Mesh.Box(20f, 30f, 30f), At(0, 82f, -45f), dark),
            new(Mesh.Cylinder(2.5f, 30f, 6), At(0, 110f, -45f), dark),
            new(Mesh.Box(120f, 6f, 40f), At(0, 0, -90f), dark),
            new(Mesh.Cylinder(12f, 16f, 10).Transformed(AlongZ), At(-18f, 0, -122f), glow),
            new(Mesh.Cylinder(12f, 16f, 10).Transformed(AlongZ), At(18f, 0, -122f), glow),
        };
        foreach (float side in new[] { -1f, 1f })
        {
            parts.Add(new(Mesh.Cylinder(10f, 12f, 10), At(side * 32f, 6f, 60f), dark));
            parts.Add(new(Mesh.Cylinder(3f, 40f, 8).Transformed(AlongZ), At(side * 32f, 6f, 85f), glow));
            parts.Add(new(Mesh.Box(6f, 6f, 24f), At(side * 62f, 0, -90f), glow));
        }
        return Mesh.Merge(parts, name: "Battleship");
    });

    /// <summary>
    /// The attack ship: a flat 400-unit arrow from −180 to +220 with swept wings spanning 140, a raised
    /// tail boom with twin fins, a dark canopy strip and long glowing engine pods on the wings. The wings
    /// sit high on the hull, their pods on top: the craft chases the ship's line and the ship's runs pass
    /// it some 45 to 60 to a side, under the wings, while the hull itself stays on the line the craft
    /// shoots along as far back as the wing roots.
    /// </summary>
    public static Mesh AttackShip(Color hull, Color wing, Color glow) => Cached($"s02{hull}{wing}{glow}", () =>
    {
        var dark = new Color(hull.R * 0.45f, hull.G * 0.45f, hull.B * 0.45f);
        var parts = new List<Mesh.Part>
        {
            // On the line from the wing roots forward, its top up to the wings' underside.
            new(Mesh.Box(40f, AttackShipWing + 11f, 170f), At(0, (AttackShipWing - 13f) / 2f, 25f), hull),
            new(Mesh.Cone(20f, 110f, 6).Transformed(AlongZ), Matrix4x4.CreateScale(1f, 0.6f, 1f) * At(0, 0, 165f), hull),
            new(Mesh.Box(14f, 8f, 90f), At(0, AttackShipWing, 60f), dark),
            // The tail boom over the wake, an exhaust plate where the hull on the line ends.
            new(Mesh.Box(30f, 14f, 120f), At(0, AttackShipTail + 7f, -115f), hull),
            new(Mesh.Box(28f, 14f, 2f), At(0, 0, -61f), glow),
        };
        foreach (float side in new[] { -1f, 1f })
        {
            parts.Add(new(Mesh.Box(60f, 5f, 110f), Matrix4x4.CreateRotationY(side * 0.55f) * At(side * 48f, AttackShipWing, -60f), wing));
            parts.Add(new(Mesh.Box(4f, 30f, 50f), Matrix4x4.CreateRotationZ(side * 0.3f) * At(side * 16f, AttackShipTail + 27f, -150f), wing));
            parts.Add(new(Mesh.Cylinder(9f, 90f, 10).Transformed(AlongZ), At(side * 55f, AttackShipWing + 11f, -90f), dark));
            parts.Add(new(Mesh.Cylinder(7f, 10f, 10).Transformed(AlongZ), At(side * 55f, AttackShipWing + 11f, -138f), glow));
            parts.Add(new(Mesh.Box(6f, 6f, 30f), At(side * 68f, AttackShipWing, -20f), glow));
        }
        parts.Add(new(Mesh.Cylinder(7f, 10f, 10).Transformed(AlongZ), At(0, AttackShipTail + 7f, -177f), glow));
        return Mesh.Merge(parts, name: "AttackShip");
    });

    /// <summary>
    /// How high on the attack ship's hull its wings sit: the runs of a long fight climb and dive, so late
    /// passes come up to 9 above the root's line with the camera just over the craft.
    /// </summary>
    public const float AttackShipWing = 17f;

    /// <summary>
    /// The underside of the attack ship's raised tail boom: after each pass the craft swings in behind
    /// the ship across its wake, 80 to 160 behind the root, so nothing of the ship behind −60 is on its line.
    /// </summary>
    public const float AttackShipTail = 14f;

    /// <summary>The walker's body: a domed 60-unit hull with a glowing eye slit, a gun snout ahead and vents.</summary>
    public static Mesh WalkerBody(Color hull, Color trim, Color glow) => Cached($"w02{hull}{trim}{glow}", () =>
    {
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Sphere(30f, 24, 14), Matrix4x4.CreateScale(1f, 0.55f, 1.1f), hull),
            new(Mesh.Cylinder(31f, 8f, 24), At(0, -4f, 0), trim),
            new(Mesh.Box(34f, 4f, 4f), At(0, 6f, 31f), glow),
            new(Mesh.Cylinder(4f, 26f, 10).Transformed(AlongZ), At(0, -6f, 40f), trim),
            new(Mesh.Sphere(5f, 10, 6), At(0, -6f, 53f), glow),
        };
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 4 + i * MathF.PI / 2;
            parts.Add(new(Mesh.Box(6f, 8f, 6f), At(MathF.Sin(a) * 24f, 12f, MathF.Cos(a) * 24f), glow));
        }
        return Mesh.Merge(parts, name: "WalkerBoss");
    });

    /// <summary>A walker leg: a thigh from the hip out, a shin down to a splayed foot (the hip at the origin).</summary>
    public static Mesh WalkerBossLeg(Color trim, Color hull) => Cached($"w02leg{trim}{hull}", () =>
    {
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Box(8f, 8f, 34f), Matrix4x4.CreateRotationX(-0.5f) * At(0, 8f, 15f), hull),
            new(Mesh.Sphere(7f, 10, 6), At(0, 16f, 30f), trim),
            new(Mesh.Cylinder(4f, 56f, 8), At(0, -12f, 32f), trim),
            new(Mesh.Cone(10f, 8f, 8), At(0, -44f, 32f), hull),
        };
        return Mesh.Merge(parts, name: "WalkerBossLeg");
    });

    /// <summary>The crystal on the walker's base.</summary>
    public static Mesh Crystal(Color c) => Cached($"crystal{c}", () => Mesh.Merge(
    [
        new(Mesh.Cone(8f, 20f, 6), Matrix4x4.Identity, c),
        new(Mesh.Cone(8f, 14f, 6), Matrix4x4.CreateRotationX(MathF.PI), c),
    ], name: "Crystal"));

    /// <summary>
    /// The carrier: a 1100-unit hull from −550 to +550 with a flight deck, a bridge island, a keel,
    /// lit bay mouths on both flanks, top and bottom, and a row of engines at the stern.
    /// </summary>
    public static Mesh Carrier(Color hull, Color deck, Color glow) => Cached($"s03{hull}{deck}{glow}", () =>
    {
        var dark = new Color(hull.R * 0.5f, hull.G * 0.5f, hull.B * 0.5f);
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Box(200f, 120f, 900f), At(0, 0, -50f), hull),
            new(Mesh.Cone(100f, 200f, 4).Transformed(AlongZ * Matrix4x4.CreateRotationZ(MathF.PI / 4)), Matrix4x4.CreateScale(1.4f, 0.85f, 1f) * At(0, 0, 500f), hull),
            new(Mesh.Box(260f, 16f, 1000f), At(0, 68f, 0), deck),
            new(Mesh.Box(50f, 110f, 160f), At(80f, 130f, -120f), dark),
            new(Mesh.Box(30f, 60f, 60f), At(80f, 210f, -130f), deck),
            new(Mesh.Box(40f, 90f, 500f), At(0, -100f, -40f), dark),
            new(Mesh.Box(60f, 30f, 8f), At(0, -150f, 100f), glow),
            new(Mesh.Box(60f, 8f, 30f), At(0, 80f, 300f), glow),
        };
        foreach (float side in new[] { -1f, 1f })
        {
            parts.Add(new(Mesh.Box(8f, 50f, 180f), At(side * 101f, 0, 0), glow));
            for (int i = 0; i < 3; i++)
                parts.Add(new(Mesh.Cylinder(24f, 30f, 12).Transformed(AlongZ), At(side * (40f + i * 30f) - side * 30f, (i - 1) * 36f, -505f), glow));
        }
        return Mesh.Merge(parts, name: "Carrier");
    });

    /// <summary>The turret base: a squat drum, its mount along local z (the barrel is a separate part).</summary>
    public static Mesh TurretBase(Color hull, Color trim) => Cached($"c01{hull}{trim}", () => Mesh.Merge(
    [
        new(Mesh.Cylinder(14f, 10f, 14).Transformed(AlongZ), At(0, 0, 5f), trim),
        new(Mesh.Sphere(11f, 12, 8), Matrix4x4.CreateScale(1f, 1f, 0.7f) * At(0, 0, 10f), hull),
    ], name: "TurretBase"));

    /// <summary>The turret's twin barrels along local y.</summary>
    public static Mesh TurretBarrel(Color trim, Color glow) => Cached($"c01b{trim}{glow}", () => Mesh.Merge(
    [
        new(Mesh.Cylinder(2.5f, 30f, 8), At(-5f, 15f, 0), trim),
        new(Mesh.Cylinder(2.5f, 30f, 8), At(5f, 15f, 0), trim),
        new(Mesh.Box(16f, 6f, 8f), At(0, 2f, 0), trim),
        new(Mesh.Sphere(3f, 8, 6), At(-5f, 30f, 0), glow),
        new(Mesh.Sphere(3f, 8, 6), At(5f, 30f, 0), glow),
    ], name: "TurretBarrel"));

    /// <summary>A glowing lock-point pod.</summary>
    public static Mesh Pod(float radius, Color c) => Cached($"pod{radius}{c}", () => Mesh.Sphere(radius, 12, 8));

    /// <summary>The blue repair light a boss carries (removed when it blows up).</summary>
    public static Mesh HealLight(float radius) => Cached($"heal{radius}", () => Mesh.Sphere(radius, 12, 8));
}
