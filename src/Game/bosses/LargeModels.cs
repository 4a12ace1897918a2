using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;

namespace Brightvale.Game.Bosses;

/// <summary>
/// Procedural models of the large enemies: carriers, hatch bases, eye stalks and their parts. Built
/// once per look and shared; nose along +z, up +y.
/// </summary>
public static class LargeModels
{
    static readonly Dictionary<string, Mesh> cache = new(StringComparer.Ordinal);

    static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var m)) cache[key] = m = make();
            return m;
        }
    }

    static readonly Matrix4x4 AlongZ = Matrix4x4.CreateRotationX(MathF.PI / 2);
    static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k);

    /// <summary>
    /// The carrier's hull: a long flat-bottomed body with a raised flight deck, a bridge tower aft,
    /// engine pods with glowing nozzles and a keel; 60 long, 20 wide. The two deck hatches are separate.
    /// </summary>
    public static Mesh CarrierHull(Color hull, Color glow) => Cached($"carrier{hull}{glow}", () =>
    {
        var dark = Shade(hull, 0.55f);
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Capsule(6f, 56f, 16).Transformed(AlongZ), Matrix4x4.CreateScale(1.2f, 0.6f, 1f), hull),
            new(Mesh.Box(18f, 1.2f, 46f), At(0, 3.6f, -2f), dark),
            new(Mesh.Box(4f, 7f, 8f), At(5.5f, 7.5f, -16f), hull),
            new(Mesh.Box(3.2f, 1.2f, 5f), At(5.5f, 9.4f, -14f), glow),
            new(Mesh.Cone(4f, 8f, 12).Transformed(AlongZ), At(0, -1f, 26f), dark),
            new(Mesh.Box(1.2f, 5f, 30f), At(0, -5f, 0), dark),
        };
        foreach (float x in new[] { -9f, 9f })
        {
            parts.Add(new(Mesh.Cylinder(2.6f, 14f, 12).Transformed(AlongZ), At(x, -1f, -22f), dark));
            parts.Add(new(Mesh.Cylinder(1.9f, 0.6f, 12).Transformed(AlongZ), At(x, -1f, -29.3f), glow));
        }
        for (int i = 0; i < 5; i++)
            parts.Add(new(Mesh.Box(0.5f, 0.2f, 3f), At(0, 4.3f, 14f - i * 6f), glow));
        return Mesh.Merge(parts, name: "CarrierHull");
    });

    /// <summary>A deck hatch: a square lid with ribs, built at a quarter of its drawn size (drawn at scale 2).</summary>
    public static Mesh Hatch(Color lid, Color rib) => Cached($"hatch{lid}{rib}", () => Mesh.Merge(
    [
        new(Mesh.Box(4f, 0.4f, 4f), At(0, 0, 0), lid),
        new(Mesh.Box(4.2f, 0.2f, 0.3f), At(0, 0.25f, -1.2f), rib),
        new(Mesh.Box(4.2f, 0.2f, 0.3f), At(0, 0.25f, 0f), rib),
        new(Mesh.Box(4.2f, 0.2f, 0.3f), At(0, 0.25f, 1.2f), rib),
    ], name: "Hatch"));

    /// <summary>
    /// The hatch base: an armoured bunker tower 24 tall on a wide foot, its launch shaft open at the
    /// top, warning lights round the rim.
    /// </summary>
    public static Mesh BaseTower(Color wall, Color glow) => Cached($"base{wall}{glow}", () =>
    {
        var dark = Shade(wall, 0.5f);
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Frustum(20f, 16f, 4f, 8), At(0, 2f, 0), dark),
            new(Mesh.Frustum(13f, 10f, 20f, 8), At(0, 14f, 0), wall),
            new(Mesh.Torus(10.5f, 0.9f, 16, 6), At(0, 24f, 0), dark),
        };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            parts.Add(new(Mesh.Box(1.4f, 1.4f, 1.4f), At(MathF.Sin(a) * 10.5f, 25f, MathF.Cos(a) * 10.5f), glow));
            parts.Add(new(Mesh.Box(2f, 14f, 2f), At(MathF.Sin(a + 0.39f) * 12f, 10f, MathF.Cos(a + 0.39f) * 12f), dark));
        }
        return Mesh.Merge(parts, name: "BaseTower");
    });

    /// <summary>The base's sliding lid: a domed disc that seals the shaft, centred 24 up.</summary>
    public static Mesh BaseLid(Color lid, Color glow) => Cached($"lid{lid}{glow}", () => Mesh.Merge(
    [
        new(Mesh.Cylinder(9.6f, 1.6f, 16), At(0, 24f, 0), lid),
        new(Mesh.Sphere(5f, 14, 8), Matrix4x4.CreateScale(1f, 0.4f, 1f) * At(0, 25f, 0), lid),
        new(Mesh.Torus(5.2f, 0.4f, 16, 6), At(0, 25.2f, 0), glow),
    ], name: "BaseLid"));

    /// <summary>The eye stalk's mound: a lump of earth with roots where the stalk breaks out.</summary>
    public static Mesh StalkMound(Color earth, Color root) => Cached($"mound{earth}{root}", () =>
    {
        var parts = new List<Mesh.Part> { new(Mesh.Sphere(4f, 14, 8), Matrix4x4.CreateScale(1f, 0.35f, 1f), earth) };
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5;
            parts.Add(new(Mesh.Capsule(0.5f, 4f, 8), Matrix4x4.CreateRotationZ(1.2f) * Matrix4x4.CreateRotationY(a) * At(MathF.Cos(a) * 3f, 0.3f, -MathF.Sin(a) * 3f), root));
        }
        return Mesh.Merge(parts, name: "StalkMound");
    });

    /// <summary>One fleshy stalk segment rising 2.2 from its joint, thinner the higher it sits.</summary>
    public static Mesh StalkSegment(int index, Color flesh, Color ring) => Cached($"seg{index}{flesh}{ring}", () =>
    {
        float r0 = 1.3f - index * 0.07f, r1 = r0 - 0.07f;
        return Mesh.Merge(
        [
            new(Mesh.Frustum(r0, r1, 2.2f, 12), At(0, 1.1f, 0), flesh),
            new(Mesh.Torus(r0 * 0.98f, 0.16f, 12, 5), At(0, 0.15f, 0), ring),
        ], name: "StalkSegment");
    });

    /// <summary>The eye: a pale ball with an iris and pupil looking along +z.</summary>
    public static Mesh Eye(Color white, Color iris) => Cached($"eye{white}{iris}", () => Mesh.Merge(
    [
        new(Mesh.Sphere(1.6f, 16, 10), Matrix4x4.Identity, white),
        new(Mesh.Sphere(0.8f, 12, 8), Matrix4x4.CreateScale(1f, 1f, 0.4f) * At(0, 0, 1.35f), iris),
        new(Mesh.Sphere(0.4f, 10, 6), Matrix4x4.CreateScale(1f, 1f, 0.4f) * At(0, 0, 1.6f), new Color(0.05f, 0.02f, 0.05f)),
        new(Mesh.Torus(1.5f, 0.25f, 16, 6), AlongZ * At(0, 0, 0.4f), Shade(white, 0.6f)),
    ], name: "Eye"));

    /// <summary>
    /// The serpent's head, looking along +z: a long skull with a jaw, swept horns, glowing eyes and a
    /// frill behind; about 9 long.
    /// </summary>
    public static Mesh SerpentHead(Color scale, Color belly, Color eye) => Cached($"shead{scale}{belly}{eye}", () =>
    {
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Sphere(3f, 16, 10), Matrix4x4.CreateScale(1f, 0.8f, 1.5f) * At(0, 0, 1.5f), scale),
            new(Mesh.Sphere(2.4f, 14, 8), Matrix4x4.CreateScale(0.9f, 0.45f, 1.5f) * At(0, -1.5f, 2.4f), belly),
            new(Mesh.Cone(1.6f, 3f, 10).Transformed(AlongZ), At(0, 0.2f, 5f), scale),
        };
        foreach (float x in new[] { -1f, 1f })
        {
            parts.Add(new(Mesh.Sphere(0.6f, 10, 6), At(x * 1.7f, 1.1f, 3.2f), eye));
            parts.Add(new(Mesh.Cone(0.5f, 4.5f, 8), Matrix4x4.CreateRotationX(-1.9f) * Matrix4x4.CreateRotationZ(x * -0.35f) * At(x * 1.5f, 1.8f, -0.5f), belly));
            parts.Add(new(Mesh.Box(0.3f, 3.2f, 2.2f), Matrix4x4.CreateRotationZ(x * 0.9f) * At(x * 2.6f, 0.6f, -1f), eye));
        }
        return Mesh.Merge(parts, name: "SerpentHead");
    });

    /// <summary>A body segment: a scaled ring with a dorsal fin, thinner towards the tail (index 1 to 8).</summary>
    public static Mesh SerpentSegment(int index, Color scale, Color belly, Color fin) => Cached($"sseg{index}{scale}{belly}{fin}", () =>
    {
        float r = 2.6f - index * 0.2f;
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Sphere(r, 14, 8), Matrix4x4.CreateScale(1f, 0.9f, 1.45f), scale),
            new(Mesh.Sphere(r * 0.85f, 12, 6), Matrix4x4.CreateScale(0.9f, 0.5f, 1.3f) * At(0, -r * 0.45f, 0), belly),
            new(Mesh.Cone(r * 0.45f, r * 1.2f, 6), Matrix4x4.CreateScale(0.25f, 1f, 1f) * At(0, r * 0.8f, 0), fin),
        };
        if (index == 8) parts.Add(new(Mesh.Cone(r * 0.8f, r * 3f, 8).Transformed(Matrix4x4.CreateRotationX(-MathF.PI / 2)), At(0, 0, -r), fin));
        return Mesh.Merge(parts, name: "SerpentSegment");
    });

    /// <summary>A dragon's skull looking along +z: cranium, long snout, lower jaw, horns and glowing sockets; about 24 long.</summary>
    public static Mesh DragonSkull(Color bone, Color glow) => Cached($"skull{bone}{glow}", () =>
    {
        var dark = Shade(bone, 0.6f);
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Sphere(7f, 16, 10), Matrix4x4.CreateScale(1f, 0.85f, 1.1f), bone),
            new(Mesh.Box(7f, 4.5f, 13f), At(0, -0.5f, 10f), bone),
            new(Mesh.Box(6f, 1.6f, 12f), Matrix4x4.CreateRotationX(0.25f) * At(0, -5f, 8f), dark),
        };
        foreach (float x in new[] { -1f, 1f })
        {
            parts.Add(new(Mesh.Sphere(1.8f, 10, 6), At(x * 3.3f, 2f, 5f), glow));
            parts.Add(new(Mesh.Cone(1.6f, 11f, 8), Matrix4x4.CreateRotationX(-2.2f) * Matrix4x4.CreateRotationZ(x * -0.5f) * At(x * 4f, 5f, -2f), dark));
            for (int i = 0; i < 4; i++)
                parts.Add(new(Mesh.Cone(0.5f, 2.2f, 6).Transformed(Matrix4x4.CreateRotationX(MathF.PI)), At(x * 2.8f, -2.6f, 6f + i * 3f), bone));
        }
        return Mesh.Merge(parts, name: "DragonSkull");
    });

    /// <summary>The dragon's skeleton behind its skull (along −z): a spine of vertebrae, a ribcage and two bony wings.</summary>
    public static Mesh DragonSkeleton(Color bone) => Cached($"skeleton{bone}", () =>
    {
        var dark = Shade(bone, 0.7f);
        var parts = new List<Mesh.Part>();
        for (int i = 0; i < 11; i++)
        {
            float z = -9f - i * 4f, r = 2.2f - i * 0.15f;
            parts.Add(new(Mesh.Sphere(r, 10, 6), Matrix4x4.CreateScale(1f, 1f, 1.3f) * At(0, 0, z), bone));
            parts.Add(new(Mesh.Box(0.6f, r * 1.6f, 0.8f), At(0, r * 1.1f, z), dark));
            if (i is >= 1 and <= 6)
                foreach (float x in new[] { -1f, 1f })
                    parts.Add(new(Mesh.Torus(5f - i * 0.3f, 0.4f, 14, 5), Matrix4x4.CreateScale(0.5f, 1f, 1f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x * 2.6f, -3f, z), bone));
        }
        foreach (float x in new[] { -1f, 1f })
        {
            parts.Add(new(Mesh.Capsule(0.9f, 30f, 8), Matrix4x4.CreateRotationZ(x * 1.2f) * At(x * 14f, 8f, -16f), bone));
            for (int f = 0; f < 3; f++)
                parts.Add(new(Mesh.Capsule(0.5f, 22f, 6), Matrix4x4.CreateRotationX(0.5f + f * 0.35f) * Matrix4x4.CreateRotationZ(x * 1.3f) * At(x * 26f, 12f, -22f - f * 6f), dark));
        }
        return Mesh.Merge(parts, name: "DragonSkeleton");
    });

    /// <summary>One shield bone: a long bone with knobbed ends, along z, about 16 long.</summary>
    public static Mesh ShieldBone(Color bone, Color glow) => Cached($"sbone{bone}{glow}", () => Mesh.Merge(
    [
        new(Mesh.Capsule(0.9f, 14f, 8).Transformed(AlongZ), Matrix4x4.Identity, bone),
        new(Mesh.Sphere(1.6f, 10, 6), At(-0.8f, 0, 7f), bone),
        new(Mesh.Sphere(1.6f, 10, 6), At(0.8f, 0, 7f), bone),
        new(Mesh.Sphere(1.6f, 10, 6), At(-0.8f, 0, -7f), bone),
        new(Mesh.Sphere(1.6f, 10, 6), At(0.8f, 0, -7f), bone),
        new(Mesh.Torus(1.2f, 0.3f, 12, 5).Transformed(AlongZ), Matrix4x4.Identity, glow),
    ], name: "ShieldBone"));

    /// <summary>
    /// The fortress: a long armoured keel with a stepped citadel, gun-grey plating, launch tubes at its
    /// corners, engine glow aft; about 300 long, 80 wide, 50 high.
    /// </summary>
    public static Mesh Fortress(Color plate, Color glow) => Cached($"fortress{plate}{glow}", () =>
    {
        var dark = Shade(plate, 0.6f);
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Box(70f, 24f, 280f), Matrix4x4.Identity, plate),
            new(Mesh.Cone(35f, 60f, 6).Transformed(AlongZ), Matrix4x4.CreateScale(1f, 0.35f, 1f) * At(0, 0, 140f), plate),
            new(Mesh.Box(50f, 14f, 150f), At(0, 19f, -20f), dark),
            new(Mesh.Box(30f, 14f, 60f), At(0, 32f, -40f), plate),
            new(Mesh.Box(22f, 4f, 6f), At(0, 36f, -8f), glow),
            new(Mesh.Box(50f, 10f, 200f), At(0, -17f, 0f), dark),
        };
        foreach (float x in new[] { -1f, 1f })
        {
            parts.Add(new(Mesh.Cylinder(9f, 40f, 12).Transformed(AlongZ), At(x * 30f, 0f, -150f), dark));
            parts.Add(new(Mesh.Cylinder(7f, 1f, 12).Transformed(AlongZ), At(x * 30f, 0f, -170.6f), glow));
            foreach (float z in new[] { -100f, 100f })
                foreach (float y in new[] { -14f, 14f })
                    parts.Add(new(Mesh.Box(8f, 8f, 14f), At(x * 38f, y, z), dark));
        }
        return Mesh.Merge(parts, name: "Fortress");
    });
}
