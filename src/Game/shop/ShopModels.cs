using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Core;
using Brightvale.Game.Player.Models;

namespace Brightvale.Game.Shop;

/// <summary>
/// The item models "Prefabs/Item/...": procedural, one look per kind, each growing with its number.
/// Shield units are emitter pods with one more ring per unit; the lock-on units are targeting optics;
/// the energy tanks are capsules in their kind's colour, taller and banded more with each tank.
/// They are built about their own centre, about two units across; the UI model fits them to its box.
/// </summary>
public static class ShopModels
{
    /// <summary>
    /// The radius an item place frames for a kind: what its largest item takes as it turns, seen from
    /// the place's tilt, so that item fills the place, the smaller ones show smaller beside it, and
    /// each reads at list size.
    /// </summary>
    public static float FitRadiusOf(ShopKind kind) => kind.Kind switch
    {
        ShopItemKind.ShieldUnit => 1.44f,
        ShopItemKind.LockOnUnit => 1.3f,
        _ => 1.75f,
    };

    static readonly Color Metal = Color.FromBytes(196, 204, 216);
    static readonly Color Dark = Color.FromBytes(52, 60, 78);
    static readonly Color BodyLight = Color.FromBytes(150, 162, 188);
    static readonly Color ShieldGlow = Color.FromBytes(90, 210, 255);
    static readonly Color HLGlow = Color.FromBytes(255, 80, 170);
    static readonly Color Lv2Glow = Color.FromBytes(90, 235, 120);
    static readonly Color Lv3Glow = Color.FromBytes(255, 160, 50);

    [ModuleInitializer]
    internal static void RegisterTemplates() => Templates.AddRegistrar(() =>
    {
        for (int k = 0; k < Params.ShieldUnitPrice.Length; k++) { int n = k; Templates.Register(ShopKind.ShieldUnit.ModelTemplate(k), r => ShieldUnit(r, n)); }
        for (int k = 0; k < Params.LockOnUnitPrice.Length; k++) { int n = k; Templates.Register(ShopKind.LockOnUnit.ModelTemplate(k), r => LockOnUnit(r, n)); }
        for (int k = 0; k < Params.HLPrice.Length; k++) { int n = k; Templates.Register(ShopKind.HL.ModelTemplate(k), r => Tank(r, n, HLGlow, 16)); }
        for (int k = 0; k < Params.Lv2Price.Length; k++) { int n = k; Templates.Register(ShopKind.Lv2.ModelTemplate(k), r => Tank(r, n, Lv2Glow, 19)); }
        for (int k = 0; k < Params.Lv3Price.Length; k++) { int n = k; Templates.Register(ShopKind.Lv3.ModelTemplate(k), r => Tank(r, n, Lv3Glow, 19)); }
    });

    /// <summary>An emitter pod: a dark base, a glowing core and k + 1 rings around it.</summary>
    static void ShieldUnit(SceneObject root, int k)
    {
        var t = root.Transform;
        float s = 0.8f + 0.08f * k;
        Parts.Part(t, "Base", Mesh.Frustum(0.9f * s, 0.7f * s, 0.35f, 24), Parts.Lit(Dark, "ShieldBase"), new Vector3(0, -0.75f, 0));
        Parts.Part(t, "Core", Mesh.Sphere(0.42f * s, 20, 14), Parts.Glow(ShieldGlow, "ShieldCore"), new Vector3(0, 0.05f, 0));
        Parts.Part(t, "Mast", Mesh.Cylinder(0.09f, 1.3f, 12), Parts.Lit(Metal, "ShieldMast"), new Vector3(0, -0.05f, 0));
        for (int i = 0; i <= k; i++)
        {
            float a = 180f * i / (k + 1);
            Parts.Part(t, "Ring" + i, Mesh.Torus(0.72f * s, 0.045f + 0.01f * k, 36, 8), Parts.Lit(Metal, "ShieldRing"),
                new Vector3(0, 0.05f, 0), new Vector3(90, a, 0));
        }
        for (int i = 0; i < 3 + k; i++)
        {
            float a = MathF.Tau * i / (3 + k);
            Parts.Part(t, "Fin" + i, Mesh.Box(0.08f, 0.42f, 0.3f), Parts.Lit(ShieldGlow, "ShieldFin"),
                new Vector3(MathF.Cos(a) * 0.78f * s, -0.62f, MathF.Sin(a) * 0.78f * s), new Vector3(0, -a * 180f / MathF.PI, 0));
        }
    }

    /// <summary>Targeting optics: a body with a lens, crosshair rings (two for Lv2, three for Lv3).</summary>
    static void LockOnUnit(SceneObject root, int k)
    {
        var t = root.Transform;
        var glow = k == 0 ? Lv2Glow : Lv3Glow;
        float s = 1f + 0.15f * k;
        // A light body, so the unit reads against the dark cells and panels.
        Parts.Part(t, "Body", Mesh.Box(1.1f * s, 0.7f * s, 0.9f * s), Parts.Lit(BodyLight, "LockBody"), new Vector3(0, -0.2f, 0.1f));
        Parts.Part(t, "Barrel", Mesh.Cylinder(0.32f * s, 0.6f, 20), Parts.Lit(Metal, "LockBarrel"), new Vector3(0, 0, -0.5f * s), new Vector3(90, 0, 0));
        Parts.Part(t, "Lens", Mesh.Sphere(0.26f * s, 18, 12), Parts.Glow(glow, "LockLens"), new Vector3(0, 0, -0.82f * s));
        for (int i = 0; i < k + 2; i++)
            Parts.Part(t, "Ring" + i, Mesh.Torus(0.45f * s + 0.14f * i, 0.035f, 40, 6), Parts.Glow(glow, "LockRing", 0.9f),
                new Vector3(0, 0, -0.95f * s - 0.12f * i), new Vector3(90, 0, 0));
        Parts.Part(t, "Antenna", Mesh.Cylinder(0.04f, 0.7f, 8), Parts.Lit(Metal, "LockAntenna"), new Vector3(0.35f * s, 0.45f * s, 0.3f));
    }

    /// <summary>An energy tank: a capsule with a glowing window whose bands grow with the tank's number.</summary>
    static void Tank(SceneObject root, int k, Color glow, int count)
    {
        var t = root.Transform;
        float grow = (float)k / (count - 1);
        float h = 0.9f + 0.9f * grow, r = 0.42f + 0.12f * grow;
        Parts.Part(t, "Shell", Mesh.Capsule(r, h + 2 * r, 22, 6), Parts.Lit(Metal, "TankShell"), Vector3.Zero);
        Parts.Part(t, "Window", Mesh.Cylinder(r * 1.04f, h * 0.8f, 22), Parts.Glow(glow, "TankGlow"), Vector3.Zero);
        int bands = 1 + k / 4;
        for (int i = 0; i < bands; i++)
        {
            float y = bands == 1 ? 0 : -h * 0.4f + h * 0.8f * i / (bands - 1);
            Parts.Part(t, "Band" + i, Mesh.Torus(r * 1.06f, 0.035f, 30, 6), Parts.Lit(Dark, "TankBand"), new Vector3(0, y, 0));
        }
        Parts.Part(t, "Cap", Mesh.Cylinder(r * 0.45f, 0.18f, 14), Parts.Lit(Dark, "TankCap"), new Vector3(0, h * 0.5f + r + 0.05f, 0));
        Parts.Part(t, "Foot", Mesh.Frustum(r * 0.8f, r * 1.05f, 0.16f, 18), Parts.Lit(Dark, "TankFoot"), new Vector3(0, -h * 0.5f - r, 0));
    }
}
