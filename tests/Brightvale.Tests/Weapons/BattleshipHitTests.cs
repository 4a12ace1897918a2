using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Weapons;

/// <summary>
/// Real vulcan bullets sent along lines at the battleship and the attack ship as the game makes them: a
/// line registers a hit exactly when it meets the drawn ship, so the sparks show on the hull and never in
/// the sky round it (nor does the craft fly through a ship's hit boxes where nothing is drawn), and the
/// battleship's stern plank and its glowing tips take the shots aimed at them.
/// </summary>
public sealed class BattleshipHitTests
{
    static BattleshipHitTests() => RuntimeHelpers.RunModuleConstructor(typeof(MyChara).Module.ModuleHandle);

    // Lines nearer than this to the drawn outline may go either way: the boxes follow the hull's shapes, not its
    // facets, and the attack ship's facets are drawn larger than its model.
    static float Graze(string template) => template == AttackShip ? 4f * BossTemplates.AttackShipSize : 4f;
    /// <summary>How far apart the lines run, by ship: the attack ship is slimmer end on, so its lines run closer.</summary>
    static float Spacing(string template) => template == AttackShip ? 3f : 6f;

    readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C);

    static float SqrDistance(Bounds b, Vector3 p)
    {
        var q = Vector3.Clamp(p, b.Min, b.Max);
        return Vector3.DistanceSquared(p, q);
    }

    static List<Tri> Drawn(SceneObject ship)
    {
        var tris = new List<Tri>();
        foreach (var r in ship.GetComponentsInChildren<MeshRenderer>())
            foreach (var (a, b, c) in SightGeometry.WorldTriangles(r)) tris.Add(new Tri(a, b, c));
        return tris;
    }

    static bool Meets(List<Tri> tris, Vector3 o, Vector3 d)
    {
        foreach (var t in tris)
            if (TriangleGeometry.Ray(o, d, t.A, t.B, t.C) is not null) return true;
        return false;
    }

    static (Vector3 u, Vector3 v) Across(Vector3 d)
    {
        var u = Vector3.Normalize(Vector3.Cross(d, MathF.Abs(d.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        return (u, Vector3.Cross(d, u));
    }

    /// <summary>Whether the line meets the drawn ship, or null while it passes within <paramref name="graze"/> of its outline.</summary>
    static bool? Classify(List<Tri> tris, Vector3 o, Vector3 d, float graze)
    {
        bool meets = Meets(tris, o, d);
        var (u, v) = Across(d);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            if (Meets(tris, o + graze * (MathF.Cos(a) * u + MathF.Sin(a) * v), d) != meets) return null;
        }
        return meets;
    }

    sealed class Line(Vector3 from, Vector3 dir)
    {
        public readonly Vector3 From = from, Dir = dir;
        public MyCharaBom00? Shot;
        public Vector3 Last;
        public bool Hit;
    }

    /// <summary>Sends a real vulcan bullet along every line at once and tells which of them hit the ship.</summary>
    static void Fire(FlightHarness h, List<Line> lines, Bounds box)
    {
        foreach (var l in lines)
        {
            // A bullet's range and its speed run from the object it was fired from: measured from the middle of
            // its own line, both ends are within the range however large the ship, and it crosses the ship no
            // faster than one fired from near by.
            var from = new SceneObject("RangeFrom");
            from.Transform.Position = l.From + l.Dir * Vector3.Dot(box.Center - l.From, l.Dir);
            var o = SceneObject.Instantiate(Templates.Load(WeaponTemplates.Bom00Path), l.From, Mathx.LookRotation(-l.Dir));
            l.Shot = o.GetComponent<MyCharaBom00>()!;
            l.Shot.GameObjectMyChara = from;
            l.Shot.MyChara = h.Craft;
            l.Last = l.From;
        }
        for (int frame = 0; frame < 120 && lines.Any(l => l.Shot != null); frame++)
        {
            h.Host.Step();
            foreach (var l in lines)
            {
                if (l.Shot == null) continue;
                l.Last = l.Shot.Transform.Position;
            }
            foreach (var l in lines.Where(l => l.Shot is not null && l.Shot == null))
            {
                // Gone before it left the ship's surroundings: the ship took it.
                l.Hit = SqrDistance(box, l.Last) < 1e-3f || Vector3.Dot(l.Last - box.Center, l.Dir) < box.Extents.Length();
                l.Shot = null;
            }
        }
    }

    const string Battleship = "EnemyS01_Lv1_Prefab", AttackShip = "EnemyS02_Lv1_Prefab";

    static (FlightHarness h, SceneObject ship) MakeShip(string template)
    {
        var h = new FlightHarness(GameScene.Name);
        var at = h.Craft.Transform.Position + h.Craft.Transform.Forward * 200f + new Vector3(0, 100f, 0);
        var ship = SceneObject.Instantiate(Templates.Load(EnemyFamilies.DefaultPath(template)), at, Quaternion.Identity);
        h.Host.Step();
        foreach (var b in ship.GetComponentsInChildren<Behaviour>(includeInactive: true)) b.Enabled = false;
        ship.GetComponent<EnemyShip>()!.Power = 1e6f;
        return (h, ship);
    }

    static Bounds DrawnBounds(List<Tri> tris)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in tris)
            foreach (var p in (Vector3[])[t.A, t.B, t.C])
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        return Bounds.FromMinMax(min, max);
    }

    static readonly Vector3[] Directions =
        [new(0, 1, 0), new(0, -1, 0), new(1, 0, 0), new(-1, 0, 0), new(0, 0, 1), new(0, 0, -1), new(0.5f, 0.7f, 0.5f), new(-0.6f, -0.4f, -0.7f)];

    public static TheoryData<string, float, float, float> ShipsAndDirections()
    {
        var rows = new TheoryData<string, float, float, float>();
        foreach (var ship in new[] { Battleship, AttackShip })
            foreach (var d in Directions) rows.Add(ship, d.X, d.Y, d.Z);
        return rows;
    }

    [Theory]
    [MemberData(nameof(ShipsAndDirections))]
    public void ABulletHitsExactlyAlongTheLinesThatMeetTheDrawnShip(string template, float x, float y, float z)
    {
        var (h, ship) = MakeShip(template);
        using var _h = h;
        var tris = Drawn(ship);
        var box = DrawnBounds(tris);
        var d = Vector3.Normalize(new Vector3(x, y, z));
        var (u, v) = Across(d);
        float reach = box.Extents.Length() + 20f;
        var lines = new List<Line>();
        var expect = new List<bool>();
        for (float a = -reach; a <= reach; a += Spacing(template))
            for (float b = -reach; b <= reach; b += Spacing(template))
            {
                var from = box.Center + a * u + b * v - d * reach;
                // Only lines that come near the ship tell anything.
                if (SqrDistance(box, from + d * Vector3.Dot(box.Center - from, d)) > 30f * 30f) continue;
                if (Classify(tris, from, d, Graze(template)) is not { } meets) continue;
                lines.Add(new Line(from, d));
                expect.Add(meets);
            }
        Fire(h, lines, box);
        var stray = lines.Where((l, i) => l.Hit && !expect[i]).Select(l => ship.Transform.InverseTransformPoint(l.From + d * reach)).ToList();
        var missed = lines.Where((l, i) => !l.Hit && expect[i]).Select(l => ship.Transform.InverseTransformPoint(l.From + d * reach)).ToList();
        Assert.True(expect.Count(e => e) > 50 && expect.Count(e => !e) > 50);
        Assert.True(stray.Count == 0, $"{stray.Count} of {lines.Count} lines hit in empty sky, e.g. {string.Join(", ", stray.Take(5))}");
        Assert.True(missed.Count == 0, $"{missed.Count} of {lines.Count} lines through the drawn ship passed it, e.g. {string.Join(", ", missed.Take(5))}");
    }

    /// <summary>The stern plank and its two glowing tips, aimed at from below, above, the side and the stern.</summary>
    [Fact]
    public void ThePlankAndItsTipsTakeTheShotsAimedAtThem()
    {
        var (h, ship) = MakeShip(Battleship);
        using var _h = h;
        var seat = new Vector3(0, BossTemplates.BattleshipSeat, 0);
        var aims = new List<Vector3> { new(0, 0, -90f), new(-45f, 0, -90f), new(45f, 0, -90f), new(-62f, 0, -90f), new(62f, 0, -90f), new(-62f, 0, -100f), new(62f, 0, -80f) };
        var lines = new List<Line>();
        foreach (var aim in aims)
            foreach (var d in (Vector3[])[Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, Vector3.Normalize(new Vector3(0.3f, 1f, 0.4f))])
            {
                var at = ship.Transform.TransformPoint(aim + seat);
                lines.Add(new Line(at - d * 150f, d));
            }
        Fire(h, lines, DrawnBounds(Drawn(ship)));
        var missed = lines.Where(l => !l.Hit).Select(l => $"{ship.Transform.InverseTransformPoint(l.From + l.Dir * 150f)} along {l.Dir}").ToList();
        Assert.True(missed.Count == 0, $"{missed.Count} of {lines.Count} aimed shots passed: {string.Join("; ", missed.Take(6))}");
    }
}
