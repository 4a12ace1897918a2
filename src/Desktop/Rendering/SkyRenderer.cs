using System.Numerics;
using System.Runtime.InteropServices;
using Brightvale.Engine.Rendering;
using Raylib_cs;
using EColor = Brightvale.Engine.Maths.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Brightvale.Desktop.Rendering;

/// <summary>
/// The procedural sky. Its noise (clouds, nebula) is far too dear to work out for every pixel of
/// every frame under software GL, so it is baked into a cube map when the sky changes, and drifting
/// clouds refresh one face every few frames; each frame then costs one lookup per pixel, plus the
/// stars and the sun, which stay sharp because they are worked out per pixel.
/// </summary>
sealed unsafe class SkyRenderer : IDisposable
{
    const int FaceSize = 512;
    /// <summary>The sky is drawn at this fraction of the screen's width and height, then stretched over it.</summary>
    const int Downscale = 2;
    /// <summary>Frames between two face refreshes while clouds drift (a full turn of faces takes a second).</summary>
    const int RefreshEvery = 10;

    readonly record struct Key(EColor Zenith, EColor Horizon, EColor Ground, float Clouds, EColor Nebula);

    readonly Shader bake, show, blit;
    RenderTexture2D target;
    RMaterial material;
    readonly RMesh sphere;
    readonly uint fbo, cube;
    readonly int locFace, locZenith, locHorizon, locGround, locClouds, locNebula, locTime;
    readonly int locStars, locSunDir, locSunColor;
    Key? baked;
    int frame, nextFace;

    /// <summary>Faces baked since start (a full bake counts six).</summary>
    public int FacesBaked { get; private set; }

    public SkyRenderer()
    {
        bake = Raylib.LoadShaderFromMemory(Shaders.BlitVertex, Shaders.SkyBakeFragment);
        locFace = Raylib.GetShaderLocation(bake, "face");
        locZenith = Raylib.GetShaderLocation(bake, "zenith");
        locHorizon = Raylib.GetShaderLocation(bake, "horizon");
        locGround = Raylib.GetShaderLocation(bake, "ground");
        locClouds = Raylib.GetShaderLocation(bake, "clouds");
        locNebula = Raylib.GetShaderLocation(bake, "nebula");
        locTime = Raylib.GetShaderLocation(bake, "time");

        show = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        show.Locs[(int)ShaderLocationIndex.MapCubemap] = Raylib.GetShaderLocation(show, "skyCube");
        locStars = Raylib.GetShaderLocation(show, "stars");
        locSunDir = Raylib.GetShaderLocation(show, "sunDir");
        locSunColor = Raylib.GetShaderLocation(show, "sunColor");

        blit = Raylib.LoadShaderFromMemory(Shaders.BlitVertex, Shaders.BlitFragment);
        cube = Rlgl.LoadTextureCubemap(null, FaceSize, PixelFormat.UncompressedR8G8B8A8, 1);
        fbo = Rlgl.LoadFramebuffer();
        material = Raylib.LoadMaterialDefault();
        material.Shader = show;
        material.Maps[(int)MaterialMapIndex.Cubemap].Texture = new RTexture { Id = cube, Width = FaceSize, Height = FaceSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        sphere = Raylib.GenMeshSphere(1f, 24, 32);
        SeamlessCubeMaps();
    }

    /// <summary>Filters across cube faces, so face edges leave no seam (core in GL 3.2, off by default).</summary>
    static void SeamlessCubeMaps()
    {
        try { glEnable(0x884F); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libGL.so.1")]
    static extern void glEnable(uint cap);

    /// <summary>
    /// Draws the sky around the eye; inside the 3D pass, before anything else. Directions are in
    /// raylib's (mirrored) space, as the cube map was baked in it.
    /// </summary>
    /// <param name="framebuffer">Where the frame is being drawn: 0 the window, else the scene's own picture.</param>
    public void Draw(Sky s, Vector3 eye, float far, Vector3 sunDir, EColor sunColor, uint framebuffer = 0)
    {
        var key = new Key(s.Zenith, s.Horizon, s.Ground, s.Clouds, s.Nebula);
        frame++;
        if (baked != key) { Bake(s, 0, 6); baked = key; frame = 0; }
        else if (s.Clouds > 0 && frame % RefreshEvery == 0) { Bake(s, nextFace, 1); nextFace = (nextFace + 1) % 6; }

        Raylib.SetShaderValue(show, locStars, s.Stars, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(show, locSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(show, locSunColor, new Vector3(sunColor.R, sunColor.G, sunColor.B), ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        // Every pixel of the screen runs the sky's shader, the dearest fill of the frame under software
        // GL; the sky is smooth, so a quarter of the pixels stretched over the screen reads the same.
        int w = Rlgl.GetFramebufferWidth(), h = Rlgl.GetFramebufferHeight();
        int tw = Math.Max(1, w / Downscale), th = Math.Max(1, h / Downscale);
        if (target.Id == 0 || target.Texture.Width != tw || target.Texture.Height != th)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(tw, th);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.Viewport(0, 0, tw, th);
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(far * 0.5f) * Matrix4x4.CreateTranslation(eye));
        Raylib.DrawMesh(sphere, material, model);
        if (framebuffer != 0) Rlgl.EnableFramebuffer(framebuffer); else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        Raylib.BeginShaderMode(blit);
        Rlgl.SetTexture(target.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        // The target's rows start at the bottom, as the screen's do in clip space.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    void Bake(Sky s, int first, int count)
    {
        Rlgl.DrawRenderBatchActive();
        var proj = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        int w = Rlgl.GetFramebufferWidth(), h = Rlgl.GetFramebufferHeight();
        V3(locZenith, s.Zenith); V3(locHorizon, s.Horizon); V3(locGround, s.Ground);
        Raylib.SetShaderValue(bake, locClouds, s.Clouds, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(bake, locNebula, s.Nebula.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(bake, locTime, (float)Raylib.GetTime(), ShaderUniformDataType.Float);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // Alpha carries the cloud cover, so it is written as it is, not blended.
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(bake);
        for (int f = first; f < first + count; f++)
        {
            Raylib.SetShaderValue(bake, locFace, f, ShaderUniformDataType.Int);
            // Attaching unbinds the framebuffer, so bind it after.
            Rlgl.FramebufferAttach(fbo, cube, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.CubemapPositiveX + f, 0);
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(0, 0, FaceSize, FaceSize);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.TexCoord2f(-1, -1); Rlgl.Vertex3f(-1, -1, 0);
            Rlgl.TexCoord2f(1, -1); Rlgl.Vertex3f(1, -1, 0);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
            Rlgl.TexCoord2f(-1, 1); Rlgl.Vertex3f(-1, 1, 0);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            FacesBaked++;
        }
        Raylib.EndShaderMode();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    void V3(int loc, EColor c) => Raylib.SetShaderValue(bake, loc, new Vector3(c.R, c.G, c.B), ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadShader(bake);
        Raylib.UnloadShader(show);
        Raylib.UnloadShader(blit);
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(cube);
    }
}
