using Brightvale.Engine.Rendering;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Rendering;

/// <summary>A downloaded picture is measured from its header and refused before any decoder sees it.</summary>
public sealed class PictureSizeTests : IDisposable
{
    readonly Func<byte[], (int, int, byte[])>? decoderBefore = Texture2D.Decoder;
    int decoded;
    // What the stand-in decoder makes of whatever it is given.
    int width = 1, height = 1;
    bool broken;

    public PictureSizeTests()
    {
        // The lambda reads the fields when called, so a test can set size or failure after
        // construction.
        Texture2D.Decoder = data =>
        {
            decoded++;
            if (broken) throw new InvalidDataException("bad Huffman table");
            return (width, height, new byte[width * height * 4]);
        };
    }

    public void Dispose() => Texture2D.Decoder = decoderBefore;

    /// <summary>
    /// A PNG has 8 signature bytes, then a 4-byte chunk length and 4-byte type, which puts the
    /// big-endian width at 16. The data still holds one pixel, while a claim of 16000x16000 would
    /// need about 1 GB at 4 bytes each.
    /// </summary>
    static byte[] PngClaiming(int width, int height)
    {
        var png = Png.Encode(1, 1, [1, 2, 3, 255]);
        // IHDR's width and height sit at bytes 16..23; the CRC is left stale, the header is read all the same.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>
    /// One side over 4096 is enough for refusal, and so is a size of zero.
    /// </summary>
    [Theory]
    [InlineData(16000, 16000, 0xC0)]
    [InlineData(4097, 8, 0xC0)]
    [InlineData(8, 4097, 0xC2)] // progressive
    [InlineData(0, 0, 0xC0)]
    public void AJpegClaimingAnOutOfRangeSizeIsRefusedUndecoded(int width, int height, byte marker)
    {
        var data = TestPictures.Jpeg(width, height, marker);
        // The length is the same whatever size is claimed, so the refusal can't come from the byte
        // count.
        Assert.Equal(674, data.Length);
        var texture = new Texture2D(1, 1);
        Assert.False(texture.LoadImage(data));
        Assert.Equal(0, decoded);
        Assert.Equal((1, 1), (texture.Width, texture.Height));
    }

    [Fact]
    public void APngClaimingAHugeSizeIsRefusedUndecoded()
    {
        Assert.False(new Texture2D(1, 1).LoadImage(PngClaiming(16000, 16000)));
        Assert.Equal(0, decoded);
    }

    /// <summary>
    /// The second row declares 17 bytes but ends after the precision byte; the third declares 65535
    /// with nothing following. Both must be refused without reading past the end.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 })]                    // no frame header
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 17, 8 })]           // cut inside the frame header
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0xFF, 0xFF })]          // a segment longer than the file
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void BytesWithoutAReadableSizeAreRefusedUndecoded(byte[] data)
    {
        Assert.False(new Texture2D(1, 1).LoadImage(data));
        Assert.Equal(0, decoded);
    }

    /// <summary>
    /// A side of exactly 4096 is still accepted, the other half of the 4097 rows above.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0xC0)]
    [InlineData(4096, 1, 0xC1)]
    [InlineData(640, 480, 0xC2)]
    public void AJpegWithinTheLimitGoesToTheDecoder(int width, int height, byte marker)
    {
        (this.width, this.height) = (width, height);
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(TestPictures.Jpeg(width, height, marker)));
        Assert.Equal(1, decoded);
        Assert.Equal((width, height), (texture.Width, texture.Height));
    }

    [Fact]
    public void TheDesktopDecoderReadsAPngAndRefusesAnOversizedOneBeforeDecoding()
    {
        var (w, h, rgba) = Brightvale.Desktop.RaylibBackend.DecodeWithRaylib(Png.Encode(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]));
        Assert.Equal((2, 1), (w, h));
        Assert.Equal([255, 0, 0, 255, 0, 0, 255, 255], rgba);
        // Called directly, the decoder throws where LoadImage returns false, and its message
        // carries the size claimed in the header.
        var e = Assert.Throws<InvalidDataException>(() => Brightvale.Desktop.RaylibBackend.DecodeWithRaylib(PngClaiming(16000, 16000)));
        Assert.Contains("16000x16000", e.Message);
        e = Assert.Throws<InvalidDataException>(() => Brightvale.Desktop.RaylibBackend.DecodeWithRaylib(TestPictures.Jpeg(16000, 16000)));
        Assert.Contains("16000x16000", e.Message);
    }

    [Fact]
    public void ABodyTheDecoderCannotReadIsLoggedAndLeavesTheTextureAsItWas()
    {
        // The header is fine at 8x8, so the decoder is reached once and throws; LoadImage must
        // turn that into false and a warning that keeps the decoder's message.
        broken = true;
        using var log = new LogCapture();
        var texture = new Texture2D(1, 1);
        Assert.False(texture.LoadImage(TestPictures.Jpeg(8, 8, 0xC0)));
        Assert.Equal(1, decoded);
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        Assert.Contains(log.Warnings, w => w.Contains("bad Huffman table", StringComparison.Ordinal));
    }
}
