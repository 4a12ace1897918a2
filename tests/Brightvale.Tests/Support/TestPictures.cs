namespace Brightvale.Tests.Support;

/// <summary>Picture files made up for tests.</summary>
public static class TestPictures
{
    /// <summary>
    /// The start of a JPEG (an APP0 segment, then a frame header of the given kind and size), padded
    /// with scan bytes to 674 bytes, as small as the file that claimed 16000×16000.
    /// </summary>
    public static byte[] Jpeg(int width, int height, byte frameMarker = 0xC0)
    {
        var b = new List<byte> { 0xFF, 0xD8 };
        b.AddRange([0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        // Fill bytes before a marker are allowed.
        b.AddRange([0xFF, 0xFF, frameMarker, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
            1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
        b.AddRange([0xFF, 0xDA, 0, 12, 3, 1, 0, 2, 0x11, 3, 0x11, 0, 63, 0]);
        while (b.Count < 672) b.Add(0x5A);
        b.AddRange([0xFF, 0xD9]);
        return b.ToArray();
    }
}
