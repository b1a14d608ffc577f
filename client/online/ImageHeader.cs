using System.Buffers.Binary;

namespace Lumorin.Online;

/// <summary>
/// The size a PNG or JPEG file declares, read from its header alone, so that a picture can be
/// judged before anything is allocated for its pixels.
/// </summary>
public static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True with the declared width and height for a PNG or JPEG; false for anything else.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            uint w = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
            uint h = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
            return Set(w, h, out width, out height);
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
            return Jpeg(data, out width, out height);
        return false;
    }

    private static bool Set(uint w, uint h, out int width, out int height)
    {
        width = (int)Math.Min(w, int.MaxValue);
        height = (int)Math.Min(h, int.MaxValue);
        return w > 0 && h > 0;
    }

    // Walks the segments up to the first frame header, which holds the size.
    private static bool Jpeg(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 1 < data.Length)
        {
            if (data[i] != 0xFF)
                return false;
            byte marker = data[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            i += 2;
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
                continue;
            if (marker is 0xD9 or 0xDA || i + 2 > data.Length)
                return false;
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i, 2));
            if (length < 2)
                return false;
            bool frame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (frame)
            {
                if (i + 7 > data.Length)
                    return false;
                uint h = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 3, 2));
                uint w = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2));
                return Set(w, h, out width, out height);
            }
            i += length;
        }
        return false;
    }
}
