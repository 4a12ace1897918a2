using Brightvale.Engine.UI;
using Raylib_cs;
using EngineFont = Brightvale.Engine.UI.Font;

namespace Brightvale.Desktop.Ui;

/// <summary>
/// The widths the window draws text with, without a window: the same system faces, shared out by
/// the same rule and read at the same base size as the painter's atlases, through the font rasteriser
/// alone (no graphics context). For measuring layouts on a headless host.
/// </summary>
public static unsafe class SystemFontMetrics
{
    static readonly Dictionary<string, Measured> byName = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The measures of a logical font.</summary>
    public static IGlyphMetrics For(EngineFont font)
    {
        lock (byName)
        {
            if (!byName.TryGetValue(font.Name, out var m))
                byName[font.Name] = m = new Measured(new FontStack(font.Name, [SystemFonts.LatinFace(font.Name), SystemFonts.CjkFace()]));
            return m;
        }
    }

    sealed class Measured(FontStack stack) : IGlyphMetrics
    {
        readonly Dictionary<int, float> advances = new();
        readonly Dictionary<string, byte[]> files = new();

        public float Advance(int codePoint, float size)
        {
            float a;
            lock (advances)
                if (!advances.TryGetValue(codePoint, out a)) advances[codePoint] = a = Read(codePoint);
            // As the painter: a character no face has is a box 0.6 wide, a space 0.3.
            if (float.IsNaN(a)) return size * (codePoint == ' ' ? 0.3f : 0.6f);
            return a * size / FontStack.BaseSize;
        }

        float Read(int cp)
        {
            var path = stack.FaceFor(cp);
            if (path is null) return float.NaN;
            if (!files.TryGetValue(path, out var data)) files[path] = data = File.ReadAllBytes(path);
            fixed (byte* bytes = data)
            {
                GlyphInfo* glyphs = Raylib.LoadFontData(bytes, data.Length, FontStack.BaseSize, &cp, 1, FontType.Default);
                if (glyphs == null) return float.NaN;
                float a = glyphs[0].AdvanceX != 0 ? glyphs[0].AdvanceX : glyphs[0].Image.Width;
                Raylib.UnloadFontData(glyphs, 1);
                return a;
            }
        }
    }
}
