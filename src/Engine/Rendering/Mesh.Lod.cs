using System.Numerics;

namespace Brightvale.Engine.Rendering;

public sealed partial class Mesh
{
    /// <summary>
    /// How far the surface may stray on screen, in pixels, before a coarser stand-in is refused.
    /// Under a pixel the outline and shading read the same as the full mesh's.
    /// </summary>
    public const float DefaultPixelError = 0.75f;

    // The next coarser stand-in: its largest distance from the true surface (in this mesh's units)
    // and how to build it. Built on first use and kept; dropped when this mesh's data changes.
    float coarserError;
    Func<Mesh>? makeCoarser;
    Mesh? coarser;

    /// <summary>
    /// How far this mesh's triangles stray from the surface they stand for (0 for flat-sided shapes).
    /// A curved shape built from segments has a small error; its coarser stand-ins larger ones.
    /// </summary>
    public float SurfaceError { get; private set; }

    /// <summary>The next coarser stand-in, or null when this is the coarsest.</summary>
    public Mesh? Coarser
    {
        get
        {
            if (coarser is null && makeCoarser is not null) coarser = makeCoarser();
            return coarser;
        }
    }

    /// <summary>The error the next coarser stand-in would have, without building it (infinite when none).</summary>
    public float CoarserError => makeCoarser is null ? float.PositiveInfinity : coarserError;

    /// <summary>
    /// Gives this mesh a coarser stand-in for drawing small on screen. <paramref name="error"/> is how
    /// far the stand-in strays from the true surface, in mesh units; <paramref name="make"/> runs once, when first needed.
    /// </summary>
    public void SetCoarser(float error, Func<Mesh> make)
    {
        coarserError = error;
        makeCoarser = make;
        coarser = null;
    }

    /// <summary>
    /// The coarsest mesh of the chain whose error stays within <paramref name="maxPixelError"/> when one
    /// unit of this mesh covers <paramref name="pixelsPerUnit"/> pixels. Walks no further than needed.
    /// </summary>
    public Mesh ForPixelScale(float pixelsPerUnit, float maxPixelError = DefaultPixelError)
    {
        var m = this;
        if (!(pixelsPerUnit > 0)) return m; // NaN or no size: keep the full mesh
        float limit = maxPixelError / pixelsPerUnit;
        while (m.makeCoarser is not null && m.coarserError <= limit)
        {
            var next = m.Coarser;
            if (next is null || next.VertexCount == 0) break;
            m = next;
        }
        return m;
    }

    void DropCoarser()
    {
        makeCoarser = null;
        coarser = null;
        SurfaceError = 0;
    }

    /// <summary>Largest gap between a circle of radius r and an n-sided polygon inscribed in it.</summary>
    static float ChordError(float r, int n) => MathF.Abs(r) * (1f - MathF.Cos(MathF.PI / Math.Max(3, n)));

    /// <summary>Attaches a chain of coarser versions made by <paramref name="build"/> from halved segment counts.</summary>
    static Mesh WithChain(Mesh m, float error, (int a, int b) counts, (int a, int b) least,
        Func<int, int, float> errorOf, Func<int, int, Mesh> build)
    {
        m.SurfaceError = error;
        int na = Math.Max(least.a, counts.a / 2), nb = Math.Max(least.b, counts.b / 2);
        if (na == counts.a && nb == counts.b) return m;
        m.SetCoarser(errorOf(na, nb), () => WithChain(build(na, nb), errorOf(na, nb), (na, nb), least, errorOf, build));
        return m;
    }

    /// <summary>Largest scale a matrix applies along any axis (bounds how far it stretches an error).</summary>
    internal static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).Length();
        float y = new Vector3(m.M21, m.M22, m.M23).Length();
        float z = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(x, MathF.Max(y, z));
    }
}
