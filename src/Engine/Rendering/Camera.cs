using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;

namespace Brightvale.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A perspective view from its object: vertical field of view in degrees, near and far planes,
/// what it clears to, and its order among cameras (lower depth draws first). Screen points are
/// pixels from the lower left corner; world-to-screen returns the depth along the view in z,
/// negative for a point behind the camera.
/// </summary>
public sealed class Camera : Scenes.Behaviour
{
    float fov = 60f;
    float? aspect;

    public float FieldOfView { get => fov; set => fov = Mathx.Clamp(value, 0.01f, 179f); }
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public int PixelWidth => World.HasCurrent ? SceneObject.World.Input.ScreenWidth : 1280;
    public int PixelHeight => World.HasCurrent ? SceneObject.World.Input.ScreenHeight : 720;

    /// <summary>Width over height: the window's unless set.</summary>
    public float Aspect { get => aspect ?? PixelWidth / (float)PixelHeight; set => aspect = value; }
    public void ResetAspect() => aspect = null;

    /// <summary>Enabled, on an active object, not destroyed.</summary>
    public bool IsRendering => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    // ---- lookups ----

    /// <summary>
    /// The scene's main camera: the first rendering camera tagged "MainCamera", else the rendering camera
    /// with the lowest depth; none when no camera renders.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var cams = RenderWorld.Current.Cameras;
            Camera? best = null;
            foreach (var c in cams)
                if (c.IsRendering && c.SceneObject.Tag == "MainCamera") return c;
            foreach (var c in cams)
                if (c.IsRendering && (best is null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>Every rendering camera, lowest depth first.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var list = RenderWorld.Current.Cameras.Where(c => c.IsRendering).ToList();
            list.Sort((a, b) => a.Depth.CompareTo(b.Depth));
            return list.ToArray();
        }
    }

    // ---- projection ----

    float tanHalfFov = float.NaN, tanHalf;

    float TanHalf
    {
        get
        {
            if (fov != tanHalfFov) { tanHalf = MathF.Tan(fov * 0.5f * Mathx.Deg2Rad); tanHalfFov = fov; }
            return tanHalf;
        }
    }

    /// <summary>A world point in the camera's own axes (x right, y up, z forward).</summary>
    public Vector3 WorldToCameraPoint(Vector3 world)
    {
        var t = Transform;
        return Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
    }

    /// <summary>x and y from 0 to 1 across the view (lower left is 0,0); z is the depth in world units.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => CameraToViewport(WorldToCameraPoint(world), TanHalf, Aspect);

    static Vector3 CameraToViewport(Vector3 p, float th, float aspect)
    {
        float z = p.Z;
        float zz = MathF.Abs(z) < 1e-6f ? (z < 0 ? -1e-6f : 1e-6f) : z;
        float x = 0.5f + 0.5f * p.X / (zz * th * aspect);
        float y = 0.5f + 0.5f * p.Y / (zz * th);
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// The camera's projection as it stands now, for many points at once: the same sums as
    /// <see cref="WorldToCameraPoint"/> and <see cref="WorldToViewportPoint"/>, with its place and turn (a walk up
    /// its parents for each point) read once. Taken again once the camera may have moved.
    /// </summary>
    public Projection ProjectionNow() => new(Transform.Position, Quaternion.Inverse(Transform.Rotation), TanHalf, Aspect);

    /// <summary>See <see cref="ProjectionNow"/>.</summary>
    public readonly struct Projection(Vector3 eye, Quaternion toCamera, float tanHalf, float aspect)
    {
        /// <summary>As <see cref="WorldToCameraPoint"/>.</summary>
        public Vector3 CameraPoint(Vector3 world) => Vector3.Transform(world - eye, toCamera);

        /// <summary>As <see cref="WorldToViewportPoint"/>.</summary>
        public Vector3 ViewportPoint(Vector3 world) => CameraToViewport(CameraPoint(world), tanHalf, aspect);
    }

    /// <summary>Pixels from the lower left corner in x and y; z is the depth (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at a viewport position and a depth (z) in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float th = TanHalf;
        float z = viewport.Z;
        var p = new Vector3((viewport.X * 2 - 1) * z * th * Aspect, (viewport.Y * 2 - 1) * z * th, z);
        var t = Transform;
        return t.Position + Vector3.Transform(p, t.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.X * PixelWidth, v.Y * PixelHeight, v.Z);

    /// <summary>A ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>A ray from the near plane through a pixel (from the lower left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    // ---- view volume ----

    // The last view volume and what it was made from: every enemy asks each frame, the camera moves once.
    Frustum frustum;
    Vector3 frustumPos;
    Quaternion frustumRot;
    Vector4 frustumLens = new(float.NaN);

    /// <summary>The view volume's planes in world space, normals pointing inwards.</summary>
    public Frustum CalculateFrustum()
    {
        var t = Transform;
        var q = t.Rotation;
        var pos = t.Position;
        var lens = new Vector4(fov, Aspect, NearClipPlane, FarClipPlane);
        if (pos == frustumPos && q == frustumRot && lens == frustumLens) return frustum;
        frustum = MakeFrustum(pos, q, lens.Y);
        (frustumPos, frustumRot, frustumLens) = (pos, q, lens);
        return frustum;
    }

    Frustum MakeFrustum(Vector3 pos, Quaternion q, float aspect)
    {
        float ty = TanHalf, tx = ty * aspect;
        Plane W(Vector3 n, float d)
        {
            var nw = Vector3.Normalize(Vector3.Transform(n, q));
            return new Plane(nw, d - Vector3.Dot(nw, pos));
        }
        // Side planes pass through the eye, so their d is 0 before the move to world space.
        var left = W(new Vector3(1, 0, tx), 0);
        var right = W(new Vector3(-1, 0, tx), 0);
        var bottom = W(new Vector3(0, 1, ty), 0);
        var top = W(new Vector3(0, -1, ty), 0);
        var near = W(new Vector3(0, 0, 1), -NearClipPlane);
        var far = W(new Vector3(0, 0, -1), FarClipPlane);
        return new Frustum(left, right, bottom, top, near, far);
    }

    /// <summary>True when a world box touches the view volume.</summary>
    public bool Sees(in Bounds worldBounds) => CalculateFrustum().Intersects(worldBounds);

    /// <summary>True when the renderer is drawn and inside this camera's view volume.</summary>
    public bool IsVisible(Renderer r) => r.IsVisibleTo(this);

    /// <summary>
    /// The most screen pixels one world unit can cover anywhere inside a world box: measured at the
    /// box's nearest depth (never nearer than the near plane), so a size derived from it is never too small.
    /// </summary>
    public float PixelsPerUnit(in Bounds worldBounds)
    {
        var t = Transform;
        var f = t.Forward;
        var e = worldBounds.Extents;
        float depth = Vector3.Dot(worldBounds.Center - t.Position, f) - (MathF.Abs(f.X) * e.X + MathF.Abs(f.Y) * e.Y + MathF.Abs(f.Z) * e.Z);
        depth = MathF.Max(depth, MathF.Max(NearClipPlane, 1e-4f));
        return PixelHeight / (2f * depth * TanHalf);
    }

    internal override void OnAttached() { base.OnAttached(); RenderWorld.Of(SceneObject.World).Cameras.Add(this); }
    internal override void OnDetached() { base.OnDetached(); RenderWorld.Of(SceneObject.World).Cameras.Remove(this); }
}
