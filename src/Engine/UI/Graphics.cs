using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.UI;

/// <summary>Something a canvas draws: a colour with alpha, and whether it catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>When false the pointer passes through to what lies beneath.</summary>
    public bool RaycastTarget { get; set; } = true;

    internal Selectable? tintSource;

    /// <summary>Colour as drawn: the own colour times the state tint of the button or toggle using it.</summary>
    public Color DrawColor => tintSource is not null && !tintSource.IsDestroyed ? Color * tintSource.CurrentTint : Color;

    /// <summary>Sets only the alpha, keeping red, green and blue (the dialogs' backdrop fades).</summary>
    public void SetAlpha(float a) => Color = Color.WithAlpha(a);

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    internal override void OnAttached() { base.OnAttached(); RectTransform.Of(SceneObject); }
}

/// <summary>Procedural pictures an image can show; no sprite files ship with the game.</summary>
public enum ImageShape { Rectangle, RoundedPanel, RoundedFrame, Circle, Ring, Triangle, ArrowLeft, ArrowRight, Check, Cross, Star, Diamond }

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured picture: a procedural shape or a texture, optionally filled part-way.</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius of rounded panels, in canvas units.</summary>
    public float CornerRadius { get; set; } = 16;
    /// <summary>Line width of rings, frames, checks and crosses, in canvas units.</summary>
    public float Thickness { get; set; } = 6;
    /// <summary>When set, drawn instead of the shape (tinted by the colour).</summary>
    public Texture2D? Texture { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    float fill = 1f;
    public float FillAmount { get => fill; set => fill = Mathx.Clamp01(value); }
}

/// <summary>A texture (or plain colour when it has none) stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>Part of the texture shown, in 0..1 texture units from the lower left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A string drawn in a font; "\n" breaks lines, long lines wrap inside the rectangle.</summary>
public sealed class Text : Graphic
{
    string value = "";
    Font font = Font.Arial;

    public Text() { RaycastTarget = false; }

    /// <summary>The string shown. New characters are added to the font's glyph set.</summary>
    public string Value
    {
        get => value;
        set { this.value = value ?? ""; Font.Note(this.value); }
    }

    public Font Font
    {
        get => font;
        set { font = value ?? Font.Arial; Font.Note(this.value); }
    }

    public int FontSize { get; set; } = 28;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Wraps lines wider than the rectangle (at spaces, or between CJK characters by the line-start rule of <see cref="TextLayout"/>).</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
    public int MinFontSize { get; set; } = 10;
    /// <summary>
    /// A value too long for the rectangle even at the smallest size shows as one line cut in the
    /// middle with "…" (its start and end stay readable); <see cref="Value"/> keeps the whole text.
    /// </summary>
    public bool Ellipsis { get; set; }
    /// <summary>Optional dark outline for text drawn over the 3D view.</summary>
    public Color? Outline { get; set; }

    /// <summary>Fills a composite format ("{0}/{1}") with values.</summary>
    public void SetFormat(string format, params object?[] args) => Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
}

/// <summary>
/// A logical font. The desktop resolves each name to a stack of system faces with per-glyph fallback
/// (a Latin face, then a CJK face). Glyphs are made for ASCII, the full-width "？" and "！" and every
/// character any text has shown; a new character makes the drawing side reload its atlas.
/// </summary>
public sealed class Font
{
    static readonly Dictionary<string, Font> byName = new(StringComparer.OrdinalIgnoreCase);
    static readonly HashSet<int> codePoints = new();

    /// <summary>The plain sans stack.</summary>
    public static readonly Font Arial = Get("Arial");
    /// <summary>The rounded stack.</summary>
    public static readonly Font Rounded = Get("Rounded");

    public string Name { get; }
    Font(string name) => Name = name;

    public static Font Get(string name)
    {
        lock (byName)
        {
            if (!byName.TryGetValue(name, out var f)) byName[name] = f = new Font(name);
            return f;
        }
    }

    public static IReadOnlyCollection<Font> All { get { lock (byName) return byName.Values.ToArray(); } }

    static Font()
    {
        for (int c = 32; c < 127; c++) codePoints.Add(c);
        codePoints.Add('？'); codePoints.Add('！'); codePoints.Add(TextLayout.EllipsisChar);
        GlyphVersion = 1;
    }

    /// <summary>Grows when a character was seen for the first time.</summary>
    public static int GlyphVersion { get; private set; }

    public static int[] CodePoints() { lock (codePoints) return codePoints.Order().ToArray(); }

    /// <summary>Records the characters of a string.</summary>
    public static void Note(string s)
    {
        lock (codePoints)
        {
            for (int i = 0; i < s.Length; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
                if (cp < 32) continue;
                if (codePoints.Add(cp)) GlyphVersion++;
            }
        }
    }

    static readonly List<string> faceFiles = new();

    /// <summary>The font files the drawing side resolved the logical fonts to, in the order found (none headless).</summary>
    public static IReadOnlyList<string> FaceFiles { get { lock (faceFiles) return faceFiles.ToArray(); } }

    /// <summary>Records a font file that a logical font draws from (the licence list shows them).</summary>
    public static void NoteFaceFile(string path)
    {
        lock (faceFiles) if (!faceFiles.Contains(path)) faceFiles.Add(path);
    }

    public override string ToString() => $"Font({Name})";
}
