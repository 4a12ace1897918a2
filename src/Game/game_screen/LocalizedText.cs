using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;

namespace Brightvale.Game.GameScreen;

/// <summary>
/// A screen's own label in the player's language, in the language's face. Set when the label is
/// built and again at its creation's end: a scene's builders run before its core objects have
/// chosen the language, so the entry picked while building may be another language's.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    string[] table = [];
    Font? templateFont;

    /// <summary>Shows the table's entry for the player's language on <paramref name="text"/>.</summary>
    public static Text Show(Text text, string[] table)
    {
        var label = text.SceneObject.GetOrAddComponent<LocalizedText>();
        label.table = table;
        label.templateFont ??= text.Font;
        label.Apply(text);
        return text;
    }

    protected override void Awake()
    {
        var text = GetComponent<Text>();
        if (text && table.Length > 0) Apply(text);
    }

    void Apply(Text text)
    {
        int l = Math.Clamp(Localize.Language, 0, Localize.LanguageCount - 1);
        text.Value = table[l];
        text.Font = DialogBase.FontFor(l) ?? templateFont!;
    }
}
