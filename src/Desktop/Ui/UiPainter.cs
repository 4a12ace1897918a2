using System.Numerics;
using Brightvale.Desktop.Rendering;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.UI;
using Raylib_cs;
using Color = Brightvale.Engine.Maths.Color;
using EngineFont = Brightvale.Engine.UI.Font;
using Image = Brightvale.Engine.UI.Image;

namespace Brightvale.Desktop.Ui;

/// <summary>
/// Draws the UI canvases of the world over the 3D view (sorting order, then sibling order).
/// Every element is emitted as triangles already transformed to the screen, so the
/// element's scale, rotation and fill amount apply to shapes, textures and text alike.
/// </summary>
public static unsafe class UiPainter
{
    static readonly Dictionary<string, FontStack> stacks = new(StringComparer.OrdinalIgnoreCase);
    // Pictures go through the same upload cache as the 3D pass's.
    static GpuCache textures = new();
    static readonly List<UiNode> nodes = new();
    static readonly List<Vector2> tris = new();
    static bool ready;
    static float screenH;
    static uint lastTex = uint.MaxValue;

    /// <summary>Draw submissions of the last frame's canvases: a new one starts at every texture change or clip change.</summary>
    public static int DrawCalls { get; private set; }

    /// <summary>Binds a texture for the next vertices and counts the batch break it causes.</summary>
    static void Use(uint texId)
    {
        if (texId != lastTex) { DrawCalls++; lastTex = texId; }
        Rlgl.SetTexture(texId);
    }

    /// <summary>Starts finding the font files on a worker; <see cref="Init"/> waits for what it needs of it.</summary>
    public static void PrepareFontsAhead() => SystemFonts.PrepareAhead([EngineFont.Arial.Name, EngineFont.Rounded.Name]);

    /// <summary>Loads fonts and other UI resources once the window exists.</summary>
    public static void Init()
    {
        if (ready) return;
        ready = true;
        SystemFonts.WaitPrepared();
        var cjk = SystemFonts.CjkFace();
        foreach (var f in new[] { EngineFont.Arial, EngineFont.Rounded }) Stack(f, cjk);
    }

    static FontStack Stack(EngineFont f, string? cjk = null)
    {
        if (stacks.TryGetValue(f.Name, out var s)) return s;
        string?[] files = [SystemFonts.LatinFace(f.Name), cjk ?? SystemFonts.CjkFace()];
        s = new FontStack(f.Name, files);
        foreach (var file in files) if (file != null) EngineFont.NoteFaceFile(file);
        if (!s.HasFaces) Log.Warning($"no font file found for \"{f.Name}\": text is drawn as boxes (install fonts-dejavu-core)");
        stacks[f.Name] = s;
        return s;
    }

    static readonly Dictionary<UiModel, uint> modelTextures = new();

    /// <summary>
    /// Draws every canvas; called by the backend after the cameras, inside the frame's drawing.
    /// <paramref name="renderModel"/> draws a UI model into a texture of the given pixel size.
    /// </summary>
    public static void Draw(World world, Func<UiModel, int, int, uint>? renderModel = null)
    {
        if (!ready) Init();
        World prev = World.HasCurrent ? World.Current : world;
        world.MakeCurrent();
        try
        {
            screenH = world.Input.ScreenHeight;
            DrawCalls = 0;
            lastTex = uint.MaxValue;
            UiTree.Build(world, nodes);
            ReloadFontsIfNeeded();
            RenderModels(renderModel);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rect? clip = null;
            foreach (var n in nodes)
            {
                if (!Equals(n.Clip, clip))
                {
                    Rlgl.DrawRenderBatchActive();
                    lastTex = uint.MaxValue;
                    if (clip is not null) Raylib.EndScissorMode();
                    clip = n.Clip;
                    if (clip is { } c)
                        Raylib.BeginScissorMode((int)MathF.Floor(c.XMin), (int)MathF.Floor(screenH - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
                var col = n.Graphic.DrawColor;
                if (col.A <= 0.001f && n.Graphic is not Text) continue;
                switch (n.Graphic)
                {
                    case Image img: DrawImage(img, n, col); break;
                    case RawImage raw: DrawRaw(raw, n, col); break;
                    case Text txt: DrawText(txt, n, col); break;
                    case UiModel model: DrawModel(model, n, col); break;
                }
            }
            Rlgl.DrawRenderBatchActive();
            if (clip is not null) Raylib.EndScissorMode();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthTest();
            textures.EndFrame();
        }
        finally { prev.MakeCurrent(); }
    }

    // Models are drawn into their textures first, while no clip or batch of the canvases is open.
    static void RenderModels(Func<UiModel, int, int, uint>? renderModel)
    {
        modelTextures.Clear();
        if (renderModel is null) return;
        foreach (var n in nodes)
        {
            if (n.Graphic is not UiModel m || n.Graphic.DrawColor.A <= 0.001f) continue;
            var box = UiTree.ScreenBox(n.Rect, n.ToScreen);
            if (n.Clip is { } c && c.Intersect(box) is { Width: <= 0 } or { Height: <= 0 }) continue;
            // Sizes in steps of 16 pixels: a panel that grows or shrinks does not remake the target each frame.
            int w = Math.Clamp(((int)MathF.Ceiling(box.Width) + 15) / 16 * 16, 16, 2048);
            int h = Math.Clamp(((int)MathF.Ceiling(box.Height) + 15) / 16 * 16, 16, 2048);
            uint id = renderModel(m, w, h);
            if (id != 0) modelTextures[m] = id;
        }
    }

    static void DrawModel(UiModel m, UiNode n, Color col)
    {
        if (!modelTextures.TryGetValue(m, out var id)) return;
        var r = n.Rect;
        tris.Clear();
        UiShapes.Quad(tris, r.Min, new(r.XMax, r.YMin), r.Max, new(r.XMin, r.YMax));
        // A render target's rows run bottom to top, as the UI's texture coordinates do.
        Emit(tris, n.ToScreen, col, id, r, new Rect(0, 0, 1, 1));
    }

    static void ReloadFontsIfNeeded()
    {
        int v = EngineFont.GlyphVersion;
        foreach (var f in EngineFont.All)
        {
            var s = Stack(f);
            if (s.LoadedVersion != v) s.Load(EngineFont.CodePoints(), v);
        }
    }

    public static void Shutdown()
    {
        foreach (var s in stacks.Values) s.Dispose();
        stacks.Clear();
        textures.Dispose();
        textures = new GpuCache();
        ready = false;
    }

    // ---- emitting ----

    static Vector2 ToRaylib(Vector2 local, Matrix3x2 m)
    {
        var s = Vector2.Transform(local, m);
        return new Vector2(s.X, screenH - s.Y);
    }

    /// <summary>Triangles in own space, texture coordinates taken from each point's place in <paramref name="uvFrom"/>.</summary>
    static void Emit(List<Vector2> t, Matrix3x2 m, Color col, uint texId, Rect uvFrom, Rect uvRect)
    {
        if (t.Count == 0) return;
        var (r, g, b, a) = col.ToBytes();
        // Everything goes out as quads (a triangle repeats its last corner), the mode raylib's own
        // texture and text drawing use, so the batch keeps each texture with its vertices.
        Use(texId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        for (int i = 0; i + 2 < t.Count; i += 3)
            for (int k = 0; k < 4; k++)
            {
                var p = t[i + Math.Min(k, 2)];
                float u = uvFrom.Width > 0 ? (p.X - uvFrom.XMin) / uvFrom.Width : 0;
                float vb = uvFrom.Height > 0 ? (p.Y - uvFrom.YMin) / uvFrom.Height : 0;
                // Engine textures keep their rows from the bottom, as GL samples them: v runs up.
                Rlgl.TexCoord2f(uvRect.XMin + u * uvRect.Width, uvRect.YMin + vb * uvRect.Height);
                var s = ToRaylib(p, m);
                Rlgl.Vertex2f(s.X, s.Y);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static readonly Rect FullUv = new(0, 0, 1, 1);

    static void DrawImage(Image img, UiNode n, Color col)
    {
        if (img.Texture is not null)
        {
            var tex = Upload(img.Texture);
            UiShapes.Build(img, n.Rect, tris, plainRectangle: true);
            Emit(tris, n.ToScreen, col, tex.Id, n.Rect, FullUv);
            return;
        }
        UiShapes.Build(img, n.Rect, tris);
        Emit(tris, n.ToScreen, col, Rlgl.GetTextureIdDefault(), n.Rect, FullUv);
    }

    static void DrawRaw(RawImage raw, UiNode n, Color col)
    {
        var r = n.Rect;
        tris.Clear();
        UiShapes.Quad(tris, r.Min, new(r.XMax, r.YMin), r.Max, new(r.XMin, r.YMax));
        uint id = raw.Texture is not null ? Upload(raw.Texture).Id : Rlgl.GetTextureIdDefault();
        Emit(tris, n.ToScreen, col, id, r, raw.UvRect);
    }

    static Texture2D Upload(Engine.Rendering.Texture2D t) => textures.Get(t);

    // ---- text ----

    static readonly List<int> cps = new();
    static readonly List<TextLayout.Line> lines = new();

    // An outline is the text drawn four times, pushed these ways by a share of its size.
    static readonly Vector2[] OutlineDirections = [new(-1, 0), new(1, 0), new(0, -1), new(0, 1)];

    static void DrawText(Text txt, UiNode n, Color col)
    {
        var stack = Stack(txt.Font);
        var r = n.Rect;
        float size = TextLayout.Fit(txt, r.Width, r.Height, stack, cps, lines);
        float lineH = TextLayout.LineHeight(size, txt.LineSpacing);
        float blockH = lines.Count * lineH;
        int va = (int)txt.Alignment / 3, ha = (int)txt.Alignment % 3;
        float top = va == 0 ? r.YMax : va == 1 ? r.Center.Y + blockH / 2 : r.YMin + blockH;
        if (col.A > 0.001f)
        {
            if (txt.Outline is { } oc)
            {
                var o = oc.WithAlpha(oc.A * col.A);
                float d = MathF.Max(1.5f, size * 0.06f);
                foreach (var dir in OutlineDirections)
                    Glyphs(stack, n, r, size, lineH, top, ha, o, dir * d);
            }
            Glyphs(stack, n, r, size, lineH, top, ha, col, Vector2.Zero);
        }
        // Caret of a focused input field, after the last character.
        var parent = txt.Transform.Parent;
        var field = parent ? parent.SceneObject.GetComponent<InputField>() : null;
        if (field && field.TextComponent == txt && field.CaretVisible)
        {
            var last = lines.Count > 0 ? lines[^1] : new TextLayout.Line(0, 0, 0);
            float x = LineX(r, ha, last.Width) + last.Width + 2;
            float y = top - (lines.Count > 0 ? lines.Count - 1 : 0) * lineH;
            tris.Clear();
            UiShapes.Quad(tris, new(x, y - lineH * 0.9f), new(x + 2.5f, y - lineH * 0.9f), new(x + 2.5f, y - lineH * 0.1f), new(x, y - lineH * 0.1f));
            Emit(tris, n.ToScreen, col.WithAlpha(1), Rlgl.GetTextureIdDefault(), r, FullUv);
        }
    }

    static float LineX(Rect r, int ha, float width) => ha == 0 ? r.XMin : ha == 1 ? r.Center.X - width / 2 : r.XMax - width;

    static void Glyphs(FontStack stack, UiNode n, Rect r, float size, float lineH, float top, int ha, Color col, Vector2 offset)
    {
        var (cr, cg, cb, ca) = col.ToBytes();
        float scale = size / FontStack.BaseSize;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float pen = LineX(r, ha, line.Width) + offset.X;
            float lineTop = top - li * lineH + offset.Y + (lineH - size * 1.2f) * 0.5f;
            for (int i = line.Start; i < line.End; i++)
            {
                int cp = cps[i];
                if (cp == '\n') continue;
                if (cp == ' ' || cp == '\t') { pen += stack.Advance(' ', size) * (cp == '\t' ? 4 : 1); continue; }
                if (!stack.Glyph(cp, out var font, out int gi))
                {
                    // No face has it: an outlined box, so the gap is visible.
                    float bw = size * 0.5f, bh = size * 0.7f, x0 = pen + size * 0.05f, y0 = lineTop - size * 0.25f;
                    tris.Clear();
                    float t = MathF.Max(1, size * 0.06f);
                    UiShapes.Quad(tris, new(x0, y0 - bh), new(x0 + bw, y0 - bh), new(x0 + bw, y0 - bh + t), new(x0, y0 - bh + t));
                    UiShapes.Quad(tris, new(x0, y0 - t), new(x0 + bw, y0 - t), new(x0 + bw, y0), new(x0, y0));
                    UiShapes.Quad(tris, new(x0, y0 - bh), new(x0 + t, y0 - bh), new(x0 + t, y0), new(x0, y0));
                    UiShapes.Quad(tris, new(x0 + bw - t, y0 - bh), new(x0 + bw, y0 - bh), new(x0 + bw, y0), new(x0 + bw - t, y0));
                    Emit(tris, n.ToScreen, col, Rlgl.GetTextureIdDefault(), r, FullUv);
                    pen += size * 0.6f;
                    continue;
                }
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                float pad = font.GlyphPadding;
                float x0g = pen + (g.OffsetX - pad) * scale;
                float yTop = lineTop - (g.OffsetY - pad) * scale;
                float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
                float tw = font.Texture.Width, th = font.Texture.Height;
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                var a = ToRaylib(new Vector2(x0g, yTop), n.ToScreen);
                var b = ToRaylib(new Vector2(x0g, yTop - h), n.ToScreen);
                var c = ToRaylib(new Vector2(x0g + w, yTop - h), n.ToScreen);
                var d = ToRaylib(new Vector2(x0g + w, yTop), n.ToScreen);
                Use(font.Texture.Id);
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.Color4ub(cr, cg, cb, ca);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(b.X, b.Y);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.X, c.Y);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(d.X, d.Y);
                Rlgl.End();
                Rlgl.SetTexture(0);
                pen += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale;
            }
        }
    }
}
