using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.UI;
using Raylib_cs;
using ECamera = Brightvale.Engine.Rendering.Camera;
using EColor = Brightvale.Engine.Maths.Color;
using EMaterial = Brightvale.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using Texture2D = Raylib_cs.Texture2D;

namespace Brightvale.Desktop.Rendering;

/// <summary>Per-frame drawing figures.</summary>
public struct DrawStats
{
    /// <summary>GPU draw submissions issued by the 3D pass (instanced groups, sky, particle and trail batches).</summary>
    public int DrawCalls;
    public int MeshesDrawn;
    public int MeshesCulled;
    /// <summary>Mesh triangles submitted (instances counted), before the GPU drops back faces.</summary>
    public int Triangles;
    public int Particles;
}

/// <summary>
/// Draws the 3D part of a frame: each camera by depth with its sky, opaque meshes grouped and drawn
/// instanced, then see-through meshes with the particles, lines and trails back to front in one pass
/// (<see cref="SeeThroughPass"/>), then the sun's flare.
/// This is the one place where the engine's left-handed world is mirrored (z) into raylib's.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    readonly record struct MatKey(uint Tex, EColor Tint, EColor Emission, Vector2 Offset, Vector2 Scale,
        BlendFactor Src, BlendFactor Dst, bool ZWrite, float Cutoff, bool Unlit, bool TwoSided, bool Premultiply);

    struct Item
    {
        public RMesh Mesh;
        public MatKey Key;
        public int KeyHash;
        public int Queue;
        public float Distance;
        public Matrix4x4 Model;
        /// <summary>Particles, a line or a trail, drawn as quads in their place in the order; null for a mesh.</summary>
        public Renderer? Effect;
    }

    // Opaque items: by queue, then equal meshes and materials together.
    sealed class ItemOrder : IComparer<Item>
    {
        public int Compare(Item a, Item b)
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.Mesh.VaoId != b.Mesh.VaoId) return a.Mesh.VaoId.CompareTo(b.Mesh.VaoId);
            return a.KeyHash.CompareTo(b.KeyHash);
        }
    }

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    readonly GpuCache cache = new();
    readonly Shader lit;
    RMaterial litMaterial;
    readonly SkyRenderer sky = new();
    readonly int locTint, locEmission, locOffset, locScale, locSunDir, locSunColor, locAmbient, locUnlit, locCutoff, locPremul;
    readonly int locEye, locHaze, locHazeRange, locHazeAdditive;
    readonly List<ECamera> cams = new();
    readonly List<Item> opaque = new(), blended = new();
    readonly List<SeeThroughDraw> seeThrough = new();
    readonly ItemOrder groupOrder = new();
    Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    (BlendFactor, BlendFactor)? currentBlend;
    // The camera being drawn, mirrored: where the effects' quads face.
    Vector3 viewEye, viewRight, viewUp;

    public DrawStats Stats;

    /// <summary>The share of the window the 3D scene is drawn at; the UI is drawn at the window's own size.</summary>
    public readonly DynamicResolution Resolution = new();

    /// <summary>The size in pixels the last frame's 3D scene was drawn at.</summary>
    public (int Width, int Height) InternalSize { get; private set; }

    RenderTexture2D sceneTarget;
    readonly List<ECamera> flares = new();
    // The scene's pixels per window pixel this frame: a stand-in mesh may stray as far in the scene's pixels.
    float pixelScale = 1f;
    FrameSize window = new(1, 1, 1, 1);

    public SceneRenderer()
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // raylib 5.5 feeds the per-instance matrix through the model-matrix slot.
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
        locTint = Raylib.GetShaderLocation(lit, "tint");
        locEmission = Raylib.GetShaderLocation(lit, "emission");
        locOffset = Raylib.GetShaderLocation(lit, "texOffset");
        locScale = Raylib.GetShaderLocation(lit, "texScale");
        locSunDir = Raylib.GetShaderLocation(lit, "sunDir");
        locSunColor = Raylib.GetShaderLocation(lit, "sunColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        locUnlit = Raylib.GetShaderLocation(lit, "unlit");
        locCutoff = Raylib.GetShaderLocation(lit, "cutoff");
        locPremul = Raylib.GetShaderLocation(lit, "premultiply");
        locEye = Raylib.GetShaderLocation(lit, "eyePos");
        locHaze = Raylib.GetShaderLocation(lit, "haze");
        locHazeRange = Raylib.GetShaderLocation(lit, "hazeRange");
        locHazeAdditive = Raylib.GetShaderLocation(lit, "hazeAdditive");
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
    }

    static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A local-to-world matrix of the engine as raylib wants it (mirrored, column vectors).</summary>
    static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(Mirror * m * Mirror);

    /// <summary>
    /// Draws the 3D part of the frame: straight onto the window at full scale, else into a smaller
    /// picture stretched over it. The sun's flare is drawn after, at the window's size.
    /// </summary>
    public void Draw(World world, FrameSize size)
    {
        window = size;
        int w = size.Width, h = size.Height;
        TargetWindow();
        float s = Resolution.Scale;
        int tw = Math.Max(16, (int)MathF.Round(w * s)), th = Math.Max(16, (int)MathF.Round(h * s));
        flares.Clear();
        if (s >= 1f || tw >= w || th >= h)
        {
            pixelScale = 1f;
            InternalSize = (w, h);
            DrawScene(world, 0);
        }
        else
        {
            pixelScale = tw / (float)w;
            InternalSize = (tw, th);
            if (sceneTarget.Id == 0 || sceneTarget.Texture.Width != tw || sceneTarget.Texture.Height != th)
            {
                if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
                sceneTarget = Raylib.LoadRenderTexture(tw, th);
                Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(sceneTarget);
            DrawScene(world, sceneTarget.Id);
            Raylib.EndTextureMode();
            TargetWindow();
            // Copied as it is: blended effects leave the picture's alpha below one here and there.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Stats.DrawCalls++;
        }
        var sun = Light.Sun;
        if (sun is not null) foreach (var cam in flares) DrawFlare(cam, sun);
    }

    void DrawScene(World world, uint framebuffer)
    {
        Stats = default;
        var rw = RenderWorld.Of(world);
        cams.Clear();
        foreach (var c in rw.AllCameras) if (c.IsRendering) cams.Add(c);
        // Stable by depth: equal depths keep the order they were made in.
        for (int i = 1; i < cams.Count; i++)
        {
            var x = cams[i]; int j = i - 1;
            while (j >= 0 && cams[j].Depth > x.Depth) { cams[j + 1] = cams[j]; j--; }
            cams[j + 1] = x;
        }
        if (cams.Count == 0) { Raylib.ClearBackground(new RColor(0, 0, 0, 255)); cache.EndFrame(); return; }
        var sun = Light.Sun;
        var ambient = RenderSettings.AmbientLight;
        var skyMat = RenderSettings.Skybox;
        for (int i = 0; i < cams.Count; i++) DrawCamera(rw, cams[i], i == 0, sun, ambient, skyMat, framebuffer);
        cache.EndFrame();
    }

    void DrawCamera(RenderWorld rw, ECamera cam, bool first, Light? sun, EColor ambient, EMaterial? skyMat, uint framebuffer)
    {
        var flags = cam.ClearFlags;
        bool drawSky = flags == CameraClearFlags.Skybox && skyMat?.Sky is not null;
        if (flags == CameraClearFlags.SolidColor || (flags == CameraClearFlags.Skybox && !drawSky) || first && !drawSky)
            Raylib.ClearBackground(ToR(cam.BackgroundColor));
        else if (drawSky) Raylib.ClearBackground(ToR(skyMat!.Sky!.Horizon));

        var t = cam.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var up = t.Up;
        (viewEye, viewRight, viewUp) = (M(pos), M(t.Right), M(up));
        var c3 = new Camera3D(M(pos), M(pos + fwd), M(up), cam.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(cam.NearClipPlane, cam.FarClipPlane);
        Raylib.BeginMode3D(c3);
        // raylib's projection takes its own idea of the target's shape, which lags a resize: the frame's is the camera's.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double top = cam.NearClipPlane * Math.Tan(cam.FieldOfView * 0.5 * Math.PI / 180.0), right = top * cam.Aspect;
        Rlgl.Frustum(-right, right, -top, top, cam.NearClipPlane, cam.FarClipPlane);
        Rlgl.MatrixMode(MatrixMode.ModelView);

        Vector3 sunDir = sun is not null ? M(Vector3.Normalize(sun.Transform.Forward)) : Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f));
        var sunColor = sun is not null ? sun.Color * sun.Intensity : new EColor(0, 0, 0);
        if (drawSky) DrawSky(skyMat!.Sky!, pos, cam.FarClipPlane, sunDir, sun is not null ? sunColor : EColor.Black, framebuffer);

        // Surfaces take the light of the sky they are under.
        var skyLight = drawSky ? skyMat!.Sky!.Light : EColor.White;
        SetLights(sunDir, sunColor * skyLight, ambient * skyLight);
        // Haze fades into what the camera shows behind everything: the sky's horizon, else its background.
        var haze = RenderSettings.Haze;
        SetHaze(haze, M(pos), haze?.Color ?? (drawSky ? skyMat!.Sky!.Horizon : cam.BackgroundColor));
        Collect(rw, cam, pos);
        opaque.Sort(groupOrder);
        DrawGroups(opaque);
        CollectSeeThrough(rw, cam);
        DrawGroups(blended);
        SetBlend(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
        Raylib.EndMode3D();
        if (sun is not null && sun.Flare) flares.Add(cam);
    }

    void SetLights(Vector3 sunDir, EColor sunColor, EColor ambient)
    {
        Raylib.SetShaderValue(lit, locSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locSunColor, new Vector3(sunColor.R, sunColor.G, sunColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
    }

    void SetHaze(Haze? haze, Vector3 eye, EColor colour)
    {
        Raylib.SetShaderValue(lit, locEye, eye, ShaderUniformDataType.Vec3);
        var on = haze is not null ? new Vector4(colour.R, colour.G, colour.B, 1f) : Vector4.Zero;
        Raylib.SetShaderValue(lit, locHaze, on, ShaderUniformDataType.Vec4);
        float start = haze?.Start ?? 0f, span = MathF.Max(1e-3f, (haze?.End ?? 1f) - start);
        Raylib.SetShaderValue(lit, locHazeRange, new Vector2(start, 1f / span), ShaderUniformDataType.Vec2);
    }

    void DrawSky(Sky s, Vector3 camPos, float far, Vector3 sunDir, EColor sunColor, uint framebuffer)
    {
        sky.Draw(s, M(camPos), far, sunDir, sunColor, framebuffer);
        Stats.DrawCalls++;
    }

    void Collect(RenderWorld rw, ECamera cam, Vector3 camPos)
    {
        opaque.Clear();
        var frustum = cam.CalculateFrustum();
        var list = rw.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer mr || mr.Mesh is null || !mr.IsDrawnInWorld) continue;
            var world = mr.Transform.LocalToWorld;
            var b = mr.Mesh.Bounds.Transformed(world);
            if (!frustum.Intersects(b)) { Stats.MeshesCulled++; continue; }
            // Faded near the eye: every sub-mesh is drawn blended in the see-through pass.
            if (mr.FadesNearCamera && SeeThroughPass.FadeAlpha(mr, b, camPos) < 1f) continue;
            var drawn = Drawn(mr, cam, b, world);
            var subs = cache.Get(drawn);
            if (subs.Length == 0) continue;
            Stats.MeshesDrawn++;
            var model = ToRaylib(world);
            float dist = Vector3.DistanceSquared(b.Center, camPos);
            for (int s = 0, part = 0; s < drawn.SubMeshCount && part < subs.Length; s++)
            {
                if (drawn.GetTriangles(s).Length < 3) continue;
                var mat = mr.MaterialFor(s);
                var gpu = subs[part++];
                // The see-through ones are drawn in their own pass, with the effects.
                if (mat.Sky is not null || mat.IsTransparent) continue;
                var key = KeyOf(mat);
                opaque.Add(new Item { Mesh = gpu, Key = key, KeyHash = key.GetHashCode(), Queue = mat.EffectiveQueue, Distance = dist, Model = model });
            }
        }
    }

    // Small on screen: a coarser stand-in looks the same and costs the software rasteriser far less.
    // A smaller scene picture has fewer pixels to tell the shapes apart by, so coarser ones do.
    Engine.Rendering.Mesh Drawn(MeshRenderer mr, ECamera cam, in Bounds b, in Matrix4x4 world) =>
        mr.MeshFor(cam, b, world, Engine.Rendering.Mesh.DefaultPixelError / pixelScale)!;

    /// <summary>The see-through pass in its order, as items: a see-through sub-mesh, or an effect in its place among them.</summary>
    void CollectSeeThrough(RenderWorld rw, ECamera cam)
    {
        blended.Clear();
        SeeThroughPass.Collect(rw, cam, seeThrough);
        foreach (var d in seeThrough)
        {
            if (d.Renderer is not MeshRenderer mr)
            {
                blended.Add(new Item { Effect = d.Renderer, Queue = d.Queue, Distance = d.Distance });
                continue;
            }
            var world = mr.Transform.LocalToWorld;
            var drawn = Drawn(mr, cam, mr.Mesh!.Bounds.Transformed(world), world);
            var subs = cache.Get(drawn);
            // The backend uploads only the sub-meshes that have a triangle.
            int part = 0;
            for (int s = 0; s < d.SubMesh && s < drawn.SubMeshCount; s++) if (drawn.GetTriangles(s).Length >= 3) part++;
            if (d.SubMesh >= drawn.SubMeshCount || drawn.GetTriangles(d.SubMesh).Length < 3 || part >= subs.Length) continue;
            var key = KeyOf(mr.MaterialFor(d.SubMesh));
            if (d.Faded) key = Faded(key, d.Alpha);
            blended.Add(new Item { Mesh = subs[part], Key = key, KeyHash = key.GetHashCode(), Queue = d.Queue, Distance = d.Distance, Model = ToRaylib(world) });
        }
    }

    /// <summary>A surface drawn at <paramref name="alpha"/> of its own alpha; an opaque one blended, writing no depth.</summary>
    static MatKey Faded(in MatKey k, float alpha)
    {
        var tint = k.Tint with { A = k.Tint.A * alpha };
        bool opaque = k.Src == BlendFactor.One && k.Dst == BlendFactor.Zero;
        return opaque
            ? k with { Tint = tint, Src = BlendFactor.SrcAlpha, Dst = BlendFactor.OneMinusSrcAlpha, ZWrite = false }
            : k with { Tint = tint };
    }

    MatKey KeyOf(EMaterial m)
    {
        var tex = cache.Get(m.MainTexture ?? Engine.Rendering.Texture2D.White);
        return new MatKey(tex.Id, m.Color, m.EmissionColor, m.MainTextureOffset, m.MainTextureScale, m.SrcBlend, m.DstBlend,
            m.ZWrite, m.AlphaTest ? m.AlphaCutoff : 0f, m.Unlit, m.DoubleSided, m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
    }

    void DrawGroups(List<Item> items)
    {
        int i = 0;
        while (i < items.Count)
        {
            var head = items[i];
            int n = 1;
            if (head.Effect is not null)
            {
                // Effects next to each other in the order are drawn as one run of quads.
                while (i + n < items.Count && items[i + n].Effect is not null) n++;
                DrawEffects(items, i, n);
                i += n;
                continue;
            }
            // Opaque items were sorted so that equal mesh and material sit together; see-through ones
            // only join when they are neighbours in the back-to-front order.
            while (i + n < items.Count && items[i + n].Effect is null && items[i + n].Mesh.VaoId == head.Mesh.VaoId && items[i + n].Key == head.Key) n++;
            if (instanceBuffer.Length < n) instanceBuffer = new Matrix4x4[Math.Max(n, instanceBuffer.Length * 2)];
            for (int k = 0; k < n; k++) instanceBuffer[k] = items[i + k].Model;
            DrawInstanced(head.Mesh, head.Key, n);
            i += n;
        }
    }

    void DrawInstanced(RMesh mesh, in MatKey k, int count)
    {
        Raylib.SetShaderValue(lit, locTint, k.Tint.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locEmission, k.Emission.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locOffset, k.Offset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(lit, locScale, k.Scale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(lit, locUnlit, k.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locCutoff, k.Cutoff, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locPremul, k.Premultiply ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locHazeAdditive, k.Dst == BlendFactor.One ? 1f : 0f, ShaderUniformDataType.Float);
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = k.Tex, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetBlend(k.Src, k.Dst);
        if (!k.ZWrite) Rlgl.DisableDepthMask();
        if (k.TwoSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMeshInstanced(mesh, litMaterial, instanceBuffer, count);
        Stats.DrawCalls++;
        Stats.Triangles += mesh.TriangleCount * count;
        if (k.TwoSided) Rlgl.EnableBackfaceCulling();
        if (!k.ZWrite) Rlgl.EnableDepthMask();
    }

    void SetBlend(BlendFactor src, BlendFactor dst)
    {
        if (currentBlend == (src, dst)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(Gl(src), Gl(dst), 0x8006);
        Raylib.BeginBlendMode(BlendMode.Custom);
        currentBlend = (src, dst);
    }

    static int Gl(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };

    // ---- models shown in the UI ----

    readonly Dictionary<UiModel, RenderTexture2D> modelTargets = new();
    readonly HashSet<UiModel> modelsUsed = new();
    readonly List<UiModel> modelsGone = new();
    readonly List<(MeshRenderer renderer, Matrix4x4 model)> modelMeshes = new();
    const float ModelFov = 30f;

    /// <summary>
    /// Draws a UI model's meshes into a target of its own, <paramref name="w"/> by <paramref name="h"/>
    /// pixels, lit by a fixed key light, and returns the target's texture (0 when there is nothing to draw).
    /// Called by the UI pass before it draws, so no clip or batch of the canvases is open.
    /// </summary>
    public uint RenderModel(UiModel m, int w, int h)
    {
        m.CollectMeshes(modelMeshes);
        if (modelMeshes.Count == 0 || w < 2 || h < 2) return 0;
        if (!modelTargets.TryGetValue(m, out var rt) || rt.Texture.Width != w || rt.Texture.Height != h)
        {
            if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
            rt = Raylib.LoadRenderTexture(w, h);
            modelTargets[m] = rt;
        }
        modelsUsed.Add(m);

        var (turn, radius) = m.Framing(modelMeshes);
        // Fit the bounding sphere into the narrower side of the rectangle.
        float half = ModelFov * 0.5f * MathF.PI / 180f;
        float aspect = MathF.Min(1f, (float)w / h);
        float dist = radius * (1f + m.Margin) / MathF.Sin(MathF.Atan(MathF.Tan(half) * aspect));

        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.SetClipPlanes(MathF.Max(0.01f, dist - radius * 1.5f), dist + radius * 1.5f);
        Raylib.BeginMode3D(new Camera3D(M(new Vector3(0, 0, -dist)), Vector3.Zero, Vector3.UnitY, ModelFov, CameraProjection.Perspective));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        SetLights(M(Vector3.Normalize(new Vector3(0.45f, -0.65f, 0.6f))), new EColor(1.05f, 1.02f, 0.96f), new EColor(0.42f, 0.45f, 0.52f));
        SetHaze(null, Vector3.Zero, EColor.Black);
        foreach (var (mr, model) in modelMeshes)
        {
            var subs = cache.Get(mr.Mesh!);
            instanceBuffer[0] = ToRaylib(model * turn);
            for (int s = 0; s < subs.Length; s++)
            {
                var mat = mr.MaterialFor(s);
                if (mat.Sky is not null) continue;
                DrawInstanced(subs[s], KeyOf(mat), 1);
            }
        }
        SetBlend(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        TargetWindow();
        return rt.Texture.Id;
    }

    /// <summary>
    /// Draws onto the window at this frame's size: its viewport, the UI's pixel projection, and the
    /// framebuffer size the sky reads. raylib sets these from its own idea of the window's size, on
    /// a resize event and when a target mode ends, and both lag a resize.
    /// </summary>
    void TargetWindow()
    {
        int w = window.Width, h = window.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        rlSetFramebufferWidth(w);
        rlSetFramebufferHeight(h);
    }

    // Not wrapped by the bindings.
    [System.Runtime.InteropServices.DllImport("raylib", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    static extern void rlSetFramebufferWidth(int width);
    [System.Runtime.InteropServices.DllImport("raylib", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    static extern void rlSetFramebufferHeight(int height);

    /// <summary>Frees the targets of UI models that were not drawn this frame.</summary>
    public void EndModelFrame()
    {
        foreach (var kv in modelTargets) if (!modelsUsed.Contains(kv.Key)) modelsGone.Add(kv.Key);
        foreach (var m in modelsGone) { Raylib.UnloadRenderTexture(modelTargets[m]); modelTargets.Remove(m); }
        modelsGone.Clear();
        modelsUsed.Clear();
    }

    // ---- particles, lines and trails ----

    /// <summary>A run of <paramref name="count"/> effects from <paramref name="from"/>, in their order: depth-tested, writing no depth.</summary>
    void DrawEffects(List<Item> items, int from, int count)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        uint boundTex = uint.MaxValue;
        for (int i = from; i < from + count; i++)
        {
            var r = items[i].Effect!;
            var mat = r.SharedMaterial;
            var tex = cache.Get(mat.MainTexture ?? Engine.Rendering.Texture2D.White);
            if (currentBlend != (mat.SrcBlend, mat.DstBlend) || tex.Id != boundTex)
            {
                SetBlend(mat.SrcBlend, mat.DstBlend);
                Rlgl.DrawRenderBatchActive();
                boundTex = tex.Id;
                Stats.DrawCalls++;
            }
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            var tint = mat.Color;
            switch (r)
            {
                case ParticleSystemRenderer p: Particles(p, tint, viewRight, viewUp, viewEye); break;
                case TrailRenderer tr: Trail(tr, tint, viewEye); break;
                case LineRenderer lr: Line(lr, tint, viewEye); break;
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void Particles(ParticleSystemRenderer pr, EColor tint, Vector3 right, Vector3 up, Vector3 eye)
    {
        var ps = pr.System!;
        bool local = ps.SimulationSpace == ParticleSpace.Local;
        var m = local ? ps.Transform.LocalToWorld : Matrix4x4.Identity;
        var parts = ps.Particles;
        Stats.Particles += parts.Length;
        bool stretched = pr.RenderMode == ParticleRenderMode.Stretched;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var c = M(local ? Vector3.Transform(p.Position, m) : p.Position);
            float half = ps.SizeOf(p) * 0.5f;
            var col = ps.ColorOf(p) * tint;
            Vector3 ax, ay;
            if (stretched && p.Velocity.LengthSquared() > 1e-8f)
            {
                var v = M(local ? Vector3.TransformNormal(p.Velocity, m) : p.Velocity);
                float speed = v.Length();
                var dir = v / speed;
                var side = Vector3.Cross(dir, c - eye);
                side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : right;
                ax = side * half;
                ay = dir * half * (pr.LengthScale + speed * pr.VelocityScale);
            }
            else { ax = right * half; ay = up * half; }
            Quad(c - ax - ay, c + ax - ay, c + ax + ay, c - ax + ay, col, col);
        }
    }

    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, EColor ca, EColor cb)
    {
        Rlgl.CheckRenderBatchLimit(4);
        var (r0, g0, b0, a0) = ca.ToBytes();
        var (r1, g1, b1, a1) = cb.ToBytes();
        Rlgl.Color4ub(r0, g0, b0, a0); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Color4ub(r0, g0, b0, a0); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Color4ub(r1, g1, b1, a1); Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Color4ub(r1, g1, b1, a1); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    /// <summary>A camera-facing strip through points (already mirrored), widths and colours per point.</summary>
    static void StripSegment(Vector3 p0, Vector3 p1, float w0, float w1, EColor c0, EColor c1, Vector3 eye)
    {
        var dir = p1 - p0;
        if (dir.LengthSquared() < 1e-12f) return;
        var s0 = Side(dir, p0 - eye) * (w0 * 0.5f);
        var s1 = Side(dir, p1 - eye) * (w1 * 0.5f);
        Quad(p0 - s0, p0 + s0, p1 + s1, p1 - s1, c0, c1);
    }

    static Vector3 Side(Vector3 dir, Vector3 view)
    {
        var s = Vector3.Cross(dir, view);
        return s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : Vector3.UnitY;
    }

    static void Trail(TrailRenderer tr, EColor tint, Vector3 eye)
    {
        int n = tr.PointCount;
        if (n == 0) return;
        float life = MathF.Max(1e-4f, tr.Time);
        var (prevPos, prevAge) = tr.GetPoint(0);
        var prev = M(prevPos);
        for (int i = 1; i <= n; i++)
        {
            Vector3 pos; float age;
            if (i < n) (pos, age) = tr.GetPoint(i);
            else if (tr.HasHead) { pos = tr.Transform.Position; age = 0; }
            else break;
            var cur = M(pos);
            float f0 = Math.Clamp(prevAge / life, 0, 1), f1 = Math.Clamp(age / life, 0, 1);
            StripSegment(prev, cur,
                tr.StartWidth + (tr.EndWidth - tr.StartWidth) * f0, tr.StartWidth + (tr.EndWidth - tr.StartWidth) * f1,
                EColor.Lerp(tr.StartColor, tr.EndColor, f0) * tint, EColor.Lerp(tr.StartColor, tr.EndColor, f1) * tint, eye);
            prev = cur;
            prevAge = age;
        }
    }

    static void Line(LineRenderer lr, EColor tint, Vector3 eye)
    {
        int n = lr.PositionCount;
        if (n < 2) return;
        var m = lr.UseWorldSpace ? Matrix4x4.Identity : lr.Transform.LocalToWorld;
        var prev = M(Vector3.Transform(lr.GetPosition(0), m));
        for (int i = 1; i < n; i++)
        {
            var cur = M(Vector3.Transform(lr.GetPosition(i), m));
            float f0 = (i - 1) / (float)(n - 1), f1 = i / (float)(n - 1);
            StripSegment(prev, cur,
                lr.StartWidth + (lr.EndWidth - lr.StartWidth) * f0, lr.StartWidth + (lr.EndWidth - lr.StartWidth) * f1,
                EColor.Lerp(lr.StartColor, lr.EndColor, f0) * tint, EColor.Lerp(lr.StartColor, lr.EndColor, f1) * tint, eye);
            prev = cur;
        }
    }

    // ---- lens flare ----

    void DrawFlare(ECamera cam, Light sun)
    {
        var toSun = -Vector3.Normalize(sun.Transform.Forward);
        var s = cam.WorldToScreenPoint(cam.Transform.Position + toSun * (cam.NearClipPlane + 10f));
        int w = cam.PixelWidth, h = cam.PixelHeight;
        if (s.Z <= 0 || s.X < -w * 0.2f || s.X > w * 1.2f || s.Y < -h * 0.2f || s.Y > h * 1.2f) return;
        // Brighter the nearer the sun is to the middle of the view.
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        var sp = new Vector2(s.X, h - s.Y); // raylib draws from the top left
        float k = Math.Clamp(1.2f - Vector2.Distance(sp, centre) / (w * 0.6f), 0f, 1f);
        if (k <= 0) return;
        var c = sun.Color;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        currentBlend = null;
        Raylib.DrawCircleGradient((int)sp.X, (int)sp.Y, h * 0.22f, ToR(c * (0.55f * k)), new RColor(0, 0, 0, 0));
        Raylib.DrawCircleGradient((int)sp.X, (int)sp.Y, h * 0.05f, ToR(EColor.White * k), new RColor(0, 0, 0, 0));
        ReadOnlySpan<float> at = [0.35f, 0.7f, 1.25f, 1.6f];
        ReadOnlySpan<float> size = [0.03f, 0.05f, 0.08f, 0.04f];
        for (int i = 0; i < at.Length; i++)
        {
            var g = Vector2.Lerp(sp, centre, at[i] * 2f);
            var tintc = new EColor(0.6f + 0.4f * (i & 1), 0.7f, 1f - 0.3f * (i & 1), 1f) * (0.25f * k);
            Raylib.DrawCircleGradient((int)g.X, (int)g.Y, h * size[i], ToR(tintc), new RColor(0, 0, 0, 0));
        }
        Raylib.EndBlendMode();
        Stats.DrawCalls++;
    }

    static RColor ToR(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        cache.Dispose();
        sky.Dispose();
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        Raylib.UnloadShader(lit);
    }
}
