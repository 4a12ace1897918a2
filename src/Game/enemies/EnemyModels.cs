using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;

namespace Brightvale.Game.Enemies;

/// <summary>
/// Procedural models of the small enemies and their shots, nose along +z, built once per look and shared
/// by every instance (materials are per renderer, so a hit flash touches one enemy only).
/// </summary>
public static class EnemyModels
{
    static readonly Dictionary<string, Mesh> cache = new(StringComparer.Ordinal);

    /// <summary>A model built once per key and shared; the boss models use it too.</summary>
    internal static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var m)) cache[key] = m = make();
            return m;
        }
    }

    internal static readonly Matrix4x4 AlongZ = Matrix4x4.CreateRotationX(MathF.PI / 2);

    /// <summary>
    /// The drone: a flat saucer with a ring of vanes and a glowing eye looking ahead, small enough to
    /// read as a swarm member beside its launcher.
    /// </summary>
    public static Mesh Drone(Color hull, Color glow) => Cached($"drone{hull}{glow}", () =>
    {
        var dark = new Color(hull.R * 0.45f, hull.G * 0.45f, hull.B * 0.45f);
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Sphere(1f, 16, 10), Matrix4x4.CreateScale(1.6f, 0.55f, 1.6f), hull),
            new(Mesh.Torus(1.55f, 0.18f, 20, 6), Matrix4x4.Identity, dark),
            new(Mesh.Sphere(0.45f, 12, 8), Matrix4x4.CreateTranslation(0, 0.05f, 1.25f), glow),
            new(Mesh.Cone(0.25f, 0.9f, 8).Transformed(Matrix4x4.CreateRotationX(-MathF.PI / 2)), Matrix4x4.CreateTranslation(0, 0, -1.3f), glow),
        };
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2 + MathF.PI / 4;
            parts.Add(new(Mesh.Box(0.25f, 0.12f, 1.1f), Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(MathF.Sin(a) * 1.6f, 0, MathF.Cos(a) * 1.6f), dark));
        }
        return Mesh.Merge(parts, name: "Drone");
    });

    /// <summary>An energy ball.</summary>
    public static Mesh ShotBall(float radius) => Cached($"ball{radius}", () => Mesh.Sphere(radius, 12, 8));

    /// <summary>A flame: a ball with a tail of shrinking lobes streaming back along −z.</summary>
    public static Mesh Flame(float radius) => Cached($"flame{radius}", () =>
    {
        var parts = new List<Mesh.Part> { new(Mesh.Sphere(radius, 12, 8), Matrix4x4.Identity, Color.White) };
        for (int i = 1; i <= 3; i++)
        {
            float r = radius * (1f - i * 0.22f);
            parts.Add(new(Mesh.Sphere(r, 10, 6), Matrix4x4.CreateTranslation(MathF.Sin(i * 2.1f) * radius * 0.25f, MathF.Cos(i * 1.7f) * radius * 0.25f, -radius * 0.85f * i),
                new Color(1f, 1f - i * 0.2f, 0.7f - i * 0.2f)));
        }
        return Mesh.Merge(parts, name: "Flame");
    });

    /// <summary>The homing shot's head: a stretched spark pointing ahead.</summary>
    public static Mesh Dart(float radius) => Cached($"dart{radius}", () => Mesh.Merge(
    [
        new(Mesh.Sphere(radius, 12, 8), Matrix4x4.CreateScale(1f, 1f, 2.2f), Color.White),
        new(Mesh.Cone(radius * 0.8f, radius * 3f, 8).Transformed(AlongZ), Matrix4x4.CreateTranslation(0, 0, radius * 1.5f), new Color(0.8f, 0.8f, 0.8f)),
    ], name: "Dart"));

    /// <summary>
    /// The second fighter: a broad delta with twin tail booms and a glowing intake ring, heavier than
    /// the dart of <see cref="EnemyTemplates.FighterMesh"/>, so the two waves read apart.
    /// </summary>
    public static Mesh DeltaFighter(Color hull, Color wing, Color glow) => Cached($"delta{hull}{wing}{glow}", () =>
    {
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Capsule(0.5f, 3f, 10).Transformed(AlongZ), Matrix4x4.CreateTranslation(0, 0, -0.5f), hull),
            new(Mesh.Cone(1.9f, 3.4f, 3).Transformed(AlongZ), Matrix4x4.CreateScale(1f, 0.08f, 1f) * Matrix4x4.CreateTranslation(0, 0, -1.9f), wing),
            new(Mesh.Box(0.22f, 0.22f, 2.2f), Matrix4x4.CreateTranslation(-1.1f, 0.1f, -1.6f), hull),
            new(Mesh.Box(0.22f, 0.22f, 2.2f), Matrix4x4.CreateTranslation(1.1f, 0.1f, -1.6f), hull),
            new(Mesh.Box(0.1f, 0.8f, 0.6f), Matrix4x4.CreateTranslation(-1.1f, 0.5f, -2.4f), wing),
            new(Mesh.Box(0.1f, 0.8f, 0.6f), Matrix4x4.CreateTranslation(1.1f, 0.5f, -2.4f), wing),
            new(Mesh.Torus(0.42f, 0.1f, 14, 6).Transformed(AlongZ), Matrix4x4.CreateTranslation(0, 0, 0.9f), glow),
            new(Mesh.Sphere(0.28f, 10, 6), Matrix4x4.CreateScale(1f, 0.8f, 1.5f) * Matrix4x4.CreateTranslation(0, 0.42f, 0.1f), glow),
        };
        return Mesh.Merge(parts, name: "DeltaFighter");
    });

    /// <summary>The mine: a dark ball studded with spikes, a glowing band round its middle.</summary>
    public static Mesh Mine(Color shell, Color glow, float scale) => Cached($"mine{shell}{glow}{scale}", () =>
    {
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Sphere(1.6f, 16, 10), Matrix4x4.Identity, shell),
            new(Mesh.Torus(1.62f, 0.16f, 24, 6).Transformed(AlongZ), Matrix4x4.Identity, glow),
        };
        Vector3[] dirs = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
            Vector3.Normalize(new(1, 1, 1)), Vector3.Normalize(new(-1, 1, -1)), Vector3.Normalize(new(1, -1, -1)), Vector3.Normalize(new(-1, -1, 1))];
        foreach (var d in dirs)
        {
            var axis = Vector3.Cross(Vector3.UnitY, d);
            var rot = axis.LengthSquared() < 1e-6f
                ? (d.Y > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
                : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d.Y, -1f, 1f)));
            parts.Add(new(Mesh.Cone(0.35f, 1.1f, 8), Matrix4x4.CreateTranslation(0, 1.35f, 0) * Matrix4x4.CreateFromQuaternion(rot), d.Y > 0.9f ? glow : shell));
        }
        return Mesh.Merge(parts, name: "Mine").Transformed(Matrix4x4.CreateScale(scale));
    });

    /// <summary>
    /// The walker's hull: a compact armoured cab under a rounded dome, a visor and a gun pod below its chin, hip
    /// housings at its flanks and two lamps at its back, nose +z. Kept narrower than the stance of its legs, so
    /// seen from above and behind, as the craft first sees it overtake, the legs show beside it.
    /// </summary>
    public static Mesh WalkerHull(Color hull, Color trim, Color glow) => Cached($"whull{hull}{trim}{glow}", () => Mesh.Merge(
    [
        new(Mesh.Box(2.6f, 1.5f, 3f), Matrix4x4.Identity, hull),
        new(Mesh.Sphere(1.2f, 16, 10), Matrix4x4.CreateScale(1f, 0.5f, 1.1f) * Matrix4x4.CreateTranslation(0, 0.75f, -0.15f), hull),
        new(Mesh.Box(2.8f, 0.25f, 3.2f), Matrix4x4.CreateTranslation(0, -0.8f, 0), trim),
        new(Mesh.Box(1.8f, 0.4f, 0.15f), Matrix4x4.CreateTranslation(0, 0.35f, 1.55f), glow),
        new(Mesh.Cylinder(0.3f, 1.6f, 10).Transformed(AlongZ), Matrix4x4.CreateTranslation(0, -0.6f, 1.8f), trim),
        new(Mesh.Box(0.6f, 0.9f, 1.2f), Matrix4x4.CreateTranslation(-1.5f, -0.1f, 0), trim),
        new(Mesh.Box(0.6f, 0.9f, 1.2f), Matrix4x4.CreateTranslation(1.5f, -0.1f, 0), trim),
        new(Mesh.Box(0.5f, 0.25f, 0.12f), Matrix4x4.CreateTranslation(-0.7f, 0.2f, -1.55f), glow),
        new(Mesh.Box(0.5f, 0.25f, 0.12f), Matrix4x4.CreateTranslation(0.7f, 0.2f, -1.55f), glow),
    ], name: "WalkerHull"));

    /// <summary>Where a walker leg's knee stands from its hip, the leg going out to +x: up and out, above the cab's dome.</summary>
    public static readonly Vector3 WalkerKnee = new(1f, 1.9f, 0.25f);

    /// <summary>Where its ankle stands from its hip: out and down, its foot the lowest of it.</summary>
    public static readonly Vector3 WalkerAnkle = new(1.3f, -3.8f, 0.35f);

    /// <summary>
    /// One walker leg from its hip at the origin, out to the side <paramref name="outward"/> (+1 right, −1 left):
    /// a thigh rising out to a knee above the cab, a long shin down and out, a wide foot. The knees are what
    /// first shows of a walker overtaking under the craft.
    /// </summary>
    public static Mesh WalkerLeg(Color leg, Color joint, float outward) => Cached($"wleg{leg}{joint}{outward}", () =>
    {
        var side = new Vector3(outward, 1f, 1f);
        var knee = WalkerKnee * side;
        var ankle = WalkerAnkle * side;
        return Mesh.Merge(
        [
            new(Mesh.Sphere(0.45f, 10, 6), Matrix4x4.Identity, joint),
            Mesh.Part.Bar(Vector3.Zero, knee, 0.45f, leg),
            new(Mesh.Sphere(0.4f, 10, 6), Matrix4x4.CreateTranslation(knee), joint),
            Mesh.Part.Bar(knee, ankle, 0.38f, leg),
            new(Mesh.Box(1f, 0.3f, 1.6f), Matrix4x4.CreateTranslation(ankle + new Vector3(0, -0.2f, 0.1f)), joint),
        ], name: "WalkerLeg");
    });
}
