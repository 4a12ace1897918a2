using System.Numerics;
using Brightvale.Engine.UI;

namespace Brightvale.Desktop.Ui;

/// <summary>
/// Triangles of the procedural UI pictures in an element's own space (y up), clipped by the
/// image's fill amount. Shapes are star-shaped around their centre, so a fan draws them.
/// </summary>
internal static class UiShapes
{
    /// <summary>Appends the shape's triangles (three points each) to <paramref name="tris"/>.</summary>
    public static void Build(Image img, Rect r, List<Vector2> tris, bool plainRectangle = false)
    {
        tris.Clear();
        float w = r.Width, h = r.Height;
        if (w <= 0 || h <= 0) return;
        var c = r.Center;
        switch (plainRectangle ? ImageShape.Rectangle : img.Shape)
        {
            case ImageShape.Rectangle: Quad(tris, r.Min, new(r.XMax, r.YMin), r.Max, new(r.XMin, r.YMax)); break;
            case ImageShape.RoundedPanel: Fan(tris, c, RoundedOutline(r, img.CornerRadius)); break;
            case ImageShape.RoundedFrame:
            {
                float t = MathF.Min(img.Thickness, MathF.Min(w, h) * 0.5f);
                var inner = new Rect(r.X + t, r.Y + t, w - 2 * t, h - 2 * t);
                Strip(tris, RoundedOutline(r, img.CornerRadius), RoundedOutline(inner, MathF.Max(0, img.CornerRadius - t)));
                break;
            }
            case ImageShape.Circle: Fan(tris, c, Ellipse(r, 48)); break;
            case ImageShape.Ring:
            {
                float t = MathF.Min(img.Thickness, MathF.Min(w, h) * 0.5f);
                Strip(tris, Ellipse(r, 48), Ellipse(new Rect(r.X + t, r.Y + t, w - 2 * t, h - 2 * t), 48));
                break;
            }
            case ImageShape.Triangle: Tri(tris, new(r.XMin, r.YMin), new(r.XMax, r.YMin), new(c.X, r.YMax)); break;
            case ImageShape.ArrowLeft: Tri(tris, new(r.XMax, r.YMin), new(r.XMax, r.YMax), new(r.XMin, c.Y)); break;
            case ImageShape.ArrowRight: Tri(tris, new(r.XMin, r.YMax), new(r.XMin, r.YMin), new(r.XMax, c.Y)); break;
            case ImageShape.Diamond: Fan(tris, c, [new(c.X, r.YMin), new(r.XMax, c.Y), new(c.X, r.YMax), new(r.XMin, c.Y)]); break;
            case ImageShape.Star:
            {
                var pts = new List<Vector2>();
                for (int i = 0; i < 10; i++)
                {
                    float a = MathF.PI / 2 - i * MathF.PI / 5, k = i % 2 == 0 ? 0.5f : 0.2f;
                    pts.Add(c + new Vector2(MathF.Cos(a) * w * k, MathF.Sin(a) * h * k));
                }
                Fan(tris, c, pts);
                break;
            }
            case ImageShape.Check:
            {
                var a = new Vector2(r.XMin + w * 0.1f, r.YMin + h * 0.5f);
                var b = new Vector2(r.XMin + w * 0.4f, r.YMin + h * 0.18f);
                var d = new Vector2(r.XMin + w * 0.92f, r.YMin + h * 0.85f);
                Line(tris, a, b, img.Thickness); Line(tris, b, d, img.Thickness);
                Fan(tris, b, Ellipse(new Rect(b.X - img.Thickness / 2, b.Y - img.Thickness / 2, img.Thickness, img.Thickness), 10));
                break;
            }
            case ImageShape.Cross:
                Line(tris, new(r.XMin + w * 0.15f, r.YMin + h * 0.15f), new(r.XMax - w * 0.15f, r.YMax - h * 0.15f), img.Thickness);
                Line(tris, new(r.XMin + w * 0.15f, r.YMax - h * 0.15f), new(r.XMax - w * 0.15f, r.YMin + h * 0.15f), img.Thickness);
                break;
        }
        if (img.Type == ImageType.Filled && img.FillAmount < 1f) ClipFill(img, r, tris);
    }

    public static void Quad(List<Vector2> t, Vector2 a, Vector2 b, Vector2 c, Vector2 d) { Tri(t, a, b, c); Tri(t, a, c, d); }
    static void Tri(List<Vector2> t, Vector2 a, Vector2 b, Vector2 c) { t.Add(a); t.Add(b); t.Add(c); }

    static void Fan(List<Vector2> t, Vector2 c, IReadOnlyList<Vector2> ring)
    {
        for (int i = 0; i < ring.Count; i++) Tri(t, c, ring[i], ring[(i + 1) % ring.Count]);
    }

    static void Strip(List<Vector2> t, List<Vector2> outer, List<Vector2> inner)
    {
        for (int i = 0; i < outer.Count; i++)
        {
            int j = (i + 1) % outer.Count;
            Quad(t, outer[i], outer[j], inner[j], inner[i]);
        }
    }

    static void Line(List<Vector2> t, Vector2 a, Vector2 b, float width)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * width * 0.5f;
        Quad(t, a - n, b - n, b + n, a + n);
    }

    static List<Vector2> Ellipse(Rect r, int segments)
    {
        var pts = new List<Vector2>(segments);
        var c = r.Center;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            pts.Add(c + new Vector2(MathF.Cos(a) * r.Width * 0.5f, MathF.Sin(a) * r.Height * 0.5f));
        }
        return pts;
    }

    /// <summary>Outline counter-clockwise from the lower right corner, 8 points per corner (same count for any radius).</summary>
    static List<Vector2> RoundedOutline(Rect r, float radius)
    {
        float rad = MathF.Max(0, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f));
        var pts = new List<Vector2>(32);
        Vector2[] centres = [new(r.XMax - rad, r.YMin + rad), new(r.XMax - rad, r.YMax - rad), new(r.XMin + rad, r.YMax - rad), new(r.XMin + rad, r.YMin + rad)];
        for (int k = 0; k < 4; k++)
        {
            float start = -MathF.PI / 2 + k * MathF.PI / 2;
            for (int i = 0; i < 8; i++)
            {
                float a = start + i * (MathF.PI / 2) / 7;
                pts.Add(centres[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad);
            }
        }
        return pts;
    }

    // ---- fill amount ----

    static void ClipFill(Image img, Rect r, List<Vector2> tris)
    {
        float f = img.FillAmount;
        if (f <= 0) { tris.Clear(); return; }
        var src = tris.ToArray();
        tris.Clear();
        var planes = new List<(Vector2 p, Vector2 n)>();
        if (img.FillMethod == FillMethod.Horizontal)
        {
            if (img.FillOrigin == 1) planes.Add((new(r.XMax - r.Width * f, 0), new(1, 0)));
            else planes.Add((new(r.XMin + r.Width * f, 0), new(-1, 0)));
            ClipAll(src, [planes], tris);
        }
        else if (img.FillMethod == FillMethod.Vertical)
        {
            if (img.FillOrigin == 1) planes.Add((new(0, r.YMax - r.Height * f), new(0, 1)));
            else planes.Add((new(0, r.YMin + r.Height * f), new(0, -1)));
            ClipAll(src, [planes], tris);
        }
        else
        {
            // A wedge from the centre, cut into pieces of at most half a turn, each convex.
            var c = r.Center;
            float start = img.FillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
            float sweep = f * MathF.Tau * (img.FillClockwise ? -1 : 1);
            var pieces = new List<List<(Vector2, Vector2)>>();
            float done = 0;
            while (MathF.Abs(done) < MathF.Abs(sweep) - 1e-5f)
            {
                float step = MathF.Sign(sweep) * MathF.Min(MathF.PI, MathF.Abs(sweep - done));
                float a0 = start + done, a1 = start + done + step;
                if (step < 0) (a0, a1) = (a1, a0);
                var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                // Keep points left of d0 and right of d1 (counter-clockwise from a0 to a1).
                pieces.Add([(c, new Vector2(-d0.Y, d0.X)), (c, new Vector2(d1.Y, -d1.X))]);
                done += step;
            }
            ClipAll(src, pieces, tris);
        }
    }

    static void ClipAll(Vector2[] src, List<List<(Vector2 p, Vector2 n)>> pieces, List<Vector2> into)
    {
        var poly = new List<Vector2>();
        var tmp = new List<Vector2>();
        foreach (var planes in pieces)
            for (int i = 0; i + 2 < src.Length; i += 3)
            {
                poly.Clear(); poly.Add(src[i]); poly.Add(src[i + 1]); poly.Add(src[i + 2]);
                foreach (var (p, n) in planes)
                {
                    tmp.Clear();
                    for (int k = 0; k < poly.Count; k++)
                    {
                        var a = poly[k]; var b = poly[(k + 1) % poly.Count];
                        float da = Vector2.Dot(a - p, n), db = Vector2.Dot(b - p, n);
                        if (da >= 0) tmp.Add(a);
                        if ((da >= 0) != (db >= 0)) tmp.Add(a + (b - a) * (da / (da - db)));
                    }
                    (poly, tmp) = (tmp, poly);
                    if (poly.Count < 3) break;
                }
                for (int k = 1; k + 1 < poly.Count; k++) { into.Add(poly[0]); into.Add(poly[k]); into.Add(poly[k + 1]); }
            }
    }
}
