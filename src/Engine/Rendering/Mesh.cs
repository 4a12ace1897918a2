using System.Numerics;
using Brightvale.Engine.Maths;

namespace Brightvale.Engine.Rendering;

/// <summary>
/// Triangles with normals, texture coordinates and optional vertex colours, split into sub-meshes
/// (one material each). Front faces wind so that Cross(b - a, c - a) points out of the surface.
/// The backend uploads a mesh once and again when <see cref="Version"/> changes.
/// </summary>
public sealed partial class Mesh
{
    /// <summary>Most vertices one mesh may have (16-bit indices on the GPU).</summary>
    public const int MaxVertices = 65535;

    Vector3[] vertices = [];
    Vector3[] normals = [];
    Vector2[] uv = [];
    Color[]? colors;
    readonly List<int[]> subMeshes = new();
    Bounds bounds;
    Bounds[]? partBounds;
    // The one box of a mesh not merged from parts, kept so that asking for the parts makes nothing.
    Bounds[]? wholeBounds;

    public string Name { get; set; } = "";
    public int Version { get; private set; }

    public Vector3[] Vertices { get => vertices; set { vertices = value; Changed(); RecalculateBounds(); } }
    public Vector3[] Normals { get => normals; set { normals = value; Changed(); } }
    public Vector2[] UV { get => uv; set { uv = value; Changed(); } }
    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color[]? Colors { get => colors; set { colors = value; Changed(); } }

    public int VertexCount => vertices.Length;
    public int SubMeshCount => subMeshes.Count;
    public Bounds Bounds => bounds;

    /// <summary>
    /// The boxes of the parts a model was merged from, in the mesh's frame (one box, <see cref="Bounds"/>,
    /// for a mesh that was not merged or was edited since): a tighter shape of the model than its one box.
    /// </summary>
    public IReadOnlyList<Bounds> PartBounds => partBounds ?? (wholeBounds ??= [bounds]);

    /// <summary>The same boxes as <see cref="PartBounds"/>, read in place: for checks made every frame.</summary>
    public ReadOnlySpan<Bounds> PartBoxes => partBounds is null ? new ReadOnlySpan<Bounds>(in bounds) : partBounds;

    /// <summary>All triangles of every sub-mesh, in order.</summary>
    public int[] Triangles
    {
        get => subMeshes.Count == 1 ? subMeshes[0] : subMeshes.SelectMany(t => t).ToArray();
        set { subMeshes.Clear(); subMeshes.Add(value); Changed(); }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
        while (subMeshes.Count <= subMesh) subMeshes.Add([]);
        subMeshes[subMesh] = triangles;
        Changed();
    }

    void Changed() { Version++; DropCoarser(); }

    /// <summary>Marks the data changed after writing into the arrays in place.</summary>
    public void MarkChanged() { Changed(); RecalculateBounds(); }

    public void RecalculateBounds()
    {
        partBounds = null;
        wholeBounds = null;
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertices[tris[i]]; var b = vertices[tris[i + 1]]; var c = vertices[tris[i + 2]];
                var f = Vector3.Cross(b - a, c - a);
                n[tris[i]] += f; n[tris[i + 1]] += f; n[tris[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Changed();
    }

    /// <summary>A copy with every vertex carried by a matrix (normals follow).</summary>
    public Mesh Transformed(Matrix4x4 m)
    {
        var r = Clone();
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (int i = 0; i < r.vertices.Length; i++) r.vertices[i] = Vector3.Transform(r.vertices[i], m);
        for (int i = 0; i < r.normals.Length; i++) r.normals[i] = SafeNormal(Vector3.TransformNormal(r.normals[i], nm));
        if (m.GetDeterminant() < 0)
            foreach (var t in r.subMeshes) for (int i = 0; i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        r.MarkChanged();
        if (partBounds is not null) r.partBounds = Array.ConvertAll(partBounds, b => b.Transformed(m));
        float k = MaxScale(m);
        r.SurfaceError = SurfaceError * k;
        if (makeCoarser is not null) r.SetCoarser(coarserError * k, () => Coarser!.Transformed(m));
        return r;
    }

    public Mesh Clone()
    {
        var m = new Mesh
        {
            Name = Name,
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            colors = (Color[]?)colors?.Clone(),
        };
        foreach (var t in subMeshes) m.subMeshes.Add((int[])t.Clone());
        m.RecalculateBounds();
        m.partBounds = partBounds;
        // Same data, same stand-ins (until the copy is edited).
        m.SurfaceError = SurfaceError;
        if (makeCoarser is not null) m.SetCoarser(coarserError, () => Coarser!);
        return m;
    }

    /// <summary>The whole mesh painted one vertex colour (for merging parts of one model).</summary>
    public Mesh Tinted(Color c)
    {
        var r = Clone();
        r.colors = Enumerable.Repeat(c, r.vertices.Length).ToArray();
        r.Changed();
        r.SurfaceError = SurfaceError;
        if (makeCoarser is not null) r.SetCoarser(coarserError, () => Coarser!.Tinted(c));
        return r;
    }

    static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;

    /// <summary>One part of a merged model: a mesh, where it sits, and its colour.</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Transform, Color Color)
    {
        public Part(Mesh mesh, Vector3 position) : this(mesh, Matrix4x4.CreateTranslation(position), Color.White) { }
        public Part(Mesh mesh, Vector3 position, Color color) : this(mesh, Matrix4x4.CreateTranslation(position), color) { }

        /// <summary>A square bar of <paramref name="thickness"/> from one point to another.</summary>
        public static Part Bar(Vector3 from, Vector3 to, float thickness, Color color)
        {
            var d = to - from;
            float length = d.Length();
            var dir = d / length;
            // A box along local y, turned onto the bar's direction.
            var axis = Vector3.Cross(Vector3.UnitY, dir);
            var turn = axis.LengthSquared() < 1e-8f
                ? (Vector3.Dot(Vector3.UnitY, dir) > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
                : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f)));
            return new Part(Box(thickness, length, thickness), Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation((from + to) / 2f), color);
        }
    }

    /// <summary>
    /// Joins parts into one mesh. Each part's colour is baked into the vertex colours, so one material
    /// draws a many-coloured model in one go. With <paramref name="subMeshPerPart"/> every part keeps
    /// its own sub-mesh (a material slot each); otherwise sub-mesh k of every part lands in sub-mesh k.
    /// </summary>
    public static Mesh Merge(IReadOnlyList<Part> parts, bool subMeshPerPart = false, string name = "Merged")
    {
        int total = 0;
        foreach (var p in parts) total += p.Mesh.VertexCount;
        if (total > MaxVertices) throw new ArgumentException($"merged mesh would have {total} vertices (at most {MaxVertices})");
        var v = new List<Vector3>(total); var n = new List<Vector3>(total); var uv = new List<Vector2>(total); var col = new List<Color>(total);
        var subs = new List<List<int>>();
        var boxes = new List<Bounds>(parts.Count);
        for (int pi = 0; pi < parts.Count; pi++)
        {
            var part = parts[pi];
            var m = part.Mesh.Transformed(part.Transform);
            if (m.VertexCount > 0) boxes.AddRange(m.PartBounds);
            int b = v.Count;
            v.AddRange(m.vertices);
            n.AddRange(m.normals.Length == m.vertices.Length ? m.normals : new Vector3[m.vertices.Length]);
            uv.AddRange(m.uv.Length == m.vertices.Length ? m.uv : new Vector2[m.vertices.Length]);
            for (int i = 0; i < m.vertices.Length; i++) col.Add((m.colors is null ? Color.White : m.colors[i]) * part.Color);
            for (int s = 0; s < m.subMeshes.Count; s++)
            {
                int target = subMeshPerPart ? subs.Count : s;
                while (subs.Count <= target) subs.Add(new List<int>());
                foreach (var idx in m.subMeshes[s]) subs[target].Add(idx + b);
            }
        }
        var r = new Mesh { Name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), colors = col.ToArray() };
        foreach (var s in subs) r.subMeshes.Add(s.ToArray());
        r.MarkChanged();
        r.partBounds = boxes.ToArray();
        ChainMerged(r, parts, subMeshPerPart, name);
        return r;
    }

    /// <summary>A merged model gets the merge of its parts' stand-ins, as long as some part has a coarser one.</summary>
    static void ChainMerged(Mesh merged, IReadOnlyList<Part> parts, bool subMeshPerPart, string name)
    {
        float own = 0, next = 0;
        bool any = false;
        foreach (var p in parts)
        {
            float k = MaxScale(p.Transform);
            own = MathF.Max(own, p.Mesh.SurfaceError * k);
            if (p.Mesh.makeCoarser is not null) { any = true; next = MathF.Max(next, p.Mesh.coarserError * k); }
            else next = MathF.Max(next, p.Mesh.SurfaceError * k);
        }
        merged.SurfaceError = own;
        if (!any) return;
        var copy = parts.ToArray();
        merged.SetCoarser(next, () =>
        {
            var coarse = new Part[copy.Length];
            for (int i = 0; i < copy.Length; i++)
                coarse[i] = copy[i].Mesh.makeCoarser is not null ? copy[i] with { Mesh = copy[i].Mesh.Coarser! } : copy[i];
            return Merge(coarse, subMeshPerPart, name);
        });
    }
}
