/*
 * Creates the materials and scene nodes that the model builders assemble: Part for a node with a
 * mesh, Empty for a bare pivot or group.
 */
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Player.Models;

/// <summary>Small helpers the procedural models share: a lit or glowing part under a parent.</summary>
static class Parts
{
    public static Material Lit(Color c, string name) => new(c, name);

    public static Material Glow(Color c, string name, float alpha = 1f)
    {
        // Only the base colour carries alpha; the emission keeps the colour as given.
        var m = new Material(c.WithAlpha(alpha), name) { Unlit = true, EmissionColor = c };
        // Opaque glows keep the default mode; only an alpha below 1 needs blending.
        if (alpha < 1f) m.SetRenderingMode(RenderingMode.Transparent);
        return m;
    }

    public static SceneObject Part(Transform parent, string name, Mesh mesh, Material mat, Vector3 pos, Vector3 euler = default, Vector3? scale = null)
    {
        var r = MeshRenderer.Create(name, parent, mesh, mat, pos);
        r.Transform.LocalEulerAngles = euler;
        // Null leaves the scale as created, whereas a default vector would shrink the part to
        // zero.
        if (scale is Vector3 s) r.Transform.LocalScale = s;
        return r.SceneObject;
    }

    public static SceneObject Empty(Transform parent, string name, Vector3 pos = default, Vector3 euler = default)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalEulerAngles = euler;
        return o;
    }
}
