/*
 * Converts between RGBA byte arrays and PNG data held in memory, sharing nothing between calls but
 * constant tables. Encode filters and compresses the rows, and WriteChunk frames each block with
 * its length and CRC. Decode first walks the chunks up to IEND, checking them and gathering
 * header, palette, transparency and compressed bytes. It then inflates the rows into a buffer
 * whose size follows from the header. Unfilter restores each row, in order because a row may
 * depend on the one above, and WritePixel places its pixels in the result. Input that Decode
 * refuses raises PngFormatException, while Encode raises argument exceptions.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brightvale.Engine.Storage;

/// <summary>A decoded picture: 8-bit RGBA, rows from the top.</summary>
public sealed record PngImage(int Width, int Height, byte[] Rgba);

/// <summary>A PNG that we refuse to decode; the message says why.</summary>
public sealed class PngFormatException(string message) : FormatException(message);

/// <summary>
/// Our own small PNG codec on the framework's zlib. Encodes 8-bit RGBA; decodes grey, grey+alpha,
/// RGB, RGBA (8 and 16 bits) and palette or grey at 1, 2, 4 and 8 bits, with transparency, plain
/// or interlaced. Pictures over 4096 pixels on a side are refused, as are broken files.
/// Rows run from the top of the picture, as in the file.
/// </summary>
public static class Png
{
    /// <summary>
    /// Also keeps the int arithmetic in range: the largest picture takes 4096 × 4096 × 4 =
    /// 67,108,864 bytes of RGBA. Before raising it, check the int products and casts in Encode and
    /// Decode.
    /// </summary>
    public const int MaxSide = 4096;
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // ---- encoding ----

    /// <summary>Encodes <paramref name="rgba"/> (width × height × 4 bytes, rows from the top).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} is outside 1..{MaxSide}");
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));

        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        // Compression method, filter method and interlace, all zero: zlib, the standard row
        // filters, and rows in plain order.
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(output, "IHDR"u8, ihdr);

        int stride = width * 4;
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // One byte longer than the pixels, because every row starts with the number of its
            // filter. The buffer is reused, so each turn of the loop must overwrite all of it.
            var row = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                // The "up" filter packs screenshots (long runs of equal rows) far better than none.
                var cur = rgba.Slice(y * stride, stride);
                // The first row has no row above it, so it is stored unfiltered.
                row[0] = (byte)(y == 0 ? 0 : 2);
                if (y == 0) cur.CopyTo(row.AsSpan(1));
                else
                {
                    var prev = rgba.Slice((y - 1) * stride, stride);
                    // The difference wraps modulo 256 and Unfilter's addition wraps back: 3 below
                    // 5 is stored as 254, and 254 + 5 = 259 gives 3 again.
                    for (int i = 0; i < stride; i++) row[i + 1] = (byte)(cur[i] - prev[i]);
                }
                z.Write(row);
            }
        }
        // Must stay after the using block, since disposing the zlib stream writes its last bytes;
        // leaveOpen keeps the buffer usable afterwards. GetBuffer returns the whole backing array,
        // which can be longer than what was written, hence the cut to Length.
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC in that order. The length counts the data alone, while the
    /// CRC covers type and data but not the length.
    /// </summary>
    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        type.CopyTo(head[4..]);
        s.Write(head);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    // ---- decoding ----

    public static PngImage Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
            throw new PngFormatException("not a PNG file (bad signature)");
        int pos = Signature.Length;
        int width = 0, height = 0, depth = 0, colour = -1, interlace = 0;
        byte[]? palette = null;       // RGBA entries
        byte[]? transparency = null;  // raw tRNS
        var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;

        // Only IEND ends the loop, so a file without it fails as truncated, and bytes after it are
        // ignored.
        while (!sawEnd)
        {
            // Twelve bytes is the smallest chunk: length, type and CRC of four bytes each, with no
            // data.
            if (pos + 12 > png.Length) throw new PngFormatException("file ends inside a chunk (truncated)");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // The sum is done in long so that a huge length cannot wrap around and pass. After
            // this test the length fits an int, which the casts below rely on.
            if (length > int.MaxValue || pos + 12 + (long)length > png.Length) throw new PngFormatException("chunk runs past the end of the file");
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
            string name = System.Text.Encoding.ASCII.GetString(type);
            if (crc != stored) throw new PngFormatException($"chunk {name} is damaged (CRC mismatch)");
            pos += 12 + (int)length;

            if (!sawHeader && name != "IHDR") throw new PngFormatException("the first chunk is not IHDR");
            switch (name)
            {
                case "IHDR":
                    if (sawHeader) throw new PngFormatException("two IHDR chunks");
                    if (length != 13) throw new PngFormatException("IHDR has the wrong length");
                    sawHeader = true;
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8]; colour = data[9]; interlace = data[12];
                    if (width <= 0 || height <= 0) throw new PngFormatException($"picture size {width}x{height} is invalid");
                    if (width > MaxSide || height > MaxSide) throw new PngFormatException($"picture size {width}x{height} is over the limit of {MaxSide}x{MaxSide}");
                    if (data[10] != 0 || data[11] != 0) throw new PngFormatException("unknown compression or filter method");
                    if (interlace > 1) throw new PngFormatException("unknown interlace method");
                    if (!DepthAllowed(colour, depth)) throw new PngFormatException($"colour type {colour} with bit depth {depth} is not valid");
                    break;
                case "PLTE":
                    if (length % 3 != 0 || length == 0 || length > 768) throw new PngFormatException("PLTE has a bad length");
                    // Widened from three to four bytes per entry with full alpha, so that tRNS can
                    // later overwrite the alpha and WritePixel can copy an entry whole.
                    palette = new byte[length / 3 * 4];
                    for (int i = 0; i < length / 3; i++)
                    {
                        palette[i * 4] = data[i * 3]; palette[i * 4 + 1] = data[i * 3 + 1]; palette[i * 4 + 2] = data[i * 3 + 2]; palette[i * 4 + 3] = 255;
                    }
                    break;
                case "tRNS":
                    // Kept raw because its meaning depends on the colour type: alpha values for a
                    // palette, a single key colour for grey and RGB.
                    transparency = data.ToArray();
                    break;
                case "IDAT":
                    // The chunks are joined before inflating, as one zlib stream may be split
                    // between them at any byte.
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // Unknown critical chunks (upper-case first letter) change the meaning of the picture.
                    if (char.IsUpper(name[0])) throw new PngFormatException($"unsupported critical chunk {name}");
                    break;
            }
        }
        if (idat.Length == 0) throw new PngFormatException("no image data (IDAT)");
        if (colour == 3)
        {
            if (palette == null) throw new PngFormatException("palette picture without PLTE");
            // A tRNS shorter than the palette leaves the remaining entries opaque: two bytes for
            // four colours change entries 0 and 1. Surplus bytes are ignored.
            if (transparency != null)
                for (int i = 0; i < transparency.Length && i * 4 + 3 < palette.Length; i++) palette[i * 4 + 3] = transparency[i];
        }

        // DepthAllowed has already refused other colour types, so the zero case is not reached.
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        int bitsPerPixel = channels * depth;
        // Filters look back by whole bytes. Samples smaller than a byte use a distance of 1, while
        // 16-bit RGB uses 48 / 8 = 6.
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);

        // The exact size of the filtered data is known, so a zlib stream that inflates to more is cut off.
        long expected = 0;
        var passes = interlace == 1 ? Adam7 : NoInterlace;
        foreach (var p in passes)
        {
            // Each non-empty pass row takes one filter byte plus its pixels rounded up to whole
            // bytes: 10 pixels of 1 bit need 1 + 2 = 3 bytes. An empty pass has no rows and adds
            // nothing.
            int pw = PassSize(width, p.X0, p.DX), ph = PassSize(height, p.Y0, p.DY);
            if (pw > 0 && ph > 0) expected += (long)ph * (1 + ((long)pw * bitsPerPixel + 7) / 8);
        }
        var raw = new byte[expected];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int got = 0;
            // Read may return fewer bytes than asked for, so it is repeated until the buffer is
            // full or the stream ends.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) break;
                got += n;
            }
            // Passes through the catch below, because PngFormatException derives from
            // FormatException and not from InvalidDataException.
            if (got < raw.Length) throw new PngFormatException($"image data is short ({got} of {raw.Length} bytes)");
        }
        catch (InvalidDataException e) { throw new PngFormatException($"image data is not valid zlib ({e.Message})"); }

        var rgba = new byte[width * height * 4];
        int offset = 0;
        foreach (var p in passes)
        {
            // Must give the same sizes and skip the same passes as the sum above, or offset would
            // drift away from the row starts in raw.
            int pw = PassSize(width, p.X0, p.DX), ph = PassSize(height, p.Y0, p.DY);
            if (pw == 0 || ph == 0) continue;
            int stride = (int)(((long)pw * bitsPerPixel + 7) / 8);
            // Starts as zeros for every pass, since the filters treat the row above the first as
            // zero and passes do not refer to each other. The swap after each row makes the
            // restored row the next prev.
            var prev = new byte[stride];
            var cur = new byte[stride];
            for (int y = 0; y < ph; y++)
            {
                int filter = raw[offset];
                raw.AsSpan(offset + 1, stride).CopyTo(cur);
                offset += 1 + stride;
                Unfilter(filter, cur, prev, bytesPerPixel);
                // Maps a pass row to its row in the full picture; columns work alike. In the
                // second Adam7 pass, x = 1 lands in column 4 + 1 × 8 = 12.
                int ty = p.Y0 + y * p.DY;
                for (int x = 0; x < pw; x++)
                    WritePixel(cur, x, colour, depth, palette, transparency, rgba.AsSpan(((ty * width) + p.X0 + x * p.DX) * 4, 4));
                (prev, cur) = (cur, prev);
            }
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// A null array becomes an empty span here, so it ends in the bad signature exception.
    /// </summary>
    public static PngImage Decode(byte[] png) => Decode(png.AsSpan());

    /// <summary>
    /// First column and row of a pass, then the steps between its columns and rows.
    /// </summary>
    readonly record struct Pass(int X0, int Y0, int DX, int DY);
    static readonly Pass[] NoInterlace = [new(0, 0, 1, 1)];
    /// <summary>
    /// In pass order, which is also the order of the data. Every 8×8 block is covered exactly once:
    /// 1 + 1 + 2 + 4 + 8 + 16 + 32 = 64 pixels.
    /// </summary>
    static readonly Pass[] Adam7 = [new(0, 0, 8, 8), new(4, 0, 8, 8), new(0, 4, 4, 8), new(2, 0, 4, 4), new(0, 2, 2, 4), new(1, 0, 2, 2), new(0, 1, 1, 2)];
    /// <summary>
    /// Counts the positions start, start + step and so on below size, rounding up: size 10, start
    /// 4, step 8 gives 13 / 8 = 1, as column 12 lies outside.
    /// </summary>
    static int PassSize(int size, int start, int step) => size <= start ? 0 : (size - start + step - 1) / step;

    static bool DepthAllowed(int colour, int depth) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Restores cur in place, left to right, because cur[i - bpp] must already be restored when it
    /// is read. Additions wrap modulo 256.
    /// </summary>
    static void Unfilter(int filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                // The sum is taken as int, up to 510, and halved before the cast, so its ninth bit
                // is not lost.
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    // Left, above and above-left, with zero where the left edge cuts them off.
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks the neighbour closest to p, with ties going to a, then b. For a = 10,
                    // b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is added.
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new PngFormatException($"unknown row filter {filter}");
        }
    }

    static void WritePixel(ReadOnlySpan<byte> row, int x, int colour, int depth, byte[]? palette, byte[]? trns, Span<byte> o)
    {
        switch (colour)
        {
            case 0:
            {
                int v = Sample(row, x, depth, out int rawValue);
                o[0] = o[1] = o[2] = (byte)v;
                // The key is a 16-bit big-endian value compared with the unscaled sample: at depth
                // 2, key 1 matches raw 1, although that shows as 85.
                o[3] = trns != null && trns.Length >= 2 && rawValue == ((trns[0] << 8) | trns[1]) ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                int index = SampleRaw(row, x, depth);
                if (index * 4 + 3 >= palette!.Length) throw new PngFormatException($"palette index {index} is out of range");
                palette.AsSpan(index * 4, 4).CopyTo(o);
                break;
            }
            case 4:
                if (depth == 8) { o[0] = o[1] = o[2] = row[x * 2]; o[3] = row[x * 2 + 1]; }
                else { o[0] = o[1] = o[2] = row[x * 4]; o[3] = row[x * 4 + 2]; }
                break;
            case 2:
            {
                bool keyed;
                if (depth == 8)
                {
                    o[0] = row[x * 3]; o[1] = row[x * 3 + 1]; o[2] = row[x * 3 + 2];
                    // The key has 16 bits per channel, so an 8-bit pixel can match only when the
                    // high bytes are zero.
                    keyed = trns != null && trns.Length >= 6 && trns[1] == o[0] && trns[3] == o[1] && trns[5] == o[2] && trns[0] == 0 && trns[2] == 0 && trns[4] == 0;
                }
                else
                {
                    o[0] = row[x * 6]; o[1] = row[x * 6 + 2]; o[2] = row[x * 6 + 4];
                    // Compares all 16 bits per channel, so two pixels that look equal once their
                    // low bytes are dropped can still differ in transparency.
                    keyed = trns != null && trns.Length >= 6 && row.Slice(x * 6, 6).SequenceEqual(trns.AsSpan(0, 6));
                }
                o[3] = keyed ? (byte)0 : (byte)255;
                break;
            }
            case 6:
                if (depth == 8) row.Slice(x * 4, 4).CopyTo(o);
                else { o[0] = row[x * 8]; o[1] = row[x * 8 + 2]; o[2] = row[x * 8 + 4]; o[3] = row[x * 8 + 6]; }
                break;
        }
    }

    // A grey sample scaled to 8 bits, with its raw value for the transparency key.
    static int Sample(ReadOnlySpan<byte> row, int x, int depth, out int rawValue)
    {
        if (depth == 16) { rawValue = (row[x * 2] << 8) | row[x * 2 + 1]; return row[x * 2]; }
        rawValue = SampleRaw(row, x, depth);
        // The factors map the largest sample to 255: 15 × 17, 3 × 85 and 1 × 255.
        return depth switch { 8 => rawValue, 4 => rawValue * 17, 2 => rawValue * 85, _ => rawValue * 255 };
    }

    /// <summary>
    /// Takes depths 1, 2, 4 and 8; at 16, perByte would be zero and the division would fail. Sample
    /// handles 16 itself, and DepthAllowed bars it for palettes.
    /// </summary>
    static int SampleRaw(ReadOnlySpan<byte> row, int x, int depth)
    {
        if (depth == 8) return row[x];
        int perByte = 8 / depth;
        int b = row[x / perByte];
        // The leftmost pixel sits in the highest bits. With depth 2 and x = 5, the sample is in
        // byte 1 at shift 8 - 2 × 2 = 4.
        int shift = 8 - depth * (x % perByte + 1);
        return (b >> shift) & ((1 << depth) - 1);
    }

    static class Crc32
    {
        static readonly uint[] Table = Build();

        static uint[] Build()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Works out the effect of one byte bit by bit, lowest bit first, so that Update
                // needs one lookup per byte.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        /// <summary>
        /// Leaves the all-ones start and the final inversion to the caller, so type and data can be
        /// fed in turn without being joined.
        /// </summary>
        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
