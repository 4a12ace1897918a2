using System.Numerics;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.Physics;

/// <summary>
/// A volume on a scene object. Its world shape follows the object's transform (position, rotation and
/// scale, parents included). Contacts that begin are reported to the behaviours of both objects through
/// <see cref="Behaviour.OnTriggerEnter"/>; ray casts hit every enabled collider, trigger or not.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Off: no contacts, no ray hits. A contact is forgotten while off and reported again if still touching when back on.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A contact is reported when at least one of the two colliders is a trigger.</summary>
    public bool IsTrigger { get; set; } = true;

    /// <summary>Offset of the shape in the object's own axes (before scale).</summary>
    public Vector3 Center { get; set; }

    // Bookkeeping of the physics system.
    internal int id;
    internal bool registered;
    internal bool hasPrev;
    internal Vector3 prevCenter;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>
    /// Forgets where the collider was last frame, so a teleport (a respawn, a re-parenting that moves it)
    /// is not swept through everything between the old and the new place.
    /// </summary>
    public void ResetMotion() => hasPrev = false;

    /// <summary>The world shape as it stands now.</summary>
    internal void ComputeShape(out WorldShape s)
    {
        var m = Transform.LocalToWorld;
        BuildShape(in m, out s);
    }

    internal abstract void BuildShape(in Matrix4x4 m, out WorldShape s);

    /// <summary>World-space box around the shape now.</summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        ComputeShape(out var s);
        s.Bounds(out min, out max);
    }

    internal override void OnAttached() => SceneObject.World.Physics.Register(this);

    internal static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };
}

/// <summary>A ball: <see cref="Collider.Center"/> and <see cref="Radius"/>, scaled by the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override void BuildShape(in Matrix4x4 m, out WorldShape s)
    {
        float k = MathF.Max(Row(m, 0).Length(), MathF.Max(Row(m, 1).Length(), Row(m, 2).Length()));
        s = default;
        s.Kind = ShapeKind.Sphere;
        s.Center = Vector3.Transform(Center, m);
        s.Radius = MathF.Abs(Radius) * k;
    }
}

/// <summary>A box: <see cref="Collider.Center"/> and full <see cref="Size"/> along the object's axes, scale applied per axis.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override void BuildShape(in Matrix4x4 m, out WorldShape s)
    {
        s = default;
        s.Kind = ShapeKind.Box;
        s.Center = Vector3.Transform(Center, m);
        // Half edges as world vectors: an affine image of a box, so skewed parents stay exact.
        s.A0 = Row(m, 0) * (MathF.Abs(Size.X) * 0.5f);
        s.A1 = Row(m, 1) * (MathF.Abs(Size.Y) * 0.5f);
        s.A2 = Row(m, 2) * (MathF.Abs(Size.Z) * 0.5f);
    }
}

/// <summary>Axis of a capsule in the object's own axes.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule: <see cref="Collider.Center"/>, <see cref="Radius"/>, full <see cref="Height"/> (caps included)
/// along <see cref="Direction"/>. The height scales with that axis, the radius with the larger of the other two.
/// A height below twice the radius gives a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public CapsuleAxis Direction { get; set; } = CapsuleAxis.Y;

    internal override void BuildShape(in Matrix4x4 m, out WorldShape s)
    {
        int d = (int)Direction;
        var axis = Row(m, d);
        float along = axis.Length();
        float across = MathF.Max(Row(m, (d + 1) % 3).Length(), Row(m, (d + 2) % 3).Length());
        s = default;
        s.Kind = ShapeKind.Capsule;
        s.Center = Vector3.Transform(Center, m);
        s.Radius = MathF.Abs(Radius) * across;
        float half = MathF.Abs(Height) * along * 0.5f - s.Radius;
        s.A0 = half > 0 && along > 1e-12f ? axis * (half / along) : Vector3.Zero;
    }
}
