using System.Numerics;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

/// <summary>Creates a screen or dialog template under a canvas of the title's screens.</summary>
public static class TitleTemplates
{
    /// <summary>Opens a screen or dialog template as the last child of a title canvas (by default "Canvas").</summary>
    public static SceneObject Open(string path, SceneObject? parent) => DialogBase.Open(path, parent ? parent.Transform : null);

    /// <summary>The heading tab "Icon" with its text "Text", centred on the top edge of a dialog's panel.</summary>
    public static void Heading(Transform line, float y, float width, string text, int size = 32)
    {
        var icon = DialogPanel.Panel(line, "Icon", new Vector2(0, y), new Vector2(width, 60));
        DialogPanel.Title(icon, "Text", text, Vector2.Zero, width - 20, size);
    }
}
