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

        public float Share => FightFrames == 0 ? 0f : (float)SeenFrames / FightFrames;

        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"on screen {SeenFrames / 60f:0.0} s of {FightFrames / 60f:0.0} s ({Share * 100f:0.0} %)");
    }

    readonly Dictionary<string, Sight> fights = new(StringComparer.Ordinal);

    /// <summary>Each stage boss met, by its class.</summary>
    public IReadOnlyDictionary<string, Sight> Fights => fights;

    /// <summary>A rectangle of the view, x and y from 0 to 1.</summary>
    readonly record struct ViewRect(float X0, float Y0, float X1, float Y1)
    {
        public bool Meets(ViewRect o) => X0 <= o.X1 && o.X0 <= X1 && Y0 <= o.Y1 && o.Y0 <= Y1;

        public ViewRect With(ViewRect o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    }

    readonly List<ViewRect> drawn = [];

    /// <summary>
    /// Looks at the frame that has just run through <paramref name="cam"/>; each lock marker shown over empty sky
    /// goes into <paramref name="overSky"/> as "boss's anchor".
    /// </summary>
    public void Look(Camera cam, ICollection<string> overSky)
    {
        var eye = cam.Transform.Position;
        foreach (var boss in SceneObject.FindObjectsOfType<EnemyCommon>())
        {
            if (!boss || !boss.IsActiveAndEnabled || boss.Mode != EnemyCommon.ModeType.Normal || !EnemyFamilies.EndsStage(boss)) continue;
            string name = boss.GetType().Name;
            if (!fights.TryGetValue(name, out var seen)) fights[name] = seen = new Sight();
            seen.FightFrames++;
            drawn.Clear();
            foreach (var r in boss.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh is null || !r.IsDrawnInWorld || r.SceneObject.GetComponentInParent<EnemyAiming>() is not null
                    || r.SceneObject.GetComponentInParent<EnemyShot>() is not null || r.SceneObject.GetComponentInParent<EnemyCommon>() is EnemyF04) continue;
                var b = r.Bounds;
                if (Vector3.Distance(eye, Vector3.Clamp(eye, b.Min, b.Max)) < sight && OnScreen(cam, r) is { } rect) drawn.Add(rect);
            }
            if (drawn.Count > 0) seen.SeenFrames++;
            foreach (var marker in boss.SceneObject.GetComponentsInChildren<EnemyAiming>())
            {
                if (marker.Transform.Parent?.SceneObject is not { } anchor || anchor.GetComponentInParent<EnemyCommon>() is EnemyF04) continue;
                // A marker shows where its middle is on screen; one just off an edge shows at most an arc of its rings.
                var at = cam.WorldToViewportPoint(marker.Transform.Position);
                if (!(at.Z > cam.NearClipPlane) || at.X < 0f || at.X > 1f || at.Y < 0f || at.Y > 1f) continue;
                var rings = new ViewRect(at.X, at.Y, at.X, at.Y);
                foreach (var r in marker.SceneObject.GetComponentsInChildren<MeshRenderer>())
                    if (r.Mesh is not null && r.IsDrawnInWorld && OnScreen(cam, r) is { } ring) rings = rings.With(ring);
                if (!DrawnUnder(rings)) overSky.Add($"{boss.SceneObject.Name}'s {anchor.Name}");
            }
        }
    }

    bool DrawnUnder(ViewRect rings)
    {
        foreach (var part in drawn)
            if (part.Meets(rings)) return true;
        return false;
    }

    /// <summary>
    /// Where a drawn part lies in the view, clipped to it; none when it is off screen or behind the camera. A part
    /// reaching back past the near plane is that close: it is taken as covering the view.
    /// </summary>
    static ViewRect? OnScreen(Camera cam, MeshRenderer r)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int behind = 0;
        foreach (var c in SightGeometry.Corners(r.Mesh!.Bounds, r.Transform.LocalToWorld))
        {
            var v = cam.WorldToViewportPoint(c);
            if (!(v.Z > cam.NearClipPlane)) { behind++; continue; }
            x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y);
        }
        if (behind == 8) return null;
        if (behind > 0) return cam.Sees(r.Bounds) ? new ViewRect(0f, 0f, 1f, 1f) : null;
        if (x1 < 0f || x0 > 1f || y1 < 0f || y0 > 1f) return null;
        return new ViewRect(MathF.Max(x0, 0f), MathF.Max(y0, 0f), MathF.Min(x1, 1f), MathF.Min(y1, 1f));
    }
}
