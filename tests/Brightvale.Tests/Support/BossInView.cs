using System.Globalization;
using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Tests.Support;

/// <summary>
/// The stage's boss in view, frame by frame: while it fights (from its showing to its fall), which of its drawn
/// parts are on screen nearer than the haze's end (its turrets and bones among them; drones riding it are enemies
/// of their own), and every lock marker on it that shows must have some of them under its rings, never empty sky.
/// A drawn part is the box of its mesh in its own frame, taken onto the screen.
/// </summary>
public sealed class BossInView(float sight)
{
    /// <summary>A stage boss's fight as the camera saw it.</summary>
    public sealed class Sight
    {
        /// <summary>Frames it fought, and those in which some of its body was drawn on screen nearer than the haze's end.</summary>
        public int FightFrames, SeenFrames;

        /// <summary>Frames in which all of its body on screen lay behind the craft's own drawn parts.</summary>
        public int BehindCraftFrames;

        /// <summary>
        /// Frames in which its hull (the part its class draws as its own: the walker's cab, a ship's hull, the dragon's
        /// skull) was on screen with a quarter of it or more behind the craft's own drawn parts.
        /// </summary>
        public int HullCoveredFrames;

        /// <summary>The share of the frames it was on screen that had its hull a quarter hidden behind the craft.</summary>
        public float CoveredShare => SeenFrames == 0 ? 0f : (float)HullCoveredFrames / SeenFrames;

        /// <summary>How much of the view's height its drawn body spans, in each frame it was on screen.</summary>
        public readonly List<float> Heights = [];

        /// <summary>The median of <see cref="Heights"/>: how large the player sees it.</summary>
        public float MedianHeight => Heights.Count == 0 ? 0f : Heights.Order().ElementAt(Heights.Count / 2);

        public float Share => FightFrames == 0 ? 0f : (float)SeenFrames / FightFrames;

        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"on screen {SeenFrames / 60f:0.0} s of {FightFrames / 60f:0.0} s ({Share * 100f:0.0} %), all of it behind the craft {BehindCraftFrames / 60f:0.0} s, its hull a quarter behind the craft {HullCoveredFrames / 60f:0.0} s ({CoveredShare * 100f:0.0} %), a median {MedianHeight * 100f:0} % of the view's height");
    }

    readonly Dictionary<string, Sight> fights = new(StringComparer.Ordinal);

    /// <summary>Each stage boss met, by its class.</summary>
    public IReadOnlyDictionary<string, Sight> Fights => fights;

    /// <summary>A rectangle of the view, x and y from 0 to 1.</summary>
    readonly record struct ViewRect(float X0, float Y0, float X1, float Y1, float Depth = 0f)
    {
        public bool Meets(ViewRect o) => X0 <= o.X1 && o.X0 <= X1 && Y0 <= o.Y1 && o.Y0 <= Y1;

        public ViewRect With(ViewRect o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    }

    readonly List<ViewRect> drawn = [];

    /// <summary>
    /// Looks at the frame that has just run through <paramref name="cam"/>; each lock marker shown over empty sky
    /// goes into <paramref name="overSky"/> as "boss's anchor". <paramref name="enemies"/> are the scene's enemies
    /// this frame when the caller has them (none: they are found).
    /// </summary>
    public void Look(Camera cam, ICollection<string> overSky, IEnumerable<Vector3[]> craftParts, IReadOnlyList<EnemyCommon>? enemies = null)
    {
        var lens = new Lens(cam);
        var eye = cam.Transform.Position;
        // The craft's parts on screen are only wanted behind a boss drawn this frame.
        bool craftTaken = false;
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var boss in enemies ?? SceneObject.FindObjectsOfType<EnemyCommon>())
        {
            if (!boss || !boss.IsActiveAndEnabled || boss.Mode != EnemyCommon.ModeType.Normal || !EnemyFamilies.EndsStage(boss)) continue;
            string name = boss.GetType().Name;
            if (!fights.TryGetValue(name, out var seen)) fights[name] = seen = new Sight();
            seen.FightFrames++;
            drawn.Clear();
            ViewRect? hull = null;
            foreach (var r in boss.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh is null || !r.IsDrawnInWorld || r.SceneObject.GetComponentInParent<EnemyAiming>() is not null
                    || r.SceneObject.GetComponentInParent<EnemyShot>() is not null || r.SceneObject.GetComponentInParent<EnemyCommon>() is EnemyF04) continue;
                var m = r.Transform.LocalToWorld;
                var b = r.Mesh.Bounds.Transformed(m);
                if (!(Vector3.Distance(eye, Vector3.Clamp(eye, b.Min, b.Max)) < sight)) continue;
                SightGeometry.Corners(r.Mesh.Bounds, m, corners);
                if (OnScreen(lens, corners, b) is not { } rect) continue;
                drawn.Add(rect with { Depth = NearestDepth(lens, corners) });
                if (r == boss.Renderer) hull = drawn[^1];
            }
            if (drawn.Count > 0)
            {
                seen.SeenFrames++;
                var all = drawn.Aggregate((a, b) => a.With(b));
                seen.Heights.Add(all.Y1 - all.Y0);
                if (!craftTaken)
                {
                    craftTaken = true;
                    craft.Clear();
                    foreach (var part in craftParts)
                        if (OnScreen(lens, part) is { } rect) craft.Add((rect, NearestDepth(lens, part)));
                }
                if (drawn.All(p => CoveredShare(p) == 1f)) seen.BehindCraftFrames++;
                if (hull is { } h && CoveredShare(h) >= HiddenHull) seen.HullCoveredFrames++;
            }
            foreach (var marker in boss.SceneObject.GetComponentsInChildren<EnemyAiming>())
            {
                if (marker.Transform.Parent?.SceneObject is not { } anchor || anchor.GetComponentInParent<EnemyCommon>() is EnemyF04) continue;
                // A marker shows where its middle is on screen; one just off an edge shows at most an arc of its rings.
                var at = lens.ViewportPoint(marker.Transform.Position);
                if (!(at.Z > lens.Near) || at.X < 0f || at.X > 1f || at.Y < 0f || at.Y > 1f) continue;
                var rings = new ViewRect(at.X, at.Y, at.X, at.Y);
                foreach (var r in marker.SceneObject.GetComponentsInChildren<MeshRenderer>())
                {
                    if (r.Mesh is null || !r.IsDrawnInWorld) continue;
                    var m = r.Transform.LocalToWorld;
                    SightGeometry.Corners(r.Mesh.Bounds, m, corners);
                    if (OnScreen(lens, corners, r.Mesh.Bounds.Transformed(m)) is { } ring) rings = rings.With(ring);
                }
                if (!DrawnUnder(rings)) overSky.Add($"{boss.SceneObject.Name}'s {anchor.Name}");
            }
        }
    }

    readonly List<(ViewRect Rect, float Depth)> craft = [];

    static float NearestDepth(in Lens lens, ReadOnlySpan<Vector3> corners)
    {
        float near = float.MaxValue;
        foreach (var c in corners) near = MathF.Min(near, lens.CameraPoint(c).Z);
        return near;
    }

    /// <summary>The share of a boss's hull that, behind the craft's drawn parts, hides it from the player.</summary>
    public const float HiddenHull = 0.25f;

    // How much of a part lies behind the craft: the share of the points of a 5 by 5 grid over its rectangle that a nearer part of the craft covers.
    float CoveredShare(ViewRect part)
    {
        const int n = 5;
        int covered = 0;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x = part.X0 + (part.X1 - part.X0) * (i + 0.5f) / n, y = part.Y0 + (part.Y1 - part.Y0) * (j + 0.5f) / n;
                foreach (var (rect, depth) in craft)
                    if (depth < part.Depth && rect.X0 <= x && x <= rect.X1 && rect.Y0 <= y && y <= rect.Y1) { covered++; break; }
            }
        return covered / (float)(n * n);
    }

    bool DrawnUnder(ViewRect rings)
    {
        foreach (var part in drawn)
            if (part.Meets(rings)) return true;
        return false;
    }

    /// <summary>
    /// Where a drawn part, by the corners of its box, lies in the view, clipped to it; none when it is off screen or behind
    /// the camera. A part reaching back past the near plane is that close: it is taken as covering the view when its box
    /// in the world, <paramref name="whole"/>, touches the view (one not given never does).
    /// </summary>
    static ViewRect? OnScreen(in Lens lens, ReadOnlySpan<Vector3> corners, Bounds? whole = null)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int behind = 0;
        foreach (var c in corners)
        {
            var v = lens.ViewportPoint(c);
            if (!(v.Z > lens.Near)) { behind++; continue; }
            x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y);
        }
        if (behind == corners.Length) return null;
        if (behind > 0) return whole is { } b && lens.Sees(b) ? new ViewRect(0f, 0f, 1f, 1f) : null;
        if (x1 < 0f || x0 > 1f || y1 < 0f || y0 > 1f) return null;
        return new ViewRect(MathF.Max(x0, 0f), MathF.Max(y0, 0f), MathF.Min(x1, 1f), MathF.Min(y1, 1f));
    }
}
