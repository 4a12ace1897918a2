/*
 * Assembles the craft's look from primitive meshes attached under nodes the caller supplies, one
 * method for the board and one for a single afterburner flame. Forward is +Z, and the left and
 * right parts mirror each other across X = 0.
 */
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Player.Models;

/// <summary>The sleek board the heroine rides, and its two afterburner flames.</summary>
public static class CraftModel
{
    /// <summary>
    /// Inside this class the plain name Engine means this colour, not the engine namespace.
    /// </summary>
    static readonly Color Hull = new(0.9f, 0.92f, 0.96f), Stripe = new(0.93f, 0.3f, 0.36f),
        Engine = new(0.32f, 0.35f, 0.42f), Canopy = new(0.35f, 0.8f, 1f);

    /// <summary>Fills "MyCharaMesh": a flat pointed board with fins and two engine pods.</summary>
    public static void BuildBoard(SceneObject mesh)
    {
        var t = mesh.Transform;
        var hull = Parts.Lit(Hull, "CraftHull");
        var stripe = Parts.Lit(Stripe, "CraftStripe");
        var engine = Parts.Lit(Engine, "CraftEngine");
        var glow = Parts.Glow(Canopy, "CraftLights");

        Parts.Part(t, "Deck", Mesh.Box(1.3f, 0.14f, 3.2f), hull, new Vector3(0, 0, -0.2f));
        // Placed at the deck's front edge, -0.2 + 3.2 / 2 = 1.4. The 90-degree pitch lays the cone
        // forward and turns its local Z upright, so the 0.2 scale flattens its height, not its 1.3
        // width.
        Parts.Part(t, "Nose", Mesh.Cone(0.65f, 1.4f), hull, new Vector3(0, 0, 1.4f), new Vector3(90, 0, 0), new Vector3(1f, 1f, 0.2f));
        // Slightly taller than the deck and raised 0.01, so its top stands 0.02 above the deck's
        // instead of sharing its surface.
        Parts.Part(t, "StripeL", Mesh.Box(0.12f, 0.16f, 3.0f), stripe, new Vector3(-0.45f, 0.01f, -0.1f));
        Parts.Part(t, "StripeR", Mesh.Box(0.12f, 0.16f, 3.0f), stripe, new Vector3(0.45f, 0.01f, -0.1f));
        // A mirrored part negates X and its Y and Z angles; a pitch about X keeps its sign, as on
        // the pods.
        Parts.Part(t, "WingL", Mesh.Box(1.1f, 0.08f, 1.0f), hull, new Vector3(-1.0f, -0.02f, -1.0f), new Vector3(0, -20, -6));
        Parts.Part(t, "WingR", Mesh.Box(1.1f, 0.08f, 1.0f), hull, new Vector3(1.0f, -0.02f, -1.0f), new Vector3(0, 20, 6));
        Parts.Part(t, "FinL", Mesh.Box(0.05f, 0.3f, 0.45f), stripe, new Vector3(-1.45f, 0.12f, -1.3f), new Vector3(0, 0, -10));
        Parts.Part(t, "FinR", Mesh.Box(0.05f, 0.3f, 0.45f), stripe, new Vector3(1.45f, 0.12f, -1.3f), new Vector3(0, 0, 10));
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            Parts.Part(t, x < 0 ? "PodL" : "PodR", Mesh.Cylinder(0.26f, 1.3f), engine, new Vector3(x, -0.2f, -1.3f), new Vector3(90, 0, 0));
            Parts.Part(t, x < 0 ? "NozzleL" : "NozzleR", Mesh.Torus(0.22f, 0.06f), glow, new Vector3(x, -0.2f, -1.97f), new Vector3(90, 0, 0));
        }
        Parts.Part(t, "Light", Mesh.Box(0.5f, 0.05f, 0.2f), glow, new Vector3(0, 0.08f, 1.1f));
    }

    /// <summary>An afterburner: a glowing core and a longer faint plume pointing back.</summary>
    public static void BuildAfterburner(SceneObject node)
    {
        var t = node.Transform;
        // The pitch is opposite to the nose's, which sends the flame towards -Z. Both cones share
        // the node's origin, so moving the node moves the whole flame.
        Parts.Part(t, "Core", Mesh.Cone(0.2f, 1.1f), Parts.Glow(new Color(1f, 0.95f, 0.7f), "AfterburnerCore"), Vector3.Zero, new Vector3(-90, 0, 0));
        Parts.Part(t, "Plume", Mesh.Cone(0.3f, 2.2f), Parts.Glow(new Color(0.3f, 0.7f, 1f), "AfterburnerPlume", 0.45f), Vector3.Zero, new Vector3(-90, 0, 0));
    }
}
