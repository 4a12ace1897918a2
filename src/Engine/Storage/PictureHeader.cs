using System.Buffers.Binary;

namespace Brightvale.Engine.Storage;

public enum PictureFormat { Png, Jpeg }

/// <summary>
/// Reads the kind and size of a PNG or JPEG from its first bytes, without decoding anything, so a
/// picture that claims to be huge can be refused before a decoder allocates for it.
/// </summary>
public static class PictureHeader
{
    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>False when the bytes are neither a PNG nor a JPEG whose size can be read.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out PictureFormat format, out int width, out int height)
    {
        format = default;
        width = height = 0;
        if (data.StartsWith(PngSignature))
        {
            // The first chunk must be IHDR: length 13, then width and height as big-endian words.
            if (data.Length < 24 || !data[12..16].SequenceEqual("IHDR"u8)) return false;
            format = PictureFormat.Png;
            width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
            return true;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            format = PictureFormat.Jpeg;
            return TryReadJpegFrame(data, out width, out height);
        }
        return false;
    }

    /// <summary>Walks the segments after the start marker to the first frame header (SOF0..SOF15, not DHT, JPG or DAC).</summary>
    static bool TryReadJpegFrame(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        int pos = 2;
        while (pos < data.Length)
        {
            if (data[pos] != 0xFF) return false;
            // Any number of 0xFF fill bytes may come before a marker.
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) return false;
            byte marker = data[pos++];
            // Markers that stand alone, without a length.
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7) continue;
            // End of image or start of scan before any frame header: no size to read.
            if (marker is 0xD9 or 0xDA || pos + 2 > data.Length) return false;
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2 || pos + length > data.Length) return false;
            bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frame)
            {
                // length, precision, height, width
                if (length < 7) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 5)..]);
                return true;
            }
            pos += length;
        }
        return false;
    }
}
