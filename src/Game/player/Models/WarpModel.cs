using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Player.Models;

/// <summary>
/// The warp tunnel around the craft: two layers of speed lines and a cloud layer, open tubes along
/// the flight axis whose textures are scrolled, and a black shell that fades in at the end.
/// </summary>
public static class WarpModel
{
    public static void Build(Transform craftRoot)
    {
        var warp = Parts.Empty(craftRoot, "Warp");
        Tube(warp.Transform, "WarpLine1", 9f, Texture2D.Streaks(256, 128, 40, 11), new Color(0.6f, 0.85f, 1f), 0.9f);
        Tube(warp.Transform, "WarpLine2", 12f, Texture2D.Streaks(256, 128, 24, 23), new Color(1f, 0.7f, 1f), 0.7f);
        Tube(warp.Transform, "WarpCloud", 16f, Clouds(), new Color(0.55f, 0.6f, 1f), 0.55f);
        var black = Parts.Part(warp.Transform, "WarpBlack", Mesh.Sphere(30f, 24, 16), new Material(new Color(0, 0, 0, 0), "WarpBlack") { Unlit = true, DoubleSided = true }, Vector3.Zero);
        if (EngineObject.Alive(black.GetComponent<MeshRenderer>()) is { } r) r.SharedMaterial.SetRenderingMode(RenderingMode.Fade);
    }

    static void Tube(Transform parent, string name, float radius, Texture2D texture, Color tint, float alpha)
    {
        var mat = new Material(tint.WithAlpha(alpha), name) { Unlit = true, DoubleSided = true, MainTexture = texture };
        mat.SetAdditive();
        mat.MainTextureScale = new Vector2(2f, 3f);
        Parts.Part(parent, name, Mesh.Cylinder(radius, 160f, 32, false), mat, new Vector3(0, 0, 40f), new Vector3(90, 0, 0));
    }

    /// <summary>Soft blotches that wrap on both axes, for the cloud layer.</summary>
    static Texture2D Clouds()
    {
        var rng = new Random(5);
        var blobs = Enumerable.Range(0, 18).Select(_ => (u: (float)rng.NextDouble(), v: (float)rng.NextDouble(), r: 0.05f + (float)rng.NextDouble() * 0.12f)).ToArray();
        return new Texture2D(128, 128) { Name = "WarpClouds" }.Fill((u, v) =>
        {
            float a = 0f;
            foreach (var b in blobs)
            {
                float du = MathF.Abs(u - b.u); du = MathF.Min(du, 1 - du);
                float dv = MathF.Abs(v - b.v); dv = MathF.Min(dv, 1 - dv);
                float d = MathF.Sqrt(du * du + dv * dv) / b.r;
                if (d < 1f) a = MathF.Max(a, 1f - d * d);
            }
            return new Color(1f, 1f, 1f, a);
        });
    }
}
