using System.Numerics;

namespace Brightvale.Engine.Rendering;

/// <summary>
/// One draw of the see-through pass: sub-mesh <see cref="SubMesh"/> of a mesh renderer, or an effect
/// (particles, a trail, a line) when it is -1. <see cref="Distance"/> is the squared distance from the
/// camera to the middle of the renderer's bounds. <see cref="Alpha"/> scales the surface's own alpha: below 1
/// for a renderer faded near the camera (<see cref="Renderer.FadesNearCamera"/>), whose opaque sub-meshes are
/// then drawn here too, blended.
/// </summary>
public readonly record struct SeeThroughDraw(Renderer Renderer, int SubMesh, int Queue, float Distance, int Made, float Alpha = 1f)
{
    /// <summary>True when the sub-mesh is drawn blended by <see cref="Alpha"/> although its material is opaque.</summary>
    public bool Faded => Alpha < 1f;
}

/// <summary>
/// What a camera draws after its opaque meshes, in the order drawn: every see-through sub-mesh and every
/// effect in its view, together, by render queue and then far to near (as made where equal). An effect is
/// sorted with the surfaces: one beyond a see-through surface is drawn first and that surface covers it,
/// as it covers a mesh there; none is drawn over everything because it is an effect.
/// </summary>
public static class SeeThroughPass
{
    sealed class Order : IComparer<SeeThroughDraw>
    {
        public int Compare(SeeThroughDraw a, SeeThroughDraw b) =>
            a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance)
            : a.Made.CompareTo(b.Made);
    }

    static readonly Order order = new();

    /// <summary>Nearer than this to the camera's eye, a faded renderer is drawn at <see cref="FadeFloor"/>.</summary>
    public const float FadeNear = 10f;

    /// <summary>From this far from the camera's eye on, a faded renderer is drawn opaque.</summary>
    public const float FadeFar = 40f;

    /// <summary>The least alpha a faded renderer is drawn with: a ghost of the hull still shows where it is.</summary>
    public const float FadeFloor = 0.2f;

    /// <summary>
    /// The alpha a renderer with <see cref="Renderer.FadesNearCamera"/> is drawn with, its world bounds
    /// <paramref name="bounds"/> seen from <paramref name="eye"/>: 1 for every other renderer and from
    /// <see cref="FadeFar"/> out, <see cref="FadeFloor"/> within <see cref="FadeNear"/> (the eye inside the
    /// bounds among it), and a smooth step between. Measured to the nearest point of the bounds, so a long
    /// hull fades as its near end comes on.
    /// </summary>
    public static float FadeAlpha(Renderer renderer, in Bounds bounds, Vector3 eye)
    {
        if (!renderer.FadesNearCamera) return 1f;
        var nearest = Vector3.Clamp(eye, bounds.Min, bounds.Max);
        float d = Vector3.Distance(nearest, eye);
        if (d >= FadeFar) return 1f;
        float t = MathF.Max(0f, d - FadeNear) / (FadeFar - FadeNear);
        return FadeFloor + (1f - FadeFloor) * t * t * (3f - 2f * t);
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with what <paramref name="camera"/> draws see-through, in order.</summary>
    public static void Collect(RenderWorld world, Camera camera, List<SeeThroughDraw> into)
    {
        into.Clear();
        var frustum = camera.CalculateFrustum();
        var eye = camera.Transform.Position;
        var list = world.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r is MeshRenderer mr)
            {
                // Most meshes are opaque: told by their materials before the walk up the tree.
                var mesh = mr.Mesh;
                if (mesh is null || !(mr.FadesNearCamera || HasSeeThrough(mr, mesh)) || !mr.IsDrawnInWorld) continue;
                var b = mr.Bounds;
                if (!frustum.Intersects(b)) continue;
                float alpha = FadeAlpha(mr, b, eye);
                if (alpha >= 1f && !HasSeeThrough(mr, mesh)) continue;
                float d = Vector3.DistanceSquared(b.Center, eye);
                for (int s = 0; s < mesh.SubMeshCount; s++)
                {
                    var mat = mr.MaterialFor(s);
                    if (mat.Sky is not null || mesh.GetTriangles(s).Length < 3) continue;
                    if (mat.IsTransparent) into.Add(new SeeThroughDraw(r, s, mat.EffectiveQueue, d, into.Count, alpha));
                    else if (alpha < 1f) into.Add(new SeeThroughDraw(r, s, Material.TransparentQueue, d, into.Count, alpha));
                }
                continue;
            }
            if (!r.IsDrawnInWorld || (r is ParticleSystemRenderer p && (p.System is null || p.System.ParticleCount == 0))) continue;
            var eb = r.Bounds;
            if (!frustum.Intersects(eb)) continue;
            into.Add(new SeeThroughDraw(r, -1, r.SharedMaterial.EffectiveQueue, Vector3.DistanceSquared(eb.Center, eye), into.Count));
        }
        into.Sort(order);
    }

    static bool HasSeeThrough(MeshRenderer r, Mesh mesh)
    {
        for (int s = 0; s < mesh.SubMeshCount; s++)
            if (r.MaterialFor(s).IsTransparent) return true;
        return false;
    }
}
