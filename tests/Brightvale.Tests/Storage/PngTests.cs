/*
 * Checks Png.Encode and Png.Decode against each other, and the decoder against PNG files built by
 * hand. The small writer has its own CRC and chunk code, so a mistake shared by encoder and
 * decoder can still show. File joins the pieces: Ihdr makes the header data, Zlib packs the
 * scanlines and Chunk frames each part with its length and CRC. Scanlines go in raw, so the caller
 * supplies the filter byte that starts each row. Results are compared as RGBA, four bytes a pixel.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Brightvale.Engine.Storage;
using Xunit;

namespace Brightvale.Tests.Storage;

public class PngTests
{
    // ---- a tiny independent writer of PNG files for the decoder's cases ----

    static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            // CRC-32 one bit at a time, low bit first. The negation turns a low bit of 1 into all
            // ones and 0 into zero, so the polynomial is XORed in only when the bit shifted out
            // was 1.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }

    static byte[] Chunk(string type, byte[] data)
    {
        // The CRC covers type and data but not the length, so these two are joined before the
        // length is put in front.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        var o = new byte[8 + data.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(o, data.Length);
        typed.CopyTo(o, 4);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(8 + data.Length), Crc(typed));
        return o;
    }

    static byte[] Zlib(byte[] raw)
    {
        var ms = new MemoryStream();
        // Disposed before ToArray, because the last compressed bytes and the checksum are written
        // on closing.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Bytes 10 and 11, the compression and filter methods, stay 0. Nothing is range-checked, which
    /// lets the broken cases ask for a zero width or a depth of 3.
    /// </summary>
    static byte[] Ihdr(int w, int h, int depth, int colour, int interlace = 0)
    {
        var d = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(d, w);
        BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(4), h);
        d[8] = (byte)depth; d[9] = (byte)colour; d[12] = (byte)interlace;
        return d;
    }

    static readonly byte[] Sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Extra chunks go between IHDR and IDAT because PLTE and tRNS must come before the pixel data.
    /// </summary>
    static byte[] File(byte[] ihdr, byte[] scanlines, params (string, byte[])[] extra)
    {
        var parts = new List<byte[]> { Sig, Chunk("IHDR", ihdr) };
        parts.AddRange(extra.Select(e => Chunk(e.Item1, e.Item2)));
        parts.Add(Chunk("IDAT", Zlib(scanlines)));
        parts.Add(Chunk("IEND", []));
        return parts.SelectMany(p => p).ToArray();
    }

    static byte[] Grey(params byte[] v) => v.SelectMany(g => new byte[] { g, g, g, 255 }).ToArray();

    // ---- cases ----

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 33)]
    public void EncodedPicturesDecodeToTheSamePixels(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        new Random(w * 100 + h).NextBytes(rgba);
        // A few equal rows, as in a screenshot.
        if (h > 2) rgba.AsSpan(0, w * 4).CopyTo(rgba.AsSpan(w * 4));
        var png = Png.Encode(w, h, rgba);
        Assert.Equal(Sig, png[..8]);
        var back = Png.Decode(png);
        Assert.Equal((w, h), (back.Width, back.Height));
        Assert.Equal(rgba, back.Rgba);
    }

    [Fact]
    public void EveryRowFilterIsUndone()
    {
        // Grey 3x4; rows use Sub, Up, Average and Paeth, filtered by hand.
        byte[] rows =
        [
            1, 10, 20, 30,
            2, 5, 0, 10,
            3, 13, 15, 35,
            4, 5, 10, 10,
        ];
        // Average rounds down: 13 + (0 + 15) / 2 = 20, then 15 + (20 + 30) / 2 = 40. In the Paeth
        // row the second pixel has left 25, up 40 and up-left 20; the estimate 45 is nearest to
        // up, so 10 + 40 = 50.
        var img = Png.Decode(File(Ihdr(3, 4, 8, 0), rows));
        Assert.Equal(Grey(10, 30, 60, 15, 30, 70, 20, 40, 90, 25, 50, 100), img.Rgba);
    }

    [Fact]
    public void PaletteWithTransparencyAtTwoBits()
    {
        byte[] plte = [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9];
        byte[] trns = [0, 128]; // entries 2 and 3 stay opaque
        // 0x1B is 00 01 10 11, entries 0 to 3 in order; the top two bits of 0x40 give entry 1
        // again and the other six are padding.
        var img = Png.Decode(File(Ihdr(5, 1, 2, 3), [0, 0x1B, 0x40], ("PLTE", plte), ("tRNS", trns)));
        Assert.Equal(new byte[] { 255, 0, 0, 0, 0, 255, 0, 128, 0, 0, 255, 255, 9, 9, 9, 255, 0, 255, 0, 128 }, img.Rgba);
    }

    [Fact]
    public void OneBitGreyIsScaledToFullRange()
    {
        var img = Png.Decode(File(Ihdr(10, 1, 1, 0), [0, 0b1010_1100, 0b0000_0000]));
        Assert.Equal(Grey(255, 0, 255, 0, 255, 255, 0, 0, 0, 0), img.Rgba);
    }

    [Fact]
    public void SixteenBitRgbWithColourKeyAndGreyAlpha()
    {
        // After the filter byte come two pixels of three 16-bit samples. 0x1234 must come out as
        // 0x12; the second pixel, (1, 2, 3), equals the tRNS colour and so turns transparent.
        byte[] row = [0, 0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC, 0x00, 0x01, 0x00, 0x02, 0x00, 0x03];
        var img = Png.Decode(File(Ihdr(2, 1, 16, 2), row, ("tRNS", new byte[] { 0, 1, 0, 2, 0, 3 })));
        Assert.Equal(new byte[] { 0x12, 0x56, 0x9A, 255, 0, 0, 0, 0 }, img.Rgba);

        var ga = Png.Decode(File(Ihdr(2, 1, 8, 4), [0, 200, 10, 50, 255]));
        Assert.Equal(new byte[] { 200, 200, 200, 10, 50, 50, 50, 255 }, ga.Rgba);
    }

    [Theory]
    [InlineData(8, 8)]
    [InlineData(9, 5)]
    [InlineData(1, 3)]
    public void InterlacedPicturesDecodeLikePlainOnes(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        new Random(w * h).NextBytes(rgba);
        // The seven Adam7 passes, each with its first column and row and its steps across and
        // down.
        var passes = new (int x0, int y0, int dx, int dy)[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) };
        var raw = new List<byte>();
        foreach (var (x0, y0, dx, dy) in passes)
            for (int y = y0; y < h; y += dy)
            {
                // A pass with no columns adds no rows, not even filter bytes. At 1x3 the passes
                // starting at columns 4, 2 and 1 drop out, and the rows are stored in the order 0,
                // 2, 1.
                if (x0 >= w) continue;
                raw.Add(0);
                for (int x = x0; x < w; x += dx) raw.AddRange(rgba.AsSpan((y * w + x) * 4, 4).ToArray());
            }
        var img = Png.Decode(File(Ihdr(w, h, 8, 6, interlace: 1), raw.ToArray()));
        Assert.Equal(rgba, img.Rgba);
    }

    public static TheoryData<string, byte[]> Broken()
    {
        var good = File(Ihdr(2, 2, 8, 6), new byte[2 * 9]);
        // Cloned so that the truncated case below still cuts an intact file.
        var flipped = (byte[])good.Clone();
        flipped[20] ^= 0x40; // inside IHDR: its CRC no longer matches
        // Truncation by 20 bytes removes IEND (12), the IDAT CRC (4) and the last 4 compressed
        // bytes. The short case has 5 bytes where 4 rows of 17 are needed.
        return new TheoryData<string, byte[]>
        {
            { "signature", Encoding.ASCII.GetBytes("GIF89a not a png at all") },
            { "empty", [] },
            { "over 4096", File(Ihdr(5000, 10, 8, 6), new byte[10]) },
            { "zero size", File(Ihdr(0, 10, 8, 6), new byte[10]) },
            { "crc", flipped },
            { "truncated", good[..(good.Length - 20)] },
            { "short data", File(Ihdr(4, 4, 8, 6), new byte[5]) },
            { "not zlib", Sig.Concat(Chunk("IHDR", Ihdr(1, 1, 8, 6))).Concat(Chunk("IDAT", [1, 2, 3, 4, 5])).Concat(Chunk("IEND", [])).ToArray() },
            { "no data", Sig.Concat(Chunk("IHDR", Ihdr(1, 1, 8, 6))).Concat(Chunk("IEND", [])).ToArray() },
            { "bad depth", File(Ihdr(1, 1, 3, 0), [0, 0]) },
            { "palette index", File(Ihdr(1, 1, 8, 3), [0, 7], ("PLTE", new byte[] { 1, 2, 3 })) },
            { "no palette", File(Ihdr(1, 1, 8, 3), [0, 0]) },
            { "bad filter", File(Ihdr(1, 1, 8, 0), [9, 0]) },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenOrOversizedFilesAreRefusedClearly(string why, byte[] png)
    {
        var e = Assert.Throws<PngFormatException>(() => Png.Decode(png));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), why);
    }

    [Fact]
    public void EncodeRefusesBadSizes()
    {
        // The buffer has the right length for 4097 pixels, so only the width can be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Png.Encode(4097, 1, new byte[4097 * 4]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Png.Encode(0, 1, []));
        // 2x2 needs 16 bytes. Assert.Throws wants the exact type, so the out-of-range subclass
        // would not pass here.
        Assert.Throws<ArgumentException>(() => Png.Encode(2, 2, new byte[15]));
    }
}
