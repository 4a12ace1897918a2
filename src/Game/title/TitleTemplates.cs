using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Title;

/// <summary>Opening and building the title's screens and dialogs.</summary>
public static class TitleTemplates
{
    /// <summary>Opens a screen or dialog template as the last child of a title canvas (by default "Canvas").</summary>
    public static SceneObject Open(string path, SceneObject? parent) => DialogBase.Open(path, parent ? parent.Transform : null);

    /// <summary>
    /// The frame of a title dialog's template: the dimming backdrop on the root, the panel "Line" of
    /// <paramref name="size"/>, the dialog component, and the heading tab "Icon/Text" on the panel's top edge.
    /// </summary>
    public static (Transform Line, T Dialog) Dialog<T>(SceneObject root, Vector2 size, float headingWidth, string heading, int headingSize = 32,
        DialogPanel.Opening opening = DialogPanel.Opening.Pop)
        where T : DialogBase, new()
    {
        var line = DialogPanel.Build(root, size, opening: opening);
        var dialog = root.AddComponent<T>();
        Heading(line, size.Y * 0.5f, headingWidth, heading, headingSize);
        return (line, dialog);
    }

    /// <summary>The heading tab "Icon" with its text "Text", centred at height <paramref name="y"/> of a panel.</summary>
    public static void Heading(Transform line, float y, float width, string text, int size = 32)
    {
        var icon = DialogPanel.Panel(line, "Icon", new Vector2(0, y), new Vector2(width, 60));
        // One line on its plate: a heading too long for it shrinks rather than wraps out of it.
        var title = DialogPanel.Title(icon, "Text", text, Vector2.Zero, width - 20, size);
        title.BestFit = true;
        title.MinFontSize = 18;
    }
}
