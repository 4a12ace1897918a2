using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

/// <summary>
/// The launch elevator: a shaft ("ElevatorBase") and a rising floor ("ElevatorFloor") whose deck
/// carries the launch doors ahead of the craft ("DeckA/Doors/DoorL", "DoorR"). The doors' node is
/// turned about so that opening moves DoorL to local x 2 (the craft's left) and DoorR to -2.
/// </summary>
public static class ElevatorModel
{
    static readonly Color Metal = new(0.42f, 0.45f, 0.5f), Dark = new(0.2f, 0.22f, 0.26f),
        Hazard = new(0.95f, 0.75f, 0.1f), Lamp = new(0.3f, 1f, 0.6f);

    public static void Build(Transform craftRoot)
    {
        var metal = Parts.Lit(Metal, "ElevatorMetal");
        var dark = Parts.Lit(Dark, "ElevatorDark");
        var hazard = Parts.Lit(Hazard, "ElevatorHazard");
        var lamp = Parts.Glow(Lamp, "ElevatorLamp");

        // The shaft stays where the craft starts; its walls reach well below the floor's start.
        var shaft = Parts.Empty(craftRoot, "ElevatorBase");
        Parts.Part(shaft.Transform, "WallL", Mesh.Box(0.6f, 40f, 16f), dark, new Vector3(-6.3f, -18f, 2f));
        Parts.Part(shaft.Transform, "WallR", Mesh.Box(0.6f, 40f, 16f), dark, new Vector3(6.3f, -18f, 2f));
        Parts.Part(shaft.Transform, "WallBack", Mesh.Box(13.2f, 40f, 0.6f), dark, new Vector3(0, -18f, -6.3f));
        for (int i = 0; i < 8; i++)
        {
            float y = -34f + i * 4.5f;
            Parts.Part(shaft.Transform, "LampL" + i, Mesh.Box(0.1f, 0.3f, 1.2f), lamp, new Vector3(-5.95f, y, 0));
            Parts.Part(shaft.Transform, "LampR" + i, Mesh.Box(0.1f, 0.3f, 1.2f), lamp, new Vector3(5.95f, y, 0));
        }

        // The floor rises to just below the craft; the doors ride up with it.
        var floor = Parts.Empty(craftRoot, "ElevatorFloor", new Vector3(0, -32.4f, 0));
        var deck = Parts.Empty(floor.Transform, "DeckA");
        Parts.Part(deck.Transform, "Platform", Mesh.Box(12f, 0.4f, 12f), metal, new Vector3(0, -0.2f, 1f));
        Parts.Part(deck.Transform, "StripeFront", Mesh.Box(12f, 0.05f, 0.5f), hazard, new Vector3(0, 0.01f, 6.7f));
        Parts.Part(deck.Transform, "Pad", Mesh.Cylinder(1.8f, 0.08f, 32), dark, new Vector3(0, 0.02f, 0));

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
}
