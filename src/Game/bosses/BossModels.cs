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

    /// <summary>A box of a model in the model's own axes.</summary>
    public readonly record struct ModelBox(Vector3 Centre, Vector3 Size);

    // The battleship's parts, shared by its mesh and its hit boxes. Round parts are given by their axis
    // centre, radius and length.
    static readonly ModelBox ShipHull = new(new(0, 0, 20f), new(56f, 34f, 240f));
    static readonly ModelBox ShipDeck = new(new(0, 22f, 10f), new(40f, 10f, 200f));
    static readonly ModelBox ShipBridge = new(new(0, 47f, -40f), new(30f, 40f, 50f));
    static readonly ModelBox ShipTower = new(new(0, 82f, -45f), new(20f, 30f, 30f));
    static readonly ModelBox ShipPlank = new(new(0, 0, -90f), new(120f, 6f, 40f));
    static readonly ModelBox ShipTip = new(new(62f, 0, -90f), new(6f, 6f, 24f));
    static readonly Vector3 ShipMast = new(0, 110f, -45f), ShipTurret = new(32f, 6f, 60f), ShipBarrel = new(32f, 6f, 85f), ShipEngine = new(18f, 0, -122f);
    const float ShipMastRadius = 2.5f, ShipMastLength = 30f, ShipTurretRadius = 10f, ShipTurretHeight = 12f;
    const float ShipBarrelRadius = 3f, ShipBarrelLength = 40f, ShipEngineRadius = 12f, ShipEngineLength = 16f;
    // The bow: a four-sided point from the hull's front, its section the hull's.
    const float ShipBowLength = 80f, ShipBowRadius = 28f;
    static readonly Vector2 ShipBowScale = new(1.4f, 0.85f);
    static float ShipBowBase => ShipHull.Centre.Z + ShipHull.Size.Z / 2f;

    /// <summary>
    /// The battleship: a hull from −130 (the engines) to +220 (the bow's point), a stepped bridge tower,
    /// two gun turrets on the flanks, a plank across the stern with glowing tips and glowing engines.
    /// Nothing hangs below the hull: its circles cross the craft lengthwise at the height of its root, so
    /// the template seats it above that. The mast is short: the salvo's roll swings it under the hull, and
    /// its light stays the height of a fight over the sea.
    /// </summary>
    public static Mesh Battleship(Color hull, Color deck, Color glow) => Cached($"s01{hull}{deck}{glow}", () =>
    {
        var dark = new Color(hull.R * 0.5f, hull.G * 0.5f, hull.B * 0.5f);
        static Mesh.Part Box(ModelBox b, Color c) => new(Mesh.Box(b.Size.X, b.Size.Y, b.Size.Z), At(b.Centre.X, b.Centre.Y, b.Centre.Z), c);
        static Mesh.Part AlongZAt(Mesh m, Vector3 at, Color c) => new(m.Transformed(AlongZ), At(at.X, at.Y, at.Z), c);
        var parts = new List<Mesh.Part>
        {
            Box(ShipHull, hull),
            new(Mesh.Cone(ShipBowRadius, ShipBowLength, 4).Transformed(AlongZ * Matrix4x4.CreateRotationZ(MathF.PI / 4)),
                Matrix4x4.CreateScale(ShipBowScale.X, ShipBowScale.Y, 1f) * At(0, 0, ShipBowBase), hull),
            Box(ShipDeck, deck),
            Box(ShipBridge, deck),
            Box(ShipTower, dark),
            new(Mesh.Cylinder(ShipMastRadius, ShipMastLength, 6), At(ShipMast.X, ShipMast.Y, ShipMast.Z), dark),
            Box(ShipPlank, dark),
        };
        foreach (float side in new[] { -1f, 1f })
        {
            var mirror = new Vector3(side, 1f, 1f);
            parts.Add(AlongZAt(Mesh.Cylinder(ShipEngineRadius, ShipEngineLength, 10), ShipEngine * mirror, glow));
            parts.Add(new(Mesh.Cylinder(ShipTurretRadius, ShipTurretHeight, 10), At(side * ShipTurret.X, ShipTurret.Y, ShipTurret.Z), dark));
            parts.Add(AlongZAt(Mesh.Cylinder(ShipBarrelRadius, ShipBarrelLength, 8), ShipBarrel * mirror, glow));
            parts.Add(Box(ShipTip with { Centre = ShipTip.Centre * mirror }, glow));
        }
        return Mesh.Merge(parts, name: "Battleship");
    });

    /// <summary>
    /// The battleship's hit boxes in the mesh's axes, in seven groups (hull, bow, bridge, stern, the two
    /// gun mounts, engines), fitted to what is drawn: a square box stands in for a round part, its corners
    /// and sides within a few units of the round, and the bow's point is a stack of short steps.
    /// </summary>
    public static IReadOnlyList<ModelBox[]> BattleshipHitBoxes()
    {
        static ModelBox Round(Vector3 at, float radius, Vector3 along, float length)
        {
            var across = new Vector3(1.7f * radius) * (Vector3.One - along);
            return new(at, across + along * length);
        }
        const int steps = 8;
        var bow = new ModelBox[steps];
        // The point's section at its base: a square of the cone's radius turned a quarter, then scaled.
        var half = ShipBowScale * (ShipBowRadius / MathF.Sqrt(2f));
        for (int i = 0; i < steps; i++)
        {
            float step = ShipBowLength / steps, share = 1f - (i + 0.5f) / steps;
            bow[i] = new(new(0, 0, ShipBowBase + (i + 0.5f) * step), new(2f * half.X * share, 2f * half.Y * share, step));
        }
        var left = new Vector3(-1f, 1f, 1f);
        ModelBox[] Guns(Vector3 mirror) =>
        [
            Round(ShipTurret * mirror, ShipTurretRadius, Vector3.UnitY, ShipTurretHeight),
            Round(ShipBarrel * mirror, ShipBarrelRadius, Vector3.UnitZ, ShipBarrelLength),
        ];
        return
        [
            [ShipHull, ShipDeck],
            bow,
            [ShipBridge, ShipTower, Round(ShipMast, ShipMastRadius, Vector3.UnitY, ShipMastLength)],
            [ShipPlank, ShipTip, ShipTip with { Centre = ShipTip.Centre * left }],
            Guns(left),
            Guns(Vector3.One),
            [Round(ShipEngine, ShipEngineRadius, Vector3.UnitZ, ShipEngineLength), Round(ShipEngine * left, ShipEngineRadius, Vector3.UnitZ, ShipEngineLength)],
        ];
    }

    /// <summary>One drawn part of the attack ship in the mesh's axes: a box, a cylinder or a cone along z (its base at the centre's z), rolled about z.</summary>
    public readonly record struct ShipPart(ShipShape Shape, Vector3 Centre, Vector3 Size, float Roll = 0f);

    /// <summary>The shapes of the attack ship's parts; a round part's size is its diameter across and its length along z.</summary>
    public enum ShipShape { Box, Cylinder, Cone }

    /// <summary>Which hit box group (of the ship's nine collider objects) each drawn part belongs to.</summary>
    public const int AttackShipHull = 0, AttackShipNose = 1, AttackShipBoom = 2, AttackShipWingL = 3, AttackShipWingR = 4,
        AttackShipFinL = 5, AttackShipFinR = 6, AttackShipPodL = 7, AttackShipPodR = 8;

    // A plate on another part's face, too thin for a box of its own: the box behind it takes its shots.
    const int OnAFace = -1;

    // The attack ship's parts, shared by its mesh and its hit boxes, with their colours (0 hull, 1 wing, 2 dark, 3 glow) and groups.
    static readonly (ShipPart Part, int Colour, int Group)[] AttackShipParts = BuildAttackShipParts();

    static (ShipPart, int, int)[] BuildAttackShipParts()
    {
        var parts = new List<(ShipPart, int, int)>
        {
            // On the line from the wing roots forward, its top up to the wings' underside.
            (new(ShipShape.Box, new(0, (AttackShipWing - 13f) / 2f, 25f), new(40f, AttackShipWing + 11f, 170f)), 0, AttackShipHull),
            // The nose: six-sided, flattened, from the hull's front.
            (new(ShipShape.Cone, new(0, 0, 110f), new(40f, 24f, 110f)), 0, AttackShipNose),
            (new(ShipShape.Box, new(0, AttackShipWing, 60f), new(14f, 8f, 90f)), 2, AttackShipHull),
            // The tail boom over the wake, an exhaust plate where the hull on the line ends.
            (new(ShipShape.Box, new(0, AttackShipTail + 7f, -115f), new(30f, 14f, 120f)), 0, AttackShipBoom),
            (new(ShipShape.Box, new(0, 0, -61f), new(28f, 14f, 2f)), 3, OnAFace),
            (new(ShipShape.Cylinder, new(0, AttackShipTail + 7f, -182f), new(14f, 14f, 10f)), 3, AttackShipBoom),
        };
        foreach (float side in new[] { -1f, 1f })
        {
            bool left = side < 0;
            // Each wing in two steps, narrower aft, for the swept look inside the span.
            parts.Add((new(ShipShape.Box, new(side * (AttackShipSpan + 20f) / 2f, AttackShipWing, -40f), new(AttackShipSpan - 20f, 5f, 60f)), 1, left ? AttackShipWingL : AttackShipWingR));
            parts.Add((new(ShipShape.Box, new(side * (AttackShipSpan + 12f) / 2f, AttackShipWing, -90f), new(AttackShipSpan - 28f, 5f, 40f)), 1, left ? AttackShipWingL : AttackShipWingR));
            parts.Add((new(ShipShape.Box, new(side * 16f, AttackShipTail + 27f, -150f), new(4f, 30f, 50f), side * 0.3f), 1, left ? AttackShipFinL : AttackShipFinR));
            parts.Add((new(ShipShape.Cylinder, new(side * AttackShipPod, AttackShipWing + 9f, -65f), new(12f, 12f, 70f)), 2, left ? AttackShipPodL : AttackShipPodR));
            parts.Add((new(ShipShape.Cylinder, new(side * AttackShipPod, AttackShipWing + 9f, -104f), new(11f, 11f, 8f)), 3, left ? AttackShipPodL : AttackShipPodR));
            parts.Add((new(ShipShape.Box, new(side * (AttackShipSpan - 2f), AttackShipWing, -25f), new(4f, 6f, 30f)), 3, left ? AttackShipWingL : AttackShipWingR));
        }
        return [.. parts];
    }

    /// <summary>
    /// The attack ship: a flat 400-unit arrow from −180 to +220 with short wings reaching
    /// <see cref="AttackShipSpan"/> to a side, a raised tail boom with twin fins, a dark canopy strip and
    /// glowing engine pods on the wings. The wings sit high on the hull, their pods on top, and end inside
    /// the line of the ship's close passes, some 45 to 60 to a side of the craft: a ship shot down as it
    /// passes rolls and drifts away with the craft beside it, never under a wing that the roll brings down.
    /// The hull itself stays on the line the craft shoots along as far back as the wing roots.
    /// </summary>
    public static Mesh AttackShip(Color hull, Color wing, Color glow) => Cached($"s02{hull}{wing}{glow}", () =>
    {
        var dark = new Color(hull.R * 0.45f, hull.G * 0.45f, hull.B * 0.45f);
        Color[] colours = [hull, wing, dark, glow];
        var parts = new List<Mesh.Part>();
        foreach (var (p, colour, _) in AttackShipParts)
        {
            var place = Matrix4x4.CreateRotationZ(p.Roll) * At(p.Centre.X, p.Centre.Y, p.Centre.Z);
            var mesh = p.Shape switch
            {
                ShipShape.Box => Mesh.Box(p.Size.X, p.Size.Y, p.Size.Z),
                ShipShape.Cylinder => Mesh.Cylinder(p.Size.X / 2f, p.Size.Z, 10).Transformed(AlongZ),
                _ => Mesh.Cone(p.Size.X / 2f, p.Size.Z, 6).Transformed(AlongZ * Matrix4x4.CreateScale(1f, p.Size.Y / p.Size.X, 1f)),
            };
            parts.Add(new(mesh, place, colours[colour]));
        }
        return Mesh.Merge(parts, name: "AttackShip");
    });

    // Boxes inside a six-sided section with a corner across: shares of its width and of its height.
    static readonly (float Across, float High)[] ConeSection = [(0.85f, 0.3f), (0.675f, 0.65f), (0.5f, 1f)];

    /// <summary>
    /// The attack ship's hit boxes in the mesh's axes, in its nine collider groups, fitted to what is drawn
    /// (as the battleship's): a square box stands in for a round part, the nose is a stack of short steps,
    /// and a fin's box is rolled with the fin. Nothing is hit where nothing is drawn.
    /// </summary>
    public static IReadOnlyList<ShipPart>[] AttackShipHitBoxes()
    {
        var groups = new List<ShipPart>[9];
        for (int g = 0; g < groups.Length; g++) groups[g] = [];
        foreach (var (p, _, g) in AttackShipParts)
        {
            if (g == OnAFace) continue;
            switch (p.Shape)
            {
                case ShipShape.Cone:
                    const int steps = 8;
                    // Each step's six-sided section, as three boxes: wide and flat to narrow and tall, their
                    // corners on its edges. It reaches its radius across and 0.87 of it up and down.
                    // Each step as wide as the section at its back end, so no sliver of the drawn nose is left
                    // between two steps; the point itself, narrower than a step, has none.
                    for (int i = 0; i < steps - 1; i++)
                    {
                        float step = p.Size.Z / steps, share = 1f - (float)i / steps;
                        var at = p.Centre + new Vector3(0, 0, (i + 0.5f) * step);
                        foreach (var (across, high) in ConeSection)
                            groups[g].Add(new(ShipShape.Box, at, new(p.Size.X * share * across, p.Size.Y * 0.87f * share * high, step)));
                    }
                    break;
                case ShipShape.Cylinder:
                    groups[g].Add(p with { Shape = ShipShape.Box, Size = new(p.Size.X * 0.95f, p.Size.Y * 0.95f, p.Size.Z) });
                    break;
                default:
                    groups[g].Add(p);
                    break;
            }
        }
        return groups;
    }

    /// <summary>How far the attack ship's wings reach to a side, their glowing tips included.</summary>
    public const float AttackShipSpan = 38f;

    /// <summary>
    /// Where the engine pods ride on the attack ship's wings, to a side: by the wing roots, since they stand
    /// high and the death roll swings them out towards a craft flying just past the wing tip.
    /// </summary>
    public const float AttackShipPod = 21f;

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
