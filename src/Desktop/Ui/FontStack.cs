using Brightvale.Engine.Hosting;
using Raylib_cs;

namespace Brightvale.Desktop.Ui;

/// <summary>
/// A logical font as loaded faces: each glyph comes from the first face that has it. Atlases
/// hold the glyphs the game's texts have used so far and are rebuilt when new characters appear.
/// </summary>
internal sealed unsafe class FontStack : IDisposable, Brightvale.Engine.UI.IGlyphMetrics
{
    public const int BaseSize = 48;

    sealed class Face
    {
        public required string Path;
        public List<(int lo, int hi)>? Coverage;
        public Font Font;
        public bool Loaded;
        public readonly Dictionary<int, int> Index = new();
        public bool Covers(int cp)
        {
            if (Coverage is null) return cp < 0x2E80; // unknown: assume a Latin face
            int lo = 0, hi = Coverage.Count - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                var r = Coverage[mid];
                if (cp < r.lo) hi = mid - 1; else if (cp > r.hi) lo = mid + 1; else return true;
            }
            return false;
        }
    }

    readonly List<Face> faces = new();
    public string Name { get; }
    public int LoadedVersion { get; private set; } = -1;

    public FontStack(string name, IEnumerable<string?> paths)
    {
        Name = name;
        foreach (var p in paths.Distinct())
            if (p is not null) faces.Add(new Face { Path = p, Coverage = SystemFonts.Coverage(p) });
        if (faces.Count > 0 && faces[0].Coverage is null && faces.Count > 1 && faces[1].Coverage is null)
            Log.Warning($"font coverage unknown for {name}; guessing by code point range");
    }

    public bool HasFaces => faces.Count > 0;

    /// <summary>(Re)builds the atlases for these code points; each face gets those no earlier face has.</summary>
    public void Load(int[] codePoints, int version)
    {
        Unload();
        var taken = new HashSet<int>();
        foreach (var face in faces)
        {
            var mine = codePoints.Where(cp => !taken.Contains(cp) && Takes(face, cp)).ToArray();
            if (mine.Length == 0) continue;
            face.Font = Raylib.LoadFontEx(face.Path, BaseSize, mine, mine.Length);
            if (face.Font.GlyphCount <= 0 || face.Font.Texture.Id == 0) { Log.Warning($"could not load font face {face.Path}"); continue; }
            Raylib.SetTextureFilter(face.Font.Texture, TextureFilter.Bilinear);
            face.Loaded = true;
            for (int i = 0; i < face.Font.GlyphCount; i++) face.Index[face.Font.Glyphs[i].Value] = i;
            foreach (var cp in mine) taken.Add(cp);
        }
        LoadedVersion = version;
    }

    /// <summary>The file of the face that draws a code point (the rule <see cref="Load"/> shares them out by), or none.</summary>
    public string? FaceFor(int cp)
    {
        foreach (var face in faces)
            if (Takes(face, cp)) return face.Path;
        return null;
    }

    // A face of unknown coverage after the first is taken for CJK only.
    bool Takes(Face face, int cp) => face.Coverage is null && !ReferenceEquals(face, faces[0]) ? cp >= 0x2E80 : face.Covers(cp);

    /// <summary>The face and glyph index that draw a code point; false when no face has it.</summary>
    public bool Glyph(int cp, out Font font, out int index)
    {
        foreach (var f in faces)
            if (f.Loaded && f.Index.TryGetValue(cp, out index)) { font = f.Font; return true; }
        font = default; index = -1;
        return false;
    }

    /// <summary>Horizontal advance of a code point at a size, in the same units as the size.</summary>
    public float Advance(int cp, float size)
    {
        float s = size / BaseSize;
        if (cp == ' ') { if (Glyph(' ', out var sf, out var si)) return AdvanceOf(sf, si) * s; return size * 0.3f; }
        if (!Glyph(cp, out var f, out var i)) return size * 0.6f;
        return AdvanceOf(f, i) * s;
    }

    static float AdvanceOf(Font f, int i) => f.Glyphs[i].AdvanceX != 0 ? f.Glyphs[i].AdvanceX : f.Recs[i].Width;

    void Unload()
    {
        foreach (var f in faces)
        {
            if (f.Loaded) Raylib.UnloadFont(f.Font);
            f.Loaded = false;
            f.Index.Clear();
        }
    }

    public void Dispose() => Unload();
}
