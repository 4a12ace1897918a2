using System.Numerics;
using Brightvale.Engine.Rendering;

namespace Brightvale.Game.Stage;

// The cave's rock face drawn with fewer triangles where that cannot be seen: flat stretches merged, and the rock far
// from where the camera goes drawn coarser, the face still one closed surface turned to the open.
public static partial class StageBuilder
{
    /// <summary>Whether the cave's rock is drawn merged (the tests build it unmerged to hold the merge to the grid's face).</summary>
    internal static bool MergeCaveRock = true;

    /// <summary>How far the merged face may stray from the grid's face: a share of its distance from the nearest eye, at least and at most.</summary>
    const float MergeShare = 0.032f, MergeLeast = 0.4f, MergeMost = 32f;

    /// <summary>A leeway under which the merged face needs no check for rock or open behind it.</summary>
    const float MergeThin = 3f;

    /// <summary>How far round what stands on the rock (on the ground) the face stays as the grid made it.</summary>
    const float MergeKeptRound = 2f * CaveCell;

    /// <summary>The longest edge a merge may leave: the face's shading and picture are laid per corner and per triangle.</summary>
    const float MergeLongest = 8f * CaveCell;

    /// <summary>
    /// Merges the face's triangles (surface nets' corners and triangles, wound to the open) by taking corners into a
    /// neighbour, along the shortest edges first, while every corner of the grid's face stays within the
    /// <paramref name="leeway"/> given for it (for its place and the side it faces to the open; below zero it stays as
    /// it is) of the merged face. A merge is refused where the face would stop being one closed surface (two corners
    /// sharing more neighbours than their two triangles), where a triangle would turn over, fold away from the face's
    /// lie, thin to a sliver or grow longer than <see cref="MergeLongest"/>, and at the corners round an open edge (a
    /// skylight's top). Where the face passes from one <paramref name="side"/> to the other (the cavern's and the
    /// tunnels') its corners stay, so the triangles across the border stay as the grid made them and every other one
    /// lies on one side. The triangles that are left come back, over the same corners.
    /// </summary>
    internal static List<int> MergeFlat(List<Vector3> corners, List<int> tris, Func<Vector3, Vector3, float> leeway, bool[]? side = null)
    {
        int nv = corners.Count, nt = tris.Count / 3;
        var tri = tris.ToArray();
        // Each corner's side to the open, from the triangles round it.
        var open = new Vector3[nv];
        for (int t = 0; t < nt; t++)
        {
            var (a, b, c) = (corners[tri[3 * t]], corners[tri[3 * t + 1]], corners[tri[3 * t + 2]]);
            var n = Vector3.Cross(b - a, c - a);
            for (int k = 0; k < 3; k++) open[tri[3 * t + k]] += n;
        }
        var alive = new bool[nt];
        Array.Fill(alive, true);
        var around = new List<int>[nv];
        for (int i = 0; i < nv; i++) around[i] = new List<int>(6);
        for (int t = 0; t < nt; t++)
            for (int k = 0; k < 3; k++) around[tri[3 * t + k]].Add(t);

        // Corners on an edge with one side (round a skylight's open top), and on the border of two sides, stay.
        var fixedAt = new bool[nv];
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < nt; t++)
            for (int k = 0; k < 3; k++)
            {
                int p = tri[3 * t + k], q = tri[3 * t + (k + 1) % 3];
                var key = p < q ? (p, q) : (q, p);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        foreach (var ((p, q), count) in edges)
            if (count != 2 || (side != null && side[p] != side[q])) fixedAt[p] = fixedAt[q] = true;

        var allowed = new float[nv];
        for (int i = 0; i < nv; i++)
        {
            open[i] = open[i].LengthSquared() > 1e-12f ? Vector3.Normalize(open[i]) : Vector3.Zero;
            allowed[i] = open[i] != Vector3.Zero ? leeway(corners[i], open[i]) : -1f;
        }
        // The grid's corners taken so far, each held by the triangle of the face nearest it, so a merge can tell how far
        // every corner it moves the face away from lies from the face it leaves.
        var held = new List<int>?[nt];
        var gone = new bool[nv];
        var queue = new PriorityQueue<(int From, int To), float>();
        // The shortest edges first: the face thins out evenly.
        void Offer(int from, int to)
        {
            if (fixedAt[from] || gone[from] || gone[to] || allowed[from] < 0f) return;
            queue.Enqueue((from, to), Vector3.DistanceSquared(corners[from], corners[to]));
        }
        foreach (var (p, q) in edges.Keys) { Offer(p, q); Offer(q, p); }

        // Which merge last marked each corner as round u.
        var mark = new int[nv];
        int marking = 0;
        var ring = new List<int>();
        var fan = new List<int>();
        var moved = new List<(int Corner, int To)>();
        while (queue.TryDequeue(out var m, out _))
        {
            var (u, v) = m;
            if (gone[u] || gone[v] || !Adjacent(u, v) || !CanMerge(u, v) || !StaysNear(u, v)) continue;
            // u goes into v: its triangles on v go, the rest take v in its place.
            foreach (int t in around[u])
            {
                if (!alive[t]) continue;
                int k0 = 3 * t;
                held[t] = null;
                if (tri[k0] == v || tri[k0 + 1] == v || tri[k0 + 2] == v) { alive[t] = false; continue; }
                for (int k = 0; k < 3; k++) if (tri[k0 + k] == u) tri[k0 + k] = v;
                around[v].Add(t);
            }
            foreach (var (corner, to) in moved) (held[to] ??= new List<int>(2)).Add(corner);
            around[u].Clear();
            var onV = around[v];
            int keep = 0;
            for (int i = 0; i < onV.Count; i++) if (alive[onV[i]]) onV[keep++] = onV[i];
            onV.RemoveRange(keep, onV.Count - keep);
            gone[u] = true;
            ring.Clear();
            foreach (int t in around[v])
                for (int k = 0; k < 3; k++)
                {
                    int w = tri[3 * t + k];
                    if (w != v && !ring.Contains(w)) ring.Add(w);
                }
            // v's place in the face changed: its edges are costed again (the others keep their costs till taken).
            foreach (int w in ring) { Offer(v, w); Offer(w, v); }
        }

        var kept = new List<int>(tris.Count);
        for (int t = 0; t < nt; t++)
            if (alive[t]) { kept.Add(tri[3 * t]); kept.Add(tri[3 * t + 1]); kept.Add(tri[3 * t + 2]); }
        return kept;

        bool Adjacent(int u, int v)
        {
            foreach (int t in around[u])
                if (alive[t] && (tri[3 * t] == v || tri[3 * t + 1] == v || tri[3 * t + 2] == v)) return true;
            return false;
        }

        // Whether u and every corner the triangles round u hold stay within their leeway of the face round v once u
        // is taken into it; where each then lies nearest is kept in moved.
        bool StaysNear(int u, int v)
        {
            fan.Clear();
            foreach (int t in around[u])
                if (alive[t] && tri[3 * t] != v && tri[3 * t + 1] != v && tri[3 * t + 2] != v) fan.Add(t);
            foreach (int t in around[v])
                if (alive[t] && tri[3 * t] != u && tri[3 * t + 1] != u && tri[3 * t + 2] != u) fan.Add(t);
            moved.Clear();
            if (!Place(u)) return false;
            foreach (int t in around[u])
                if (alive[t] && held[t] is { } list)
                    foreach (int c in list)
                        if (!Place(c)) return false;
            return true;

            bool Place(int c)
            {
                var p = corners[c];
                float best = float.MaxValue;
                int at = -1;
                foreach (int t in fan)
                {
                    int k0 = 3 * t;
                    var a = tri[k0] == u ? corners[v] : corners[tri[k0]];
                    var b = tri[k0 + 1] == u ? corners[v] : corners[tri[k0 + 1]];
                    var d = tri[k0 + 2] == u ? corners[v] : corners[tri[k0 + 2]];
                    float gap = Vector3.DistanceSquared(p, Triangle.Nearest(p, a, b, d));
                    if (gap < best) (best, at) = (gap, t);
                }
                if (at < 0 || best > allowed[c] * allowed[c]) return false;
                moved.Add((c, at));
                return true;
            }
        }

        bool CanMerge(int u, int v)
        {
            // Closed: the corners round both are only the two triangles' far corners.
            marking++;
            foreach (int t in around[u])
                if (alive[t])
                    for (int k = 0; k < 3; k++) mark[tri[3 * t + k]] = marking;
            int common = 0, onEdge = 0;
            foreach (int t in around[v])
            {
                if (!alive[t]) continue;
                bool hasU = false;
                for (int k = 0; k < 3; k++) hasU |= tri[3 * t + k] == u;
                if (hasU) onEdge++;
            }
            ring.Clear();
            foreach (int t in around[v])
                if (alive[t])
                    for (int k = 0; k < 3; k++)
                    {
                        int w = tri[3 * t + k];
                        if (w != u && w != v && mark[w] == marking && !ring.Contains(w)) { ring.Add(w); common++; }
                    }
            if (onEdge != 2 || common != 2) return false;
            // No triangle turns over, thins to a sliver or grows too long.
            var to = corners[v];
            foreach (int t in around[u])
            {
                if (!alive[t]) continue;
                int k0 = 3 * t;
                if (tri[k0] == v || tri[k0 + 1] == v || tri[k0 + 2] == v) continue;
                var a = corners[tri[k0]]; var b = corners[tri[k0 + 1]]; var c = corners[tri[k0 + 2]];
                var before = Vector3.Cross(b - a, c - a);
                if (tri[k0] == u) a = to; else if (tri[k0 + 1] == u) b = to; else c = to;
                var after = Vector3.Cross(b - a, c - a);
                float ab = Vector3.DistanceSquared(a, b), bc = Vector3.DistanceSquared(b, c), ca = Vector3.DistanceSquared(c, a);
                if (MathF.Max(ab, MathF.Max(bc, ca)) > MergeLongest * MergeLongest) return false;
                float area = after.Length();
                if (area < 1e-6f || Vector3.Dot(before, after) < 0.2f * before.Length() * area) return false;
                // Nor turns far from the face's own lie at its corners, where a fold would show its back.
                var n = after / area;
                if (Vector3.Dot(n, open[tri[k0]]) < 0.3f || Vector3.Dot(n, open[tri[k0 + 1]]) < 0.3f || Vector3.Dot(n, open[tri[k0 + 2]]) < 0.3f) return false;
                // Thin: twice the area against the sum of the squared sides (an equilateral triangle's is about 0.58).
                if (area < 0.06f * (ab + bc + ca)) return false;
            }
            return true;
        }
    }
}
