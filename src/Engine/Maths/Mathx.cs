using System.Numerics;

namespace Brightvale.Engine.Maths;

/// <summary>
/// Scene maths. The world is y up, x right, z forward (left-handed). Euler angles are degrees,
/// applied roll (z), then pitch (x), then yaw (y): a growing yaw turns clockwise seen from above,
/// a positive pitch lowers the nose, a positive roll lifts the right side.
/// </summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>An angle in degrees brought into 0 (inclusive) to 360 (exclusive).</summary>
    public static float Repeat360(float deg)
    {
        float r = deg % 360f;
        if (r < 0) r += 360f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>Shortest signed difference from a to b in degrees, in -180..180.</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = Repeat360(b - a);
        return d > 180f ? d - 360f : d;
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        // A turn about one axis (the common per-frame case) needs one sine and cosine.
        if (x == 0 && z == 0) return Quaternion.CreateFromAxisAngle(Up, y * Deg2Rad);
        if (y == 0 && z == 0) return Quaternion.CreateFromAxisAngle(Right, x * Deg2Rad);
        if (x == 0 && y == 0) return Quaternion.CreateFromAxisAngle(Forward, z * Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Right, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Up, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Forward, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles of a rotation, each read back in 0..360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        Vector3 f = Vector3.Transform(Forward, q);
        Vector3 r = Vector3.Transform(Right, q);
        Vector3 u = Vector3.Transform(Up, q);
        float sx = Clamp(-f.Y, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            z = 0f;
            y = MathF.Atan2(-r.Z, r.X);
        }
        return new Vector3(Repeat360(x * Rad2Deg), Repeat360(y * Rad2Deg), Repeat360(z * Rad2Deg));
    }

    /// <summary>Rotation whose forward is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        LookAxes(forward, up, out var r, out var u, out var f);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    /// <summary>The up axis of <see cref="LookRotation(Vector3, Vector3)"/>, without making the rotation.</summary>
    public static Vector3 LookUp(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Up;
        LookAxes(forward, up, out _, out var u, out _);
        return u;
    }

    static void LookAxes(Vector3 forward, Vector3 up, out Vector3 r, out Vector3 u, out Vector3 f)
    {
        f = Vector3.Normalize(forward);
        r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight up or down: pick any right that is square to forward.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Right : Forward, f);
            if (r.LengthSquared() < 1e-12f) r = Right;
        }
        r = Vector3.Normalize(r);
        u = Vector3.Cross(f, r);
    }

    /// <summary>Spherical interpolation with the fraction clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(d) * Rad2Deg;
    }
}

/// <summary>The game's random numbers: one seeded generator, so tests can make runs repeatable.</summary>
public static class Rand
{
    static Random rng = new();

    public static void Seed(int seed) => rng = new Random(seed);

    const int Grid = 1 << 24;

    /// <summary>Uniform in [min, max] (both ends inclusive; the ends may come in either order).</summary>
    public static float Range(float min, float max) => OnGrid(min, max, rng.Next(0, Grid + 1));

    /// <summary>Point k of 2^24 + 1 even steps over the closed range: step 0 is min, the last is max.</summary>
    internal static float OnGrid(float min, float max, int k)
    {
        if (max < min) (min, max) = (max, min);
        if (max == min) return min;
        float v = min + (max - min) * (k / (float)Grid);
        // Rounding in the sum must not step outside the closed range.
        return v < min ? min : v > max ? max : v;
    }

    /// <summary>Uniform whole number in [min, max) like the usual integer range.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public static float Value => Range(0f, 1f);
}
