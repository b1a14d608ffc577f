namespace Lumorin.Engine.Audio;

/// <summary>
/// Walks the pages of an Ogg file before decoding, so that a file that is not Ogg Vorbis, is cut
/// short or is damaged is refused with a message that says which, instead of playing a partial song.
/// </summary>
internal static class OggPages
{
    private const int HeaderSize = 27;
    private const byte EndOfStream = 0x04;

    /// <summary>The longest song the game takes: far beyond any stage, and a bound on what decoding may cost.</summary>
    public const int MaxSeconds = 600;

    // A Vorbis packet yields at most 4,096 samples and a page holds at most 255 packets.
    private const long MaxSamplesPerPage = 255 * 4096;

    private static readonly uint[] _crcTable = MakeCrcTable();

    /// <summary>Returns null when the file is a complete Ogg Vorbis stream, else the reason it is not.</summary>
    public static string? Check(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize || !IsCapture(data))
            return "not an Ogg file";
        int at = 0;
        int page = 0;
        byte lastFlags = 0;
        long rate = 0, lastGranule = 0;
        while (at < data.Length)
        {
            if (data.Length - at < HeaderSize)
                return "the Ogg file is truncated";
            if (!IsCapture(data[at..]))
                return $"Ogg page {page} is damaged";
            int segments = data[at + 26];
            if (data.Length - at < HeaderSize + segments)
                return "the Ogg file is truncated";
            int body = 0;
            for (int i = 0; i < segments; i++)
                body += data[at + HeaderSize + i];
            int size = HeaderSize + segments + body;
            if (data.Length - at < size)
                return "the Ogg file is truncated";
            ReadOnlySpan<byte> bytes = data.Slice(at, size);
            uint stored = BitConverter.ToUInt32(bytes.Slice(22, 4));
            if (stored != Crc(bytes))
                return $"Ogg page {page} is damaged";
            if (page == 0 && !StartsVorbis(bytes[(HeaderSize + segments)..]))
                return "not an Ogg Vorbis file";
            if (page == 0 && body >= 16)
                rate = BitConverter.ToUInt32(bytes.Slice(HeaderSize + segments + 12, 4));
            // A page's granule position counts the samples decoded by its end. One that goes back,
            // jumps further than a page can hold or claims hours would have the decoder spin out
            // silence for as long as it says: refuse it here, before anything is decoded.
            long granule = BitConverter.ToInt64(bytes.Slice(6, 8));
            if (granule != -1 && page > 0)
            {
                if (granule < lastGranule || granule - lastGranule > MaxSamplesPerPage)
                    return $"Ogg page {page} claims a length it cannot hold";
                if (rate > 0 && granule > rate * MaxSeconds)
                    return $"the song is longer than {MaxSeconds / 60} minutes";
                lastGranule = granule;
            }
            lastFlags = bytes[5];
            at += size;
            page++;
        }
        if ((lastFlags & EndOfStream) == 0)
            return "the Ogg file is truncated";
        return null;
    }

    private static bool IsCapture(ReadOnlySpan<byte> d) =>
        d[0] == (byte)'O' && d[1] == (byte)'g' && d[2] == (byte)'g' && d[3] == (byte)'S' && d[4] == 0;

    private static bool StartsVorbis(ReadOnlySpan<byte> body) =>
        body.Length >= 7 && body[0] == 1 && body[1..7].SequenceEqual("vorbis"u8);

    // Ogg's CRC: polynomial 0x04C11DB7, not reflected, zero start, computed with the CRC field as zeros.
    internal static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ _crcTable[(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}
