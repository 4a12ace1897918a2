using Brightvale.Engine.Hosting;

namespace Brightvale.Desktop.Ui;

/// <summary>Draws the UI canvases of the world over the 3D view (sorting order, then sibling order).</summary>
public static class UiPainter
{
    /// <summary>Loads fonts and other UI resources once the window exists.</summary>
    public static void Init() { }

    /// <summary>Draws every canvas; called by the backend after the cameras, inside the frame's drawing.</summary>
    public static void Draw(World world) { }

    public static void Shutdown() { }
}
