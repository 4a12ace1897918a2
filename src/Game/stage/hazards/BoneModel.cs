using System.Numerics;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Player;
using Color = Brightvale.Engine.Maths.Color;

namespace Brightvale.Game.Stage.Hazards;

/// <summary>
/// The bones that stand in the cave stages, one shape per name: "BoneA" a great leg bone lying across
/// the way, "BoneB" a rib arching up from the floor, "BoneC" a spine of vertebrae, "BoneD" a horned
/// skull. Each is one object with its renderer, its collider and <see cref="Bone"/>.
/// </summary>
public static class BoneModel
{
    public static readonly Color Ivory = new(0.93f, 0.88f, 0.76f);
    public static readonly Color Shadow = new(0.72f, 0.66f, 0.55f);
    public static readonly Color Socket = new(0.16f, 0.12f, 0.1f);

    static readonly Lazy<Dictionary<string, Mesh>> meshes = new(() => new()
    {
        ["BoneA"] = LegBone(),
        ["BoneB"] = Rib(),
        ["BoneC"] = Spine(),
        ["BoneD"] = Skull(),
    });

    static readonly Lazy<Material> material = new(() => new Material(Color.White, "Bone"));

    public static bool IsBone(string kind) => Array.IndexOf(Bone.Names, kind) >= 0;

    /// <summary>Builds the bone of that kind under a stage prop.</summary>
    public static Bone Build(SceneObject prop, string kind)
    {
        var o = new SceneObject(kind, prop.Transform) { Tag = "Enemy" };
        MeshRenderer.Attach(o, meshes.Value[kind], material.Value);
        switch (kind)
        {
            case "BoneA":
                Capsule(o, CapsuleAxis.X, 76f, new Vector3(0, 8, 0));
                break;
            case "BoneB":
            {
                var c = o.AddComponent<BoxCollider>();
                c.Size = new Vector3(56, 44, 6);
                c.Center = new Vector3(0, 22, 0);
                break;
            }
            case "BoneC":
                Capsule(o, CapsuleAxis.Z, 70f, new Vector3(0, 6, 0));
                break;
            default:
            {
                var c = o.AddComponent<SphereCollider>();
                c.Radius = 14f;
                c.Center = new Vector3(0, 12, 0);
                break;
            }
        }
        var bone = o.AddComponent<Bone>();
        bone.Bom00ExplosionParticle = Templates.Load(WeaponTemplates.Bom00ExplosionPath);
        bone.Bom01ExplosionParticle = Templates.Load(WeaponTemplates.Bom01ExplosionPath);
        bone.ExplosionParticle = Templates.Load(HazardTemplates.BoneBlastPath);
        return bone;
    }

    static void Capsule(SceneObject o, CapsuleAxis axis, float height, Vector3 centre)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Direction = axis;
        c.Radius = 6f;
        c.Height = height;
        c.Center = centre;
    }

    static Mesh.Part P(Mesh m, Matrix4x4 t, Color c) => new(m, t, c);
    static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    // A shaft along x with the two knobbed ends of a femur.
    static Mesh LegBone()
    {
        var shaft = Mesh.Cylinder(3.2f, 60f, 14).Transformed(Matrix4x4.CreateRotationZ(MathF.PI / 2));
        var knob = Mesh.Sphere(6f, 16, 10);
        return Mesh.Merge(
        [
            P(shaft, At(0, 8, 0), Ivory),
            P(Mesh.Frustum(3.2f, 5f, 8f, 14).Transformed(Matrix4x4.CreateRotationZ(-MathF.PI / 2)), At(22, 8, 0), Ivory),
            P(Mesh.Frustum(3.2f, 5f, 8f, 14).Transformed(Matrix4x4.CreateRotationZ(MathF.PI / 2)), At(-22, 8, 0), Ivory),
            P(knob, At(32, 11, 3.5f), Ivory),
            P(knob, At(32, 5, -3.5f), Shadow),
            P(knob, At(-32, 11, -3.5f), Ivory),
            P(knob, At(-32, 5, 3.5f), Shadow),
        ], name: "BoneA");
    }

    // A curved rib rising from the floor and bending over, thinning towards its tip.
    static Mesh Rib()
    {
        var parts = new List<Mesh.Part>();
        const int n = 12;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.PI * i / n, a1 = MathF.PI * (i + 1) / n;
            var p0 = new Vector3(-26f * MathF.Cos(a0), 42f * MathF.Sin(a0), 0);
            var p1 = new Vector3(-26f * MathF.Cos(a1), 42f * MathF.Sin(a1), 0);
            var d = p1 - p0;
            float r = 3.4f - 1.6f * i / n;
            var seg = Mesh.Capsule(r, d.Length() + 2 * r, 10, 3);
            // The capsule stands along y; turn it along the segment.
            float ang = MathF.Atan2(d.Y, d.X) - MathF.PI / 2;
            parts.Add(P(seg, Matrix4x4.CreateRotationZ(ang) * Matrix4x4.CreateTranslation((p0 + p1) * 0.5f), i % 2 == 0 ? Ivory : Shadow));
        }
        parts.Add(P(Mesh.Sphere(5f, 12, 8), At(-26, 1, 0), Ivory));
        return Mesh.Merge(parts, name: "BoneB");
    }

    // Vertebrae along z: discs with spines and side wings, gaps between them.
    static Mesh Spine()
    {
        var parts = new List<Mesh.Part>();
        var disc = Mesh.Cylinder(5f, 5f, 14).Transformed(Matrix4x4.CreateRotationX(MathF.PI / 2));
        var spike = Mesh.Cone(1.8f, 9f, 8);
        var wing = Mesh.Box(16f, 1.6f, 2.5f);
        for (int i = 0; i < 8; i++)
        {
            float z = -30f + i * 8.5f;
            float s = 1f - 0.05f * MathF.Abs(i - 3.5f);
            parts.Add(P(disc, Matrix4x4.CreateScale(s) * At(0, 6, z), Ivory));
            parts.Add(P(spike, Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationX(-0.35f) * At(0, 10, z), Shadow));
            parts.Add(P(wing, Matrix4x4.CreateScale(s) * At(0, 7, z), Ivory));
        }
        return Mesh.Merge(parts, name: "BoneC");
    }

    // A beast's skull facing +z: cranium and brow, dark eye sockets, a tapering snout with nostrils,
    // a row of fangs over the lower jaw, and two horns sweeping up and back.
    static Mesh Skull()
    {
        var toZ = Matrix4x4.CreateRotationX(MathF.PI / 2);
        var down = Matrix4x4.CreateRotationX(MathF.PI);
        var parts = new List<Mesh.Part>
        {
            P(Mesh.Sphere(10f, 18, 12), Matrix4x4.CreateScale(1.05f, 0.85f, 1f) * At(0, 13, -3), Ivory),
            P(Mesh.Box(17f, 2.6f, 3.5f), At(0, 18.2f, 5.5f), Ivory),
            P(Mesh.Sphere(3.3f, 10, 8), At(-4.6f, 14.5f, 6.2f), Socket),
            P(Mesh.Sphere(3.3f, 10, 8), At(4.6f, 14.5f, 6.2f), Socket),
            P(Mesh.Frustum(5.5f, 3.4f, 14f, 14).Transformed(toZ), At(0, 10, 5), Ivory),
            P(Mesh.Box(1.4f, 1.8f, 1.2f), At(-1.4f, 11.5f, 18.6f), Socket),
            P(Mesh.Box(1.4f, 1.8f, 1.2f), At(1.4f, 11.5f, 18.6f), Socket),
            P(Mesh.Box(9f, 2f, 13f), At(0, 4.2f, 11f), Shadow),
        };
        var fang = Mesh.Cone(0.8f, 3f, 6).Transformed(down);
        for (int k = 0; k < 4; k++)
        {
            float z = 9f + k * 3f;
            parts.Add(P(fang, At(-2.6f, 7.2f, z), Ivory));
            parts.Add(P(fang, At(2.6f, 7.2f, z), Ivory));
        }
        var hornBase = Mesh.Frustum(2.8f, 1.8f, 10f, 10);
        var hornTip = Mesh.Cone(1.8f, 11f, 10);
        foreach (float side in new[] { -1f, 1f })
        {
            var baseT = Matrix4x4.CreateRotationZ(-side * 0.6f) * Matrix4x4.CreateRotationX(-0.5f) * At(side * 7.5f, 18, -6);
            parts.Add(P(hornBase, baseT, Shadow));
            var tipT = Matrix4x4.CreateRotationZ(-side * 0.2f) * Matrix4x4.CreateRotationX(-1.1f) * At(0, 10f, 0) * baseT;
            parts.Add(P(hornTip, tipT, Shadow));
        }
        return Mesh.Merge(parts, name: "BoneD");
    }
}
