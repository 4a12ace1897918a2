using System.Numerics;
using Brightvale.Engine.Hosting;
using Raylib_cs;
using EMesh = Brightvale.Engine.Rendering.Mesh;
using ETexture = Brightvale.Engine.Rendering.Texture2D;

namespace Brightvale.Desktop.Rendering;

/// <summary>
/// Meshes and textures uploaded once and kept by identity; uploaded again when their version
/// changes, and freed when unused for a while. The engine's left-handed data is mirrored in z here.
/// No second copy of a mesh's vertices stays in memory after its upload.
/// </summary>
sealed unsafe class GpuCache : IDisposable
{
    sealed class MeshEntry { public int Version; public Mesh[] Subs = []; public int LastUsed; }
    sealed class TexEntry { public int Version; public Texture2D Tex; public int LastUsed; }

    readonly Dictionary<EMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, TexEntry> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<EMesh> deadMeshes = new();
    readonly List<ETexture> deadTextures = new();
    int frame;

    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }

    /// <summary>The GPU meshes of every sub-mesh (empty when the mesh cannot be drawn).</summary>
    public Mesh[] Get(EMesh m)
    {
        if (!meshes.TryGetValue(m, out var e)) { e = new MeshEntry { Version = -1 }; meshes[m] = e; }
        e.LastUsed = frame;
        if (e.Version != m.Version)
        {
            Free(e);
            e.Subs = Upload(m);
            e.Version = m.Version;
            MeshUploads++;
        }
        return e.Subs;
    }

    const int MinFilter = 0x2801;

    public Texture2D Get(ETexture t)
    {
        if (!textures.TryGetValue(t, out var e)) { e = new TexEntry { Version = -1 }; textures[t] = e; }
        e.LastUsed = frame;
        if (e.Version != t.Version)
        {
            bool mips = t.FilterMode == Engine.Rendering.FilterMode.Mipmapped;
            // A mip chain is made anew with the picture, so a changed one is loaded whole again.
            if (e.Tex.Id != 0 && (mips || e.Tex.Width != t.Width || e.Tex.Height != t.Height)) { Raylib.UnloadTexture(e.Tex); e.Tex = default; }
            if (mips)
            {
                var chain = t.MipChain();
                var all = new byte[chain.Sum(l => l.Rgba.Length)];
                int at = 0;
                foreach (var l in chain) { l.Rgba.CopyTo(all, at); at += l.Rgba.Length; }
                fixed (byte* p = all)
                {
                    var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = chain.Count, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.Tex = Raylib.LoadTextureFromImage(img);
                }
            }
            else
            {
                fixed (byte* p = t.RawData)
                {
                    if (e.Tex.Id == 0)
                    {
                        var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        e.Tex = Raylib.LoadTextureFromImage(img);
                    }
                    else Raylib.UpdateTexture(e.Tex, p);
                }
            }
            Raylib.SetTextureFilter(e.Tex, t.FilterMode == Engine.Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            // One level of the chain at a time, blended within it: half the reads of blending two levels, which
            // software GL feels over a whole floor.
            if (mips) Rlgl.TextureParameters(e.Tex.Id, MinFilter, (int)TextureFilters.LinearMipNearest);
            Raylib.SetTextureWrap(e.Tex, t.WrapMode == Engine.Rendering.TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            e.Version = t.Version;
            TextureUploads++;
        }
        return e.Tex;
    }

    /// <summary>Called once a frame: frees what no renderer used for ten seconds.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        const int unusedFrames = 600;
        foreach (var kv in meshes) if (frame - kv.Value.LastUsed > unusedFrames) deadMeshes.Add(kv.Key);
        foreach (var m in deadMeshes) { Free(meshes[m]); meshes.Remove(m); }
        deadMeshes.Clear();
        foreach (var kv in textures) if (frame - kv.Value.LastUsed > unusedFrames) deadTextures.Add(kv.Key);
        foreach (var t in deadTextures) { Raylib.UnloadTexture(textures[t].Tex); textures.Remove(t); }
        deadTextures.Clear();
    }

    static void Free(MeshEntry e)
    {
        foreach (var s in e.Subs) Raylib.UnloadMesh(s);
        e.Subs = [];
    }

    static Mesh[] Upload(EMesh m)
    {
        int n = m.VertexCount;
        if (n == 0 || m.SubMeshCount == 0) return [];
        if (n > EMesh.MaxVertices)
        {
            Log.Error($"mesh '{m.Name}' has {n} vertices; at most {EMesh.MaxVertices} can be drawn");
            return [];
        }
        var subs = new List<Mesh>();
        var v = m.Vertices; var nr = m.Normals; var uv = m.UV; var col = m.Colors;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var tris = m.GetTriangles(s);
            if (tris.Length < 3) continue;
            var rm = new Mesh { VertexCount = n, TriangleCount = tris.Length / 3 };
            rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int i = 0; i < n; i++)
            {
                // Mirror z: the engine is left-handed, raylib right-handed.
                rm.Vertices[i * 3] = v[i].X; rm.Vertices[i * 3 + 1] = v[i].Y; rm.Vertices[i * 3 + 2] = -v[i].Z;
                var nn = i < nr.Length ? nr[i] : Vector3.UnitY;
                rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = -nn.Z;
                var t = i < uv.Length ? uv[i] : Vector2.Zero;
                rm.TexCoords[i * 2] = t.X; rm.TexCoords[i * 2 + 1] = t.Y; // rows are stored bottom first, as GL samples them
                var (r, g, b, a) = col is not null && i < col.Length ? col[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
                rm.Colors[i * 4] = r; rm.Colors[i * 4 + 1] = g; rm.Colors[i * 4 + 2] = b; rm.Colors[i * 4 + 3] = a;
            }
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // The mirror flips the winding: swap two corners so front faces stay front.
                rm.Indices[i] = (ushort)tris[i]; rm.Indices[i + 1] = (ushort)tris[i + 2]; rm.Indices[i + 2] = (ushort)tris[i + 1];
            }
            Raylib.UploadMesh(ref rm, false);
            // The GPU holds the vertices now; the engine's mesh keeps the only other copy. The
            // indices stay: raylib draws by index only while they are there (and they are small).
            Raylib.MemFree(rm.Vertices); rm.Vertices = null;
            Raylib.MemFree(rm.Normals); rm.Normals = null;
            Raylib.MemFree(rm.TexCoords); rm.TexCoords = null;
            Raylib.MemFree(rm.Colors); rm.Colors = null;
            subs.Add(rm);
        }
        return subs.ToArray();
    }

    public void Dispose()
    {
        foreach (var e in meshes.Values) Free(e);
        meshes.Clear();
        foreach (var e in textures.Values) if (e.Tex.Id != 0) Raylib.UnloadTexture(e.Tex);
        textures.Clear();
    }
}
