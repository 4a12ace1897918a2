using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.Rendering;

/// <summary>
/// Something drawn in 3D: mesh, particles, line or trail. Holds its material slots (shared, or the
/// renderer's own instance once <see cref="Material"/> is read) and answers whether a camera sees it.
/// </summary>
public abstract class Renderer : Behaviour
{
    static readonly Material[] NoMaterials = [];
    Material[] shared = NoMaterials;
    bool[] owned = [];
    internal int registryIndex = -1;

    /// <summary>The first material slot as shared with other renderers.</summary>
    public Material SharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : DefaultMaterial;
        set => SetSlot(0, value, false);
    }

    /// <summary>Every slot (sub-mesh k uses slot k, the last slot repeats); a copy.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])shared.Clone();
        set { shared = (Material[])value.Clone(); owned = new bool[shared.Length]; }
    }

    /// <summary>
    /// This renderer's own instance of the first material: made from the shared one the first time it
    /// is read, so changing it (a hit flash) leaves other renderers alone.
    /// </summary>
    public Material Material
    {
        get => Own(0);
        set => SetSlot(0, value, true);
    }

    /// <summary>This renderer's own instances of every slot (made on first read); the array is a copy, the materials are live.</summary>
    public Material[] Materials
    {
        get { for (int i = 0; i < shared.Length; i++) Own(i); return (Material[])shared.Clone(); }
        set { shared = (Material[])value.Clone(); owned = Enumerable.Repeat(true, shared.Length).ToArray(); }
    }

    public int MaterialCount => shared.Length;

    /// <summary>The material drawn for sub-mesh k (no instance is made).</summary>
    public Material MaterialFor(int subMesh) => shared.Length == 0 ? DefaultMaterial : shared[Math.Min(subMesh, shared.Length - 1)];

    Material Own(int i)
    {
        if (shared.Length <= i) SetSlot(i, new Material(DefaultMaterial), true);
        else if (!owned[i]) { shared[i] = new Material(shared[i]) { Name = shared[i].Name + " (Instance)" }; owned[i] = true; }
        return shared[i];
    }

    void SetSlot(int i, Material m, bool own)
    {
        if (shared.Length <= i)
        {
            Array.Resize(ref shared, i + 1);
            Array.Resize(ref owned, i + 1);
            for (int k = 0; k < i; k++) shared[k] ??= DefaultMaterial;
        }
        shared[i] = m ?? throw new ArgumentNullException(nameof(m));
        owned[i] = own;
    }

    /// <summary>The grey lit material of renderers given none.</summary>
    public static Material DefaultMaterial { get; } = new(new Color(0.8f, 0.8f, 0.8f), "Default");

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Drawn at all: enabled, its object active and not destroyed.</summary>
    public bool IsDrawn => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>True below a canvas: a model shown in the UI, drawn by its <c>UiModel</c> and never by the 3D pass.</summary>
    public bool InUi => SceneObject.GetComponentInParent<UI.Canvas>() is not null;

    /// <summary>
    /// Drawn see-through as its bounds near the camera's eye (<see cref="SeeThroughPass.FadeAlpha"/>), so a
    /// large hull passing the camera does not fill the view. Only the drawing changes: bounds, view tests
    /// and everything read from the renderer stay as they are. Off by default; enemies turn it on.
    /// </summary>
    public bool FadesNearCamera { get; set; }

    /// <summary>Drawn by the 3D pass: drawn at all and not part of the UI.</summary>
    public bool IsDrawnInWorld => IsDrawn && !InUi;

    /// <summary>
    /// True when some active camera's view volume touches this renderer's bounds, evaluated now.
    /// A renderer made this frame counts, and so does one scaled to 0 (its bounds shrink to a point).
    /// </summary>
    public bool IsVisible
    {
        get
        {
            if (!IsDrawnInWorld) return false;
            var b = Bounds;
            var cams = RenderWorld.Of(SceneObject.World).Cameras;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (c.IsRendering && c.Sees(b)) return true;
            }
            return false;
        }
    }

    /// <summary>True when this camera's view volume touches the bounds.</summary>
    public bool IsVisibleTo(Camera camera) => IsDrawnInWorld && camera && camera.Sees(Bounds);

    internal override void OnAttached() { base.OnAttached(); RenderWorld.Of(SceneObject.World).Add(this); }

    internal override void OnDetached() { base.OnDetached(); RenderWorld.Of(SceneObject.World).Remove(this); }
}

/// <summary>Draws a <see cref="Mesh"/> at its object's transform; sub-mesh k with material slot k.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            if (Mesh is null) return new Bounds { Center = m.Translation };
            return Mesh.Bounds.Transformed(m);
        }
    }

    /// <summary>
    /// The mesh to draw for a camera: the coarsest stand-in of <see cref="Mesh"/> that strays at most
    /// <paramref name="maxPixelError"/> pixels from the full shape at its size on that camera's screen.
    /// </summary>
    public Mesh? MeshFor(Camera camera, float maxPixelError = Mesh.DefaultPixelError) =>
        Mesh is null ? null : MeshFor(camera, Bounds, Transform.LocalToWorld, maxPixelError);

    /// <summary>As <see cref="MeshFor(Camera, float)"/> for a caller that already has the world bounds and matrix.</summary>
    public Mesh? MeshFor(Camera camera, in Bounds worldBounds, in Matrix4x4 localToWorld, float maxPixelError = Mesh.DefaultPixelError)
    {
        var m = Mesh;
        if (m is null || m.CoarserError == float.PositiveInfinity) return m;
        return m.ForPixelScale(camera.PixelsPerUnit(worldBounds) * Rendering.Mesh.MaxScale(localToWorld), maxPixelError);
    }

    /// <summary>Adds a mesh renderer with a mesh and a shared material to an object.</summary>
    public static MeshRenderer Attach(SceneObject o, Mesh mesh, Material? material = null)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        if (material is not null) r.SharedMaterial = material;
        return r;
    }

    /// <summary>Makes a child object with a mesh and material.</summary>
    public static MeshRenderer Create(string name, Transform? parent, Mesh mesh, Material? material = null, Vector3 localPosition = default)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return Attach(o, mesh, material);
    }
}

/// <summary>What the drawing of one world needs: its renderers, cameras, lights and settings.</summary>
public sealed class RenderWorld
{
    static readonly ConditionalWeakTable<World, RenderWorld> table = new();
    static World? lastWorld;
    static RenderWorld? lastState;

    readonly List<Renderer> renderers = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Light> Lights = new();

    public RenderSettingsState Settings { get; } = new();

    /// <summary>Screenshots asked for this frame; the backend writes them after drawing.</summary>
    public readonly List<string> PendingScreenshots = new();

    public static RenderWorld Of(World w)
    {
        if (ReferenceEquals(w, lastWorld)) return lastState!;
        var s = table.GetValue(w, _ => new RenderWorld());
        lastWorld = w;
        lastState = s;
        return s;
    }

    public static RenderWorld Current => Of(World.Current);

    /// <summary>Every live renderer (drawn or not); do not keep the list.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Every live camera, in the order made.</summary>
    public IReadOnlyList<Camera> AllCameras => Cameras;

    public IReadOnlyList<Light> AllLights => Lights;

    internal void Add(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0 || i >= renderers.Count || !ReferenceEquals(renderers[i], r)) return;
        var last = renderers[^1];
        renderers[i] = last;
        last.registryIndex = i;
        renderers.RemoveAt(renderers.Count - 1);
        r.registryIndex = -1;
    }
}
