using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.UI;

/// <summary>
/// Shows the meshes of its own subtree inside its rectangle, during the UI pass: lit, with its own
/// depth, turning slowly, drawn in sibling order like any graphic (badges after it lie above it),
/// clipped by scroll views and scaled and faded with its panel. Meshes under a canvas are never drawn
/// by the 3D pass and count as seen by no camera.
/// </summary>
public sealed class UiModel : Graphic
{
    public UiModel() { RaycastTarget = false; }

    /// <summary>Turn about the model's vertical axis, degrees per second of real time.</summary>
    public float SpinSpeed { get; set; } = 36;

    /// <summary>Angle of the turn when the element appears, degrees.</summary>
    public float StartAngle { get; set; } = -30;

    /// <summary>How far the view looks down on the model, degrees.</summary>
    public float Tilt { get; set; } = 18;

    /// <summary>Space left around the model, a fraction of the rectangle.</summary>
    public float Margin { get; set; } = 0.08f;

    /// <summary>
    /// Radius of the sphere the view frames, in model units; 0 frames the meshes' own bounds. A fixed
    /// radius keeps models of one family at their true sizes side by side.
    /// </summary>
    public float FitRadius { get; set; }

    float shownSince = float.NaN;

    /// <summary>The turn now, in degrees.</summary>
    public float Angle
    {
        get
        {
            float now = Timing.Time.RealTime;
            if (float.IsNaN(shownSince)) shownSince = now;
            return StartAngle + (now - shownSince) * SpinSpeed;
        }
    }

    /// <summary>The drawn meshes below this element and their placement relative to it (model space).</summary>
    public void CollectMeshes(List<(MeshRenderer renderer, Matrix4x4 model)> into)
    {
        into.Clear();
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        foreach (var mr in GetComponentsInChildren<MeshRenderer>())
            if (mr.Mesh is not null && mr.IsDrawn) into.Add((mr, mr.Transform.LocalToWorld * toLocal));
    }

    /// <summary>
    /// The view matrix that turns and tilts the model about the centre of its meshes' bounds, and the
    /// radius of the sphere around them, for a camera to frame.
    /// </summary>
    public (Matrix4x4 turn, float radius) Framing(List<(MeshRenderer renderer, Matrix4x4 model)> meshes)
    {
        var b = default(Bounds);
        bool any = false;
        foreach (var (mr, m) in meshes)
        {
            var mb = mr.Mesh!.Bounds.Transformed(m);
            if (!any) { b = mb; any = true; }
            else b.Encapsulate(mb);
        }
        if (!any) return (Matrix4x4.Identity, 1);
        var turn = Matrix4x4.CreateTranslation(-b.Center)
            * Matrix4x4.CreateRotationY(Angle * MathF.PI / 180f)
            * Matrix4x4.CreateRotationX(Tilt * MathF.PI / 180f);
        return (turn, FitRadius > 0 ? FitRadius : MathF.Max(1e-3f, b.Extents.Length()));
    }
}
