using System.Numerics;
using Brightvale.Engine.Maths;

namespace Brightvale.Engine.Rendering;

/// <summary>
/// A strip through a list of points, turned to face the camera, with a width and a colour that run
/// from the start to the end. Points are in world space, or in the object's space when
/// <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = new Vector3[2];
    int pointCount;

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => pointCount;
        set
        {
            value = Math.Max(0, value);
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            pointCount = value;
        }
    }

    public void SetPosition(int i, Vector3 p)
    {
        if ((uint)i >= (uint)pointCount) throw new ArgumentOutOfRangeException(nameof(i));
        points[i] = p;
    }

    public Vector3 GetPosition(int i) => (uint)i < (uint)pointCount ? points[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void SetPositions(ReadOnlySpan<Vector3> ps)
    {
        PositionCount = ps.Length;
        ps.CopyTo(points);
    }

    /// <summary>The points in world space (fills <paramref name="into"/>, which must be big enough).</summary>
    public int WorldPoints(Span<Vector3> into)
    {
        var m = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        int n = Math.Min(pointCount, into.Length);
        for (int i = 0; i < n; i++) into[i] = UseWorldSpace ? points[i] : Vector3.Transform(points[i], m);
        return n;
    }

    internal ReadOnlySpan<Vector3> RawPoints => points.AsSpan(0, pointCount);

    internal override void OnAttached()
    {
        base.OnAttached();
        SharedMaterial = TrailRenderer.DefaultLineMaterial;
    }

    public override Bounds Bounds
    {
        get
        {
            if (pointCount == 0) return new Bounds { Center = Transform.Position };
            var m = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
            var b = new Bounds { Center = Vector3.Transform(points[0], m) };
            for (int i = 1; i < pointCount; i++) b.Encapsulate(Vector3.Transform(points[i], m));
            b.Extents += new Vector3(MathF.Max(StartWidth, EndWidth) * 0.5f);
            return b;
        }
    }
}

/// <summary>
/// Leaves a fading strip behind its moving object: a point is recorded whenever the object has moved
/// <see cref="MinVertexDistance"/>, and each point lives <see cref="Time"/> seconds. Width and colour
/// run from the head (newest) to the tail (oldest). Recording allocates nothing per frame.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    static Material? defaultLine;

    // A ring of the recorded points, oldest first from 'head - count'.
    Vector3[] pos = Recycled<Vector3>.Take(64);
    float[] born = Recycled<float>.Take(64);
    int start, count;
    float clock;

    public float Time { get; set; } = 0.5f;
    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Off: no new points, the old ones still fade.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Additive white: lines and trails given no material.</summary>
    public static Material DefaultLineMaterial
    {
        get
        {
            if (defaultLine is null)
            {
                defaultLine = new Material("Line") { Unlit = true, DoubleSided = true };
                defaultLine.SetAdditive();
            }
            return defaultLine;
        }
    }

    public int PointCount => count;

    /// <summary>Recorded point i (0 the oldest) and its age in seconds.</summary>
    public (Vector3 position, float age) GetPoint(int i)
    {
        if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i));
        int k = (start + i) % pos.Length;
        return (pos[k], clock - born[k]);
    }

    public void Clear() { count = 0; start = 0; }

    internal override void OnAttached()
    {
        base.OnAttached();
        SharedMaterial = DefaultLineMaterial;
    }

    internal override void OnDetached()
    {
        base.OnDetached();
        Recycled<Vector3>.Give(pos);
        Recycled<float>.Give(born);
        pos = [];
        born = [];
        count = start = 0;
    }

    protected internal override void LateUpdate() => Record(Timing.Time.DeltaTime);

    /// <summary>Ages the points by dt and records the object's position (the frame calls this).</summary>
    public void Record(float dt)
    {
        clock += MathF.Max(0, dt);
        while (count > 0 && clock - born[start] > Time) { start = (start + 1) % pos.Length; count--; }
        if (!Emitting) return;
        var p = Transform.Position;
        if (count > 0)
        {
            int last = (start + count - 1) % pos.Length;
            if (Vector3.DistanceSquared(pos[last], p) < MinVertexDistance * MinVertexDistance) return;
        }
        Push(p);
    }

    /// <summary>The live end of the trail: the object itself while emitting (drawn after the recorded points).</summary>
    public bool HasHead => Emitting && count > 0;

    void Push(Vector3 p)
    {
        if (count == pos.Length)
        {
            // Full: drop the oldest rather than grow without bound.
            start = (start + 1) % pos.Length;
            count--;
        }
        int k = (start + count) % pos.Length;
        pos[k] = p;
        born[k] = clock;
        count++;
    }

    /// <summary>Room for this many points; the oldest drop out beyond it.</summary>
    public int Capacity
    {
        get => pos.Length;
        set
        {
            int n = Math.Clamp(value, 2, 10_000);
            var np = Recycled<Vector3>.Take(n); var nb = Recycled<float>.Take(n);
            int keep = Math.Min(count, n);
            for (int i = 0; i < keep; i++) { int k = (start + count - keep + i) % pos.Length; np[i] = pos[k]; nb[i] = born[k]; }
            Recycled<Vector3>.Give(pos);
            Recycled<float>.Give(born);
            pos = np; born = nb; start = 0; count = keep;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds { Center = Transform.Position };
            for (int i = 0; i < count; i++) b.Encapsulate(pos[(start + i) % pos.Length]);
            b.Extents += new Vector3(MathF.Max(StartWidth, EndWidth) * 0.5f);
            return b;
        }
    }
}
