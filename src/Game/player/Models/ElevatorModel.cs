using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Player.Models;

/// <summary>
/// The launch elevator: an open lattice shaft ("ElevatorBase") and a rising floor ("ElevatorFloor")
/// whose deck carries the launch doors ahead of the craft ("DeckA/Doors/DoorL", "DoorR"). The doors'
/// node is turned about so that opening moves DoorL to local x 2 (the craft's left) and DoorR to -2.
/// The camera circles the heroine from outside the shaft during the ride, so nothing of the shaft
/// rises above the deck's top and its sides are a thin frame that the heroine shows through.
/// </summary>
public static class ElevatorModel
{
    static readonly Color Metal = new(0.42f, 0.45f, 0.5f), Frame = new(0.55f, 0.58f, 0.63f),
        Hazard = new(0.95f, 0.75f, 0.1f), Lamp = new(0.3f, 1f, 0.6f), Dark = new(0.2f, 0.22f, 0.26f);

    /// <summary>Inner half-width of the shaft and the z range it spans (craft's frame at the start).</summary>
    public const float HalfWidth = 6.3f, BackZ = -6.3f, FrontZ = 8.3f;

    /// <summary>Where the floor stops under the craft at the end of the ride.</summary>
    public const float FloorRisen = -0.4f;

    /// <summary>
    /// The deck's top in the floor's frame: the craft's engine pods hang 0.5 down, so the deck lies lower
    /// in the floor than its own height and the pods stand clear of it.
    /// </summary>
    public const float DeckTop = -0.3f;

    /// <summary>Top of everything the shaft holds: the rim, flush with the deck once it has risen.</summary>
    public const float RimTop = FloorRisen + DeckTop;

    /// <summary>The shaft's foot below the craft.</summary>
    public const float Bottom = -38f;

    /// <summary>
    /// The room the launch takes round the craft's start, as an upright cylinder: the shaft below, the deck
    /// with its doors and the heroine above, and the camera's circle round her while the deck rises.
    /// </summary>
    public const float ReachRadius = 14f, ReachBelow = -Bottom + 2f, ReachAbove = 12f;

    const float Beam = 0.45f, Post = 0.6f, Storey = 6f;

    public static void Build(Transform craftRoot)
    {
        var frame = Parts.Lit(Frame, "ElevatorFrame");
        var metal = Parts.Lit(Metal, "ElevatorMetal");
        var dark = Parts.Lit(Dark, "ElevatorDark");
        var hazard = Parts.Lit(Hazard, "ElevatorHazard");
        var lamp = Parts.Glow(Lamp, "ElevatorLamp");

        // The shaft stays where the craft starts and reaches well below the floor's start.
        var shaft = Parts.Empty(craftRoot, "ElevatorBase");
        Parts.Part(shaft.Transform, "Lattice", LatticeMesh(), frame, Vector3.Zero);
        Parts.Part(shaft.Transform, "Rim", RimMesh(), dark, Vector3.Zero);
        float midZ = (BackZ + FrontZ) / 2f;
        for (int i = 0; i < 6; i++)
        {
            float y = Bottom + 4f + i * Storey;
            Parts.Part(shaft.Transform, "LampL" + i, Mesh.Box(0.12f, 0.3f, 1.2f), lamp, new Vector3(-HalfWidth + Post / 2 + 0.06f, y, midZ));
            Parts.Part(shaft.Transform, "LampR" + i, Mesh.Box(0.12f, 0.3f, 1.2f), lamp, new Vector3(HalfWidth - Post / 2 - 0.06f, y, midZ));
        }

        // The floor rises to just below the craft; the doors and the low deck rails ride up with it.
        var floor = Parts.Empty(craftRoot, "ElevatorFloor", new Vector3(0, -32.4f, 0));
        var deck = Parts.Empty(floor.Transform, "DeckA", new Vector3(0, DeckTop, 0));
        Parts.Part(deck.Transform, "Platform", Mesh.Box(12f, 0.4f, 12f), metal, new Vector3(0, -0.2f, 1f));
        Parts.Part(deck.Transform, "StripeFront", Mesh.Box(12f, 0.05f, 0.5f), hazard, new Vector3(0, 0.01f, 6.7f));
        Parts.Part(deck.Transform, "Pad", Mesh.Cylinder(1.8f, 0.08f, 32), dark, new Vector3(0, 0.02f, 0));
        Parts.Part(deck.Transform, "PadRing", Mesh.Torus(1.8f, 0.06f, 40, 8), lamp, new Vector3(0, 0.08f, 0));
        Parts.Part(deck.Transform, "Rails", RailMesh(), frame, Vector3.Zero);

        var doors = Parts.Empty(deck.Transform, "Doors", new Vector3(0, 0, 7.2f), new Vector3(0, 180, 0));
        doors.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        foreach (var (name, x) in new[] { ("DoorL", 1f), ("DoorR", -1f) })
        {
            var door = Parts.Empty(doors.Transform, name, new Vector3(x, 0, 0));
            Parts.Part(door.Transform, "Panel", Mesh.Box(2f, 7f, 0.4f), metal, new Vector3(0, 3.5f, 0));
            Parts.Part(door.Transform, "Band", Mesh.Box(2f, 0.5f, 0.45f), hazard, new Vector3(0, 5.5f, 0));
            Parts.Part(door.Transform, "Edge", Mesh.Box(0.08f, 7f, 0.45f), lamp, new Vector3(-x, 3.5f, 0));
        }
    }

    static Mesh.Part Bar(Vector3 from, Vector3 to, float thickness) => Mesh.Part.Bar(from, to, thickness, Color.White);

    // Four corner posts, a ring of beams at every storey and crossed braces on the three closed sides.
    static Mesh LatticeMesh()
    {
        var parts = new List<Mesh.Part>();
        float x = HalfWidth, top = RimTop - Beam;
        (float X, float Z)[] corners = [(-x, BackZ), (x, BackZ), (x, FrontZ), (-x, FrontZ)];
        foreach (var (cx, cz) in corners) parts.Add(Bar(new Vector3(cx, Bottom, cz), new Vector3(cx, top, cz), Post));
        for (float y = top; y > Bottom; y -= Storey)
        {
            for (int i = 0; i < 4; i++)
            {
                var a = corners[i];
                var b = corners[(i + 1) % 4];
                parts.Add(Bar(new Vector3(a.X, y, a.Z), new Vector3(b.X, y, b.Z), Beam * 0.8f));
            }
        }
        // Braces on the left, back and right sides; the front stays clear for the doors.
        for (float y = top; y - Storey > Bottom; y -= Storey)
        {
            float lo = y - Storey;
            for (int i = 0; i < 3; i++)
            {
                var a = corners[(i + 3) % 4];
                var b = corners[i];
                parts.Add(Bar(new Vector3(a.X, lo, a.Z), new Vector3(b.X, y, b.Z), 0.18f));
                parts.Add(Bar(new Vector3(a.X, y, a.Z), new Vector3(b.X, lo, b.Z), 0.18f));
            }
        }
        return Mesh.Merge(parts, name: "ElevatorLattice");
    }

    // The rim around the shaft's mouth: a plain square frame, flush with the risen deck.
    static Mesh RimMesh()
    {
        var parts = new List<Mesh.Part>();
        float x = HalfWidth + Post / 2, y = RimTop - Beam / 2;
        float w = 0.5f;
        parts.Add(new Mesh.Part(Mesh.Box(2 * x + w, Beam, w), new Vector3(0, y, BackZ)));
        parts.Add(new Mesh.Part(Mesh.Box(2 * x + w, Beam, w), new Vector3(0, y, FrontZ)));
        float len = FrontZ - BackZ;
        parts.Add(new Mesh.Part(Mesh.Box(w, Beam, len), new Vector3(-x, y, (BackZ + FrontZ) / 2)));
        parts.Add(new Mesh.Part(Mesh.Box(w, Beam, len), new Vector3(x, y, (BackZ + FrontZ) / 2)));
        return Mesh.Merge(parts, name: "ElevatorRim");
    }

    // Knee-high rails along the deck's sides: they frame the pad without hiding the heroine, and the
    // back stays open because the camera ends the ride right behind it.
    static Mesh RailMesh()
    {
        var parts = new List<Mesh.Part>();
        const float h = 0.7f, edge = 5.8f, back = -4.8f, front = 6.2f;
        (Vector3 A, Vector3 B)[] runs =
        [
            (new(-edge, h, back), new(-edge, h, front)),
            (new(edge, h, back), new(edge, h, front)),
        ];
        foreach (var (a, b) in runs)
        {
            parts.Add(Bar(a, b, 0.1f));
            parts.Add(Bar(a with { Y = h / 2 }, b with { Y = h / 2 }, 0.06f));
            int posts = (int)MathF.Round(Vector3.Distance(a, b) / 2.2f);
            for (int i = 0; i <= posts; i++)
            {
                var p = Vector3.Lerp(a, b, i / (float)posts);
                parts.Add(Bar(p with { Y = 0 }, p, 0.1f));
            }
        }
        return Mesh.Merge(parts, name: "ElevatorRails");
    }
}
