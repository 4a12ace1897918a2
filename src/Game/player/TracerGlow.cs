using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Player;

/// <summary>
/// Keeps a receding shot readable: grows its look so that it never seems smaller than
/// <see cref="MinPixels"/> in radius, as a tracer's light carries far beyond its size.
/// </summary>
public class TracerGlow : Behaviour
{
    /// <summary>Radius of the look at scale 1, in world units.</summary>
    public float Radius = 0.5f;
    public float MinPixels = 3f;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        float ppu = cam.PixelsPerUnit(new Bounds(Transform.Position, Vector3.Zero));
        Transform.LocalScale = new Vector3(MathF.Max(1f, MinPixels / (Radius * ppu)));
    }

    /// <summary>The look's radius on the screen in pixels, as the camera sees it now.</summary>
    public float ApparentRadius(Camera cam) => Radius * Transform.LocalScale.X * cam.PixelsPerUnit(new Bounds(Transform.Position, Vector3.Zero));
}
