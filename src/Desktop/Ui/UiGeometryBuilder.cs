/*
 * Turns a UI image's shape settings into a flat list of triangles, three points each, which the
 * painter then transforms to the screen. Build traces an outline into a shared ring list, and Fan
 * joins it to a centre or Strip joins it to a second ring; simpler shapes go straight to Tri, Quad
 * or Line. A partly filled image then passes through ClipFill, which expresses the fill amount as
 * half-planes, and ClipAll, which cuts the triangles against them. The static lists are
 * overwritten by later shapes, so only the caller's list holds the result.
 */
using System.Numerics;
using Brightvale.Engine.UI;

namespace Brightvale.Desktop.Ui;

/// <summary>
/// Triangles of the procedural UI pictures in an element's own space (y up), clipped by the
/// image's fill amount. Shapes are star-shaped around their centre, so a fan draws them.
/// </summary>
internal static class UiShapes
{
    // Outlines are worked in these and fanned or stripped at once: every panel of every canvas is built
    // each frame, so nothing here may make garbage. Main thread only.
    static readonly List<Vector2> outerRing = new(64), innerRing = new(64);

    /// <summary>Appends the shape's triangles (three points each) to <paramref name="tris"/>.</summary>
    public static void Build(Image img, Rect r, List<Vector2> tris, bool plainRectangle = false)
    {
        // Cleared before the size test, so an element without area yields an empty list and not
        // the previous element's triangles.
        tris.Clear();
        float w = r.Width, h = r.Height;
        if (w <= 0 || h <= 0) return;
        var c = r.Center;
        // The painter sets plainRectangle for textured images, so the picture covers the whole
        // rectangle whatever Shape says; the fill clipping below still applies.
        switch (plainRectangle ? ImageShape.Rectangle : img.Shape)
        {
            case ImageShape.Rectangle: Quad(tris, r.Min, new(r.XMax, r.YMin), r.Max, new(r.XMin, r.YMax)); break;
            case ImageShape.RoundedPanel: Fan(tris, c, RoundedOutline(r, img.CornerRadius, outerRing)); break;
            case ImageShape.RoundedFrame:
            {
                // Capped at half the shorter side so the inner rectangle cannot turn inside out: a
                // 100 by 40 frame with thickness 30 gets t = 20 and a 60 by 0 hole, and so is
                // drawn solid.
                float t = MathF.Min(img.Thickness, MathF.Min(w, h) * 0.5f);
                var inner = new Rect(r.X + t, r.Y + t, w - 2 * t, h - 2 * t);
                // Taking t off the radius keeps the inner and outer arcs on the same centre, so
                // the band is equally wide round the corner. Once t reaches the radius, the inner
                // corners are square.
                Strip(tris, RoundedOutline(r, img.CornerRadius, outerRing), RoundedOutline(inner, MathF.Max(0, img.CornerRadius - t), innerRing));
                break;
            }
            case ImageShape.Circle: Fan(tris, c, Ellipse(r, 48, outerRing)); break;
            case ImageShape.Ring:
            {
                float t = MathF.Min(img.Thickness, MathF.Min(w, h) * 0.5f);
                // Strip pairs points by index, so both ellipses need the same segment count.
                Strip(tris, Ellipse(r, 48, outerRing), Ellipse(new Rect(r.X + t, r.Y + t, w - 2 * t, h - 2 * t), 48, innerRing));
                break;
            }
            case ImageShape.Triangle: Tri(tris, new(r.XMin, r.YMin), new(r.XMax, r.YMin), new(c.X, r.YMax)); break;
            case ImageShape.ArrowLeft: Tri(tris, new(r.XMax, r.YMin), new(r.XMax, r.YMax), new(r.XMin, c.Y)); break;
            case ImageShape.ArrowRight: Tri(tris, new(r.XMin, r.YMax), new(r.XMin, r.YMin), new(r.XMax, c.Y)); break;
            case ImageShape.Diamond:
                outerRing.Clear();
                outerRing.Add(new(c.X, r.YMin)); outerRing.Add(new(r.XMax, c.Y)); outerRing.Add(new(c.X, r.YMax)); outerRing.Add(new(r.XMin, c.Y));
                Fan(tris, c, outerRing);
                break;
            case ImageShape.Star:
            {
                var pts = outerRing;
                pts.Clear();
                for (int i = 0; i < 10; i++)
                {
                    // Goes clockwise from the top in steps of 36 degrees, tips at 0.5 of the size
                    // and notches at 0.2: i = 0 is the tip at 90 degrees, i = 1 the notch at 54.
                    // The winding is opposite to the other outlines, which still shows because the
                    // painter disables backface culling.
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
                // Both strokes end square at b, leaving a gap on the outside of the bend; a disc
                // as wide as the stroke covers it.
                Fan(tris, b, Ellipse(new Rect(b.X - img.Thickness / 2, b.Y - img.Thickness / 2, img.Thickness, img.Thickness), 10, outerRing));
                break;
            }
            case ImageShape.Cross:
                Line(tris, new(r.XMin + w * 0.15f, r.YMin + h * 0.15f), new(r.XMax - w * 0.15f, r.YMax - h * 0.15f), img.Thickness);
                Line(tris, new(r.XMin + w * 0.15f, r.YMax - h * 0.15f), new(r.XMax - w * 0.15f, r.YMin + h * 0.15f), img.Thickness);
                break;
        }
        if (img.Type == ImageType.Filled && img.FillAmount < 1f) ClipFill(img, r, tris);
    }

    /// <summary>
    /// Corners must follow the perimeter in order, since the split runs along the diagonal from a
    /// to c.
    /// </summary>
    public static void Quad(List<Vector2> t, Vector2 a, Vector2 b, Vector2 c, Vector2 d) { Tri(t, a, b, c); Tri(t, a, c, d); }
    static void Tri(List<Vector2> t, Vector2 a, Vector2 b, Vector2 c) { t.Add(a); t.Add(b); t.Add(c); }

    static void Fan(List<Vector2> t, Vector2 c, List<Vector2> ring)
    {
        for (int i = 0; i < ring.Count; i++) Tri(t, c, ring[i], ring[(i + 1) % ring.Count]);
    }

    /// <summary>
    /// Joins two closed rings with one quad per segment. The rings must have equal counts and start
    /// at the same angle, because inner is indexed by outer's positions.
    /// </summary>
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
        // A stroke with no length has no direction, and normalizing it would put NaN into the
        // triangles.
        if (d.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * width * 0.5f;
        Quad(t, a - n, b - n, b + n, a + n);
    }

    /// <summary>
    /// Fills and returns the list it is given, so the outline lasts only until that list is used
    /// again. The closing point is not repeated; Fan and Strip wrap round to the first.
    /// </summary>
    static List<Vector2> Ellipse(Rect r, int segments, List<Vector2> pts)
    {
        pts.Clear();
        var c = r.Center;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            pts.Add(c + new Vector2(MathF.Cos(a) * r.Width * 0.5f, MathF.Sin(a) * r.Height * 0.5f));
        }
        return pts;
    }

    /// <summary>Outline counter-clockwise from the lower right corner, 8 points per corner (same count for any radius).</summary>
    static List<Vector2> RoundedOutline(Rect r, float radius, List<Vector2> pts)
    {
        // Limited to half the shorter side so that corners do not overlap: radius 30 on a 100 by
        // 40 panel becomes 20, giving round ends. At radius 0 the eight points of a corner
        // coincide, which keeps the count equal for Strip.
        float rad = MathF.Max(0, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f));
        pts.Clear();
        for (int k = 0; k < 4; k++)
        {
            var centre = k switch
            {
                0 => new Vector2(r.XMax - rad, r.YMin + rad),
                1 => new Vector2(r.XMax - rad, r.YMax - rad),
                2 => new Vector2(r.XMin + rad, r.YMax - rad),
                _ => new Vector2(r.XMin + rad, r.YMin + rad),
            };
            float start = -MathF.PI / 2 + k * MathF.PI / 2;
            for (int i = 0; i < 8; i++)
            {
                // Eight points span seven steps, so i = 7 lands on the end of the quarter turn,
                // where the straight edge to the next corner starts.
                float a = start + i * (MathF.PI / 2) / 7;
                pts.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad);
            }
        }
        return pts;
    }

    // ---- fill amount ----

    // Scratch of the fill clipping, kept for the next image (a gauge is clipped every frame).
    static readonly List<Vector2> clipSource = new(256), poly = new(8), polyNext = new(8);
    /// <summary>
    /// One list of half-planes per convex piece, each a point p on the border and a normal n
    /// towards the side that is kept.
    /// </summary>
    static readonly List<List<(Vector2 p, Vector2 n)>> pieces = [new(2), new(2), new(2)];

    static void ClipFill(Image img, Rect r, List<Vector2> tris)
    {
        float f = img.FillAmount;
        if (f <= 0) { tris.Clear(); return; }
        // ClipAll reads the source while appending its output, so the two must be different lists.
        var src = clipSource;
        src.Clear();
        src.AddRange(tris);
        tris.Clear();
        foreach (var piece in pieces) piece.Clear();
        var planes = pieces[0];
        if (img.FillMethod == FillMethod.Horizontal)
        {
            // With XMin = 0, width 200 and f = 0.25, origin 1 keeps x from 150 upwards and other
            // origins keep x up to 50.
            if (img.FillOrigin == 1) planes.Add((new(r.XMax - r.Width * f, 0), new(1, 0)));
            else planes.Add((new(r.XMin + r.Width * f, 0), new(-1, 0)));
            ClipAll(src, 1, tris);
        }
        else if (img.FillMethod == FillMethod.Vertical)
        {
            if (img.FillOrigin == 1) planes.Add((new(0, r.YMax - r.Height * f), new(0, 1)));
            else planes.Add((new(0, r.YMin + r.Height * f), new(0, -1)));
            ClipAll(src, 1, tris);
        }
        else
        {
            // A wedge from the centre, cut into pieces of at most half a turn, each convex.
            var c = r.Center;
            // Angles run counter-clockwise with y up, so the origins are right, top and left, with
            // bottom for other values.
            float start = img.FillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
            float sweep = f * MathF.Tau * (img.FillClockwise ? -1 : 1);
            int count = 0;
            float done = 0;
            while (MathF.Abs(done) < MathF.Abs(sweep) - 1e-5f && count < pieces.Count)
            {
                // Two half-planes can only bound a wedge of up to half a turn. At f = 0.75 the
                // sweep of 270 degrees is cut into steps of 180 and 90.
                float step = MathF.Sign(sweep) * MathF.Min(MathF.PI, MathF.Abs(sweep - done));
                float a0 = start + done, a1 = start + done + step;
                // A clockwise step is negative, so its ends are swapped to suit the
                // counter-clockwise normals below. A clockwise quarter from the bottom runs from
                // -90 to -180 and is kept as -180 to -90.
                if (step < 0) (a0, a1) = (a1, a0);
                var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                // Keep points left of d0 and right of d1 (counter-clockwise from a0 to a1).
                pieces[count].Add((c, new Vector2(-d0.Y, d0.X)));
                pieces[count].Add((c, new Vector2(d1.Y, -d1.X)));
                count++;
                done += step;
            }
            ClipAll(src, count, tris);
        }
    }

    /// <summary>
    /// Cuts each source triangle against the planes of one piece at a time and appends what is
    /// left. Pieces meet only at their edges, so translucent colours are not blended twice.
    /// </summary>
    static void ClipAll(List<Vector2> src, int pieceCount, List<Vector2> into)
    {
        for (int piece = 0; piece < pieceCount; piece++)
        {
            var planes = pieces[piece];
            for (int i = 0; i + 2 < src.Count; i += 3)
            {
                List<Vector2> cur = poly, next = polyNext;
                cur.Clear(); cur.Add(src[i]); cur.Add(src[i + 1]); cur.Add(src[i + 2]);
                foreach (var (p, n) in planes)
                {
                    next.Clear();
                    for (int k = 0; k < cur.Count; k++)
                    {
                        var a = cur[k]; var b = cur[(k + 1) % cur.Count];
                        float da = Vector2.Dot(a - p, n), db = Vector2.Dot(b - p, n);
                        if (da >= 0) next.Add(a);
                        // The edge crosses the border where the signed distance reaches zero: da =
                        // 3 and db = -1 put the point 0.75 of the way to b. The signs differ here,
                        // so the divisor cannot be zero.
                        if ((da >= 0) != (db >= 0)) next.Add(a + (b - a) * (da / (da - db)));
                    }
                    (cur, next) = (next, cur);
                    if (cur.Count < 3) break;
                }
                // Cutting a triangle by half-planes leaves it convex, so a fan from its first
                // corner covers it; with fewer than three points nothing is added.
                for (int k = 1; k + 1 < cur.Count; k++) { into.Add(cur[0]); into.Add(cur[k]); into.Add(cur[k + 1]); }
            }
        }
    }
}
