using System.Numerics;

namespace Brightvale.Engine.Rendering;

/// <summary>
/// One draw of the see-through pass: sub-mesh <see cref="SubMesh"/> of a mesh renderer, or an effect
/// (particles, a trail, a line) when it is -1. <see cref="Distance"/> is the squared distance from the
/// camera to the middle of the renderer's bounds.
/// </summary>
public readonly record struct SeeThroughDraw(Renderer Renderer, int SubMesh, int Queue, float Distance, int Made);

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
                if (mesh is null || !HasSeeThrough(mr, mesh) || !mr.IsDrawnInWorld) continue;
                var b = mr.Bounds;
                if (!frustum.Intersects(b)) continue;
                float d = Vector3.DistanceSquared(b.Center, eye);
                for (int s = 0; s < mesh.SubMeshCount; s++)
                {
                    var mat = mr.MaterialFor(s);
                    if (mat.IsTransparent && mat.Sky is null && mesh.GetTriangles(s).Length >= 3)
                        into.Add(new SeeThroughDraw(r, s, mat.EffectiveQueue, d, into.Count));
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
