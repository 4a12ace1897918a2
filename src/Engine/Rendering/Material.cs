using System.Numerics;
using Brightvale.Engine.Maths;

namespace Brightvale.Engine.Rendering;

/// <summary>The four blend set-ups of the lit shader.</summary>
public enum RenderingMode { Opaque = 0, Cutout = 1, Fade = 2, Transparent = 3 }

/// <summary>Blend factor codes as the materials store them in "_SrcBlend" / "_DstBlend".</summary>
public enum BlendFactor { Zero = 0, One = 1, DstColor = 2, SrcColor = 3, OneMinusDstColor = 4, SrcAlpha = 5, OneMinusSrcColor = 6, DstAlpha = 7, OneMinusDstAlpha = 8, SrcAlphaSaturate = 9, OneMinusSrcAlpha = 10 }

/// <summary>
/// How a surface is drawn: colour (tint), emission, a texture with offset and scale, and the blend
/// set-up. Named properties follow the shader's names ("_Color", "_EmissionColor", "_MainTex",
/// "_Mode", "_SrcBlend", "_DstBlend", "_ZWrite", "_Cutoff") so code can set them by name; the
/// common ones also have typed properties. Shared by every renderer that uses it unless a renderer
/// asks for its own instance.
/// </summary>
public sealed class Material
{
    public const int GeometryQueue = 2000, AlphaTestQueue = 2450, TransparentQueue = 3000;
    public const string ColorName = "_Color", EmissionName = "_EmissionColor", MainTexName = "_MainTex";

    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector2> scales = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> tags = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public string Name { get; set; }

    /// <summary>Unlit surfaces ignore the sun: glows, beams, the tunnel layers.</summary>
    public bool Unlit { get; set; }

    /// <summary>Draw both sides (thin ribbons and planes seen from behind).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>The sky drawn behind a camera when this material is the scene's sky; null for ordinary materials.</summary>
    public Sky? Sky { get; set; }

    /// <summary>-1 means the queue of the blend set-up (2000 for opaque); transparent from 2501 up, drawn back to front.</summary>
    public int RenderQueue { get; set; } = -1;

    public Material(string name = "Material")
    {
        Name = name;
        colors[ColorName] = Color.White;
        colors[EmissionName] = Color.Black;
    }

    public Material(Color color, string name = "Material") : this(name) => Color = color;

    /// <summary>A copy with every property (what a renderer's own instance starts from).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Unlit = source.Unlit;
        DoubleSided = source.DoubleSided;
        Sky = source.Sky;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.offsets) offsets[kv.Key] = kv.Value;
        foreach (var kv in source.scales) scales[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.tags) tags[kv.Key] = kv.Value;
        keywords.UnionWith(source.keywords);
    }

    // ---- typed properties ----

    public Color Color { get => colors[ColorName]; set => colors[ColorName] = value; }
    public Color EmissionColor { get => colors[EmissionName]; set => colors[EmissionName] = value; }
    public Texture2D? MainTexture { get => GetTexture(MainTexName); set => SetTexture(MainTexName, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTexName); set => SetTextureOffset(MainTexName, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTexName); set => SetTextureScale(MainTexName, value); }

    // ---- by name ----

    public void SetColor(string name, Color c) => colors[name] = c;
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Black;
    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    public void SetFloat(string name, float v) => floats[name] = v;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInt(string name, int v) => floats[name] = v;
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetTexture(string name, Texture2D? t) => textures[name] = t;
    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public void SetTextureOffset(string name, Vector2 o) => offsets[name] = o;
    public Vector2 GetTextureOffset(string name) => offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;
    public void SetTextureScale(string name, Vector2 s) => scales[name] = s;
    public Vector2 GetTextureScale(string name) => scales.TryGetValue(name, out var s) ? s : Vector2.One;

    public void SetOverrideTag(string tag, string value) => tags[tag] = value;
    public string GetTag(string tag) => tags.TryGetValue(tag, out var v) ? v : "";

    public void EnableKeyword(string k) => keywords.Add(k);
    public void DisableKeyword(string k) => keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => keywords.Contains(k);

    // ---- the blend set-up the backend draws with ----

    public BlendFactor SrcBlend => floats.TryGetValue("_SrcBlend", out var v) ? (BlendFactor)(int)v : BlendFactor.One;
    public BlendFactor DstBlend => floats.TryGetValue("_DstBlend", out var v) ? (BlendFactor)(int)v : BlendFactor.Zero;
    public bool ZWrite => !floats.TryGetValue("_ZWrite", out var v) || v != 0;
    public bool AlphaTest => keywords.Contains("_ALPHATEST_ON");
    public float AlphaCutoff => floats.TryGetValue("_Cutoff", out var v) ? v : 0.5f;

    /// <summary>True when the surface blends with what lies behind it.</summary>
    public bool Blends => !(SrcBlend == BlendFactor.One && DstBlend == BlendFactor.Zero);

    /// <summary>The queue actually used: <see cref="RenderQueue"/>, or the set-up's own when it is -1.</summary>
    public int EffectiveQueue => RenderQueue >= 0 ? RenderQueue : Blends ? TransparentQueue : AlphaTest ? AlphaTestQueue : GeometryQueue;

    /// <summary>Drawn in the sorted see-through pass (queue above 2500).</summary>
    public bool IsTransparent => EffectiveQueue > 2500;

    /// <summary>
    /// Switches the blend set-up: "_Mode", the "RenderType" tag, "_SrcBlend", "_DstBlend", "_ZWrite",
    /// the alpha keywords and the render queue, as one table.
    /// </summary>
    public void SetRenderingMode(RenderingMode mode)
    {
        SetFloat("_Mode", (float)mode);
        (string tag, int src, int dst, int z, bool test, bool blend, bool pre, int queue) row = mode switch
        {
            RenderingMode.Opaque => ("", 1, 0, 1, false, false, false, -1),
            RenderingMode.Cutout => ("TransparentCutout", 1, 0, 1, true, false, false, AlphaTestQueue),
            RenderingMode.Fade => ("Transparent", 5, 10, 0, false, true, false, TransparentQueue),
            RenderingMode.Transparent => ("Transparent", 1, 10, 0, false, false, true, TransparentQueue),
            _ => default,
        };
        if (mode is < RenderingMode.Opaque or > RenderingMode.Transparent) return;
        SetOverrideTag("RenderType", row.tag);
        SetInt("_SrcBlend", row.src);
        SetInt("_DstBlend", row.dst);
        SetInt("_ZWrite", row.z);
        Toggle("_ALPHATEST_ON", row.test);
        Toggle("_ALPHABLEND_ON", row.blend);
        Toggle("_ALPHAPREMULTIPLY_ON", row.pre);
        RenderQueue = row.queue;
    }

    /// <summary>Additive glow (sparks, beams): adds its colour times alpha to what is behind.</summary>
    public void SetAdditive()
    {
        SetInt("_SrcBlend", (int)BlendFactor.SrcAlpha);
        SetInt("_DstBlend", (int)BlendFactor.One);
        SetInt("_ZWrite", 0);
        RenderQueue = TransparentQueue;
    }

    void Toggle(string k, bool on) { if (on) keywords.Add(k); else keywords.Remove(k); }

    public override string ToString() => $"Material({Name})";
}
