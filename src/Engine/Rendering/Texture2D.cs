using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
namespace Brightvale.Engine.Rendering;

/// <summary>
/// How a picture is sampled: nearest texel, blended texels, or blended texels of the level of its mip chain
/// nearest the size it shows at (far and tilted surfaces).
/// </summary>
public enum FilterMode { Point, Bilinear, Mipmapped }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// An RGBA picture held in memory (8 bits a channel, row 0 at the bottom). The backend uploads it
/// once and again whenever <see cref="Version"/> changes (after <see cref="Apply"/>).
/// </summary>
public sealed class Texture2D
{
    /// <summary>Largest side a decoded picture may have.</summary>
    public const int MaxSide = 4096;

    byte[] pixels;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; set; } = "";
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Grows on every <see cref="Apply"/> or reload, so a drawing cache knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Turns file bytes into (width, height, RGBA rows from the top); set by the storage layer or the
    /// desktop backend. Null when no decoder is available.
    /// </summary>
    public static Func<byte[], (int width, int height, byte[] rgbaTopDown)>? Decoder { get; set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..{MaxSide}");
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>The raw RGBA bytes, row 0 at the bottom. Call <see cref="Apply"/> after writing.</summary>
    public byte[] RawData => pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Fills every pixel from a function of (u, v) in 0..1 (pixel centres).</summary>
    public Texture2D Fill(Func<float, float, Color> f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                SetPixel(x, y, f((x + 0.5f) / Width, (y + 0.5f) / Height));
        Apply();
        return this;
    }

    /// <summary>Marks the pixels changed so that the picture is uploaded again.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// The alpha below which the material drawing this picture cuts it away, or null. A mip chain then keeps
    /// the share of texels at or above it on every level, so the cut-out parts neither close up nor thin
    /// out in the distance.
    /// </summary>
    public float? AlphaCutoff { get; set; }

    /// <summary>
    /// The picture and its halvings down to 1x1 (each texel the mean of the two by two above it), for
    /// <see cref="FilterMode.Mipmapped"/>. With <see cref="AlphaCutoff"/> set, each level's alpha is scaled
    /// so that the same share of texels stays at or above the cutoff as on the full picture.
    /// </summary>
    public List<(int Width, int Height, byte[] Rgba)> MipChain()
    {
        var levels = new List<(int, int, byte[])> { (Width, Height, pixels) };
        int w = Width, h = Height;
        var src = pixels;
        float? cover = AlphaCutoff is { } c ? Coverage(src, 1f, c) : null;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var dst = new byte[nw * nh * 4];
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1), y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                    for (int k = 0; k < 4; k++)
                        dst[(y * nw + x) * 4 + k] = (byte)((src[(y0 * w + x0) * 4 + k] + src[(y0 * w + x1) * 4 + k]
                            + src[(y1 * w + x0) * 4 + k] + src[(y1 * w + x1) * 4 + k] + 2) / 4);
                }
            // The chain goes on from the plain means: scaled alpha is only what this level shows.
            var shown = dst;
            if (cover is { } want && AlphaCutoff is { } cut)
            {
                float lo = 0f, hi = 8f;
                for (int i = 0; i < 16; i++)
                {
                    float mid = (lo + hi) / 2;
                    if (Coverage(dst, mid, cut) < want) lo = mid; else hi = mid;
                }
                shown = (byte[])dst.Clone();
                for (int i = 3; i < shown.Length; i += 4) shown[i] = (byte)Math.Min(255, (int)MathF.Round(dst[i] * hi));
            }
            levels.Add((nw, nh, shown));
            src = dst;
            w = nw;
            h = nh;
        }
        return levels;
    }

    /// <summary>The share of texels whose alpha, scaled, is at or above the cutoff.</summary>
    static float Coverage(byte[] rgba, float scale, float cutoff)
    {
        int n = 0;
        for (int i = 3; i < rgba.Length; i += 4) if (MathF.Min(255f, MathF.Round(rgba[i] * scale)) >= cutoff * 255f) n++;
        return n / (rgba.Length / 4f);
    }

    /// <summary>
    /// Reads a PNG's or JPEG's size from its header; false, with the reason, when it has none or is
    /// outside 1..<see cref="MaxSide"/> on a side. Decoders call it before they allocate anything.
    /// </summary>
    public static bool TryMeasure(ReadOnlySpan<byte> data, out Storage.PictureFormat format, out int width, out int height, out string refusal)
    {
        refusal = "";
        if (!Storage.PictureHeader.TryRead(data, out format, out width, out height))
        {
            refusal = "not a PNG or JPEG with a readable size";
            return false;
        }
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            refusal = $"the {format} says {width}x{height}, outside 1..{MaxSide} on a side";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded picture. Returns false (texture unchanged) when the
    /// bytes are not a PNG or JPEG, cannot be decoded, or the picture is larger than
    /// <see cref="MaxSide"/> on a side; the size is read from the header, so an oversized picture
    /// never reaches the decoder.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        var dec = Decoder;
        if (dec is null || data is null || data.Length == 0) return false;
        if (!TryMeasure(data, out _, out _, out _, out var refusal))
        {
            Log.Warning($"picture refused: {refusal}");
            return false;
        }
        (int w, int h, byte[] rgba) img;
        try { img = dec(data); }
        catch (Exception e)
        {
            // A header that measured well can still hide a broken body.
            Log.Warning($"picture could not be decoded: {e.Message}");
            return false;
        }
        if (img.w <= 0 || img.h <= 0 || img.w > MaxSide || img.h > MaxSide || img.rgba.Length < img.w * img.h * 4)
        {
            Log.Warning($"picture decoded to an unusable {img.w}x{img.h} image");
            return false;
        }
        Width = img.w;
        Height = img.h;
        pixels = new byte[img.w * img.h * 4];
        int row = img.w * 4;
        for (int y = 0; y < img.h; y++)
            Buffer.BlockCopy(img.rgba, (img.h - 1 - y) * row, pixels, y * row, row);
        Apply();
        return true;
    }

    /// <summary>A texture showing a decoded PNG (whose rows run from the top; here they are stored from the bottom).</summary>
    public static Texture2D FromPng(Storage.PngImage png, FilterMode filter = FilterMode.Bilinear)
    {
        var t = new Texture2D(png.Width, png.Height) { FilterMode = filter, WrapMode = TextureWrapMode.Clamp };
        int row = png.Width * 4;
        for (int y = 0; y < png.Height; y++)
            Buffer.BlockCopy(png.Rgba, (png.Height - 1 - y) * row, t.pixels, y * row, row);
        t.Apply();
        return t;
    }

    // ---- procedural pictures ----

    /// <summary>A plain white 1x1 picture (the default for untextured materials).</summary>
    public static Texture2D White { get; } = new Texture2D(1, 1) { Name = "White" }.Fill((_, _) => Color.White);

    /// <summary>A soft round spot, bright in the middle: the default particle picture.</summary>
    public static Texture2D SoftDot { get; } = new Texture2D(32, 32) { Name = "SoftDot", WrapMode = TextureWrapMode.Clamp }.Fill((u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        float a = d >= 1 ? 0 : (1 - d) * (1 - d);
        return new Color(1, 1, 1, a);
    });

    public static Texture2D Checker(int size, int cells, Color a, Color b) =>
        new Texture2D(size, size) { Name = "Checker", FilterMode = FilterMode.Point }.Fill((u, v) =>
            (((int)(u * cells) + (int)(v * cells)) & 1) == 0 ? a : b);

    /// <summary>A vertical gradient from bottom to top.</summary>
    public static Texture2D Gradient(int height, Color bottom, Color top) =>
        new Texture2D(1, height) { Name = "Gradient", WrapMode = TextureWrapMode.Clamp }.Fill((_, v) => Color.Lerp(bottom, top, v));

    /// <summary>Soft streaks along u (for scrolled speed lines): bright thin lines on clear.</summary>
    public static Texture2D Streaks(int width, int height, int lines, int seed)
    {
        var rng = new Random(seed);
        var rows = new float[height];
        for (int i = 0; i < lines; i++)
        {
            int y = rng.Next(height);
            float s = 0.4f + (float)rng.NextDouble() * 0.6f;
            for (int k = -1; k <= 1; k++) { int yy = (y + k + height) % height; rows[yy] = MathF.Max(rows[yy], s * (k == 0 ? 1f : 0.35f)); }
        }
        var phase = new float[height];
        for (int y = 0; y < height; y++) phase[y] = (float)rng.NextDouble();
        return new Texture2D(width, height) { Name = "Streaks" }.Fill((u, v) =>
        {
            int y = Math.Min(height - 1, (int)(v * height));
            float along = 0.5f + 0.5f * MathF.Sin((u + phase[y]) * MathF.PI * 2f * 3f);
            return new Color(1, 1, 1, rows[y] * along);
        });
    }

    /// <summary>Tileable value noise in 0..1 alpha (clouds, smoke).</summary>
    public static Texture2D Clouds(int size, int seed)
    {
        var rng = new Random(seed);
        const int grid = 8;
        var g = new float[grid * grid];
        for (int i = 0; i < g.Length; i++) g[i] = (float)rng.NextDouble();
        float Sample(float u, float v, int scale)
        {
            float x = u * scale, y = v * scale;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
            float G(int i, int j) => g[((j % scale + scale) % scale % grid) * grid + ((i % scale + scale) % scale % grid)];
            float a = G(x0, y0) + (G(x0 + 1, y0) - G(x0, y0)) * fx;
            float b = G(x0, y0 + 1) + (G(x0 + 1, y0 + 1) - G(x0, y0 + 1)) * fx;
            return a + (b - a) * fy;
        }
        return new Texture2D(size, size) { Name = "Clouds" }.Fill((u, v) =>
        {
            float n = Sample(u, v, 2) * 0.55f + Sample(u, v, 4) * 0.3f + Sample(u, v, 8) * 0.15f;
            return new Color(1, 1, 1, Math.Clamp((n - 0.35f) * 2f, 0f, 1f));
        });
    }
}
