using System.Buffers.Binary;
using System.Globalization;

namespace Lumorin.Server.Stages;

/// <summary>
/// Whether a published song is an Ogg Vorbis stream the game will play, without decoding it: every
/// page whole and its checksum right, one stream opened by a Vorbis header, and its length, read
/// from the granule positions, within the stage's. The game's decoder trusts those positions, so a
/// page that claims more sound than a page can hold, or hours of it, is refused here, before any
/// player downloads it.
/// </summary>
public static class SongCheck
{
    public const string Invalid = "song-invalid";
    public const string TooLong = "song-too-long";

    /// <summary>Past the stage's end a song may ring out this long.</summary>
    public const double TailSeconds = 2;

    private const int HeaderSize = 27;
    private const byte StartOfStream = 0x02;
    private const byte EndOfStream = 0x04;

    // A Vorbis packet yields at most 4,096 samples and a page holds at most 255 packets.
    private const long MaxSamplesPerPage = 255 * 4096;

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Null when the song may go with a stage of <paramref name="stageSeconds"/>, else why not.</summary>
    public static StageRefusal? Refusal(ReadOnlySpan<byte> data, double stageSeconds)
    {
        string? fault = Fault(data, out long samples, out long rate);
        if (fault is not null)
            return new StageRefusal(422, Invalid, "The song is not a valid Ogg Vorbis file: " + fault);
        double seconds = (double)samples / rate;
        if (seconds > stageSeconds + TailSeconds)
        {
            return new StageRefusal(422, TooLong, string.Format(CultureInfo.InvariantCulture,
                "The song lasts {0:0.0} s, longer than the stage's {1:0.0} s", seconds, stageSeconds));
        }
        return null;
    }

    private static string? Fault(ReadOnlySpan<byte> data, out long samples, out long rate)
    {
        samples = 0;
        rate = 0;
        if (data.Length < HeaderSize || !IsCapture(data))
            return "not an Ogg file";
        int at = 0, page = 0;
        uint serial = 0;
        byte lastFlags = 0;
        while (at < data.Length)
        {
            if (data.Length - at < HeaderSize)
                return "it is cut short";
            if (!IsCapture(data[at..]))
                return "page " + Text(page) + " is damaged";
            int segments = data[at + 26];
            if (data.Length - at < HeaderSize + segments)
                return "it is cut short";
            int body = 0;
            for (int i = 0; i < segments; i++)
                body += data[at + HeaderSize + i];
            int size = HeaderSize + segments + body;
            if (data.Length - at < size)
                return "it is cut short";
            ReadOnlySpan<byte> bytes = data.Slice(at, size);
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[22..]) != Crc(bytes))
                return "page " + Text(page) + " is damaged";
            byte flags = bytes[5];
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(bytes[14..]);
            if (page == 0)
            {
                ReadOnlySpan<byte> head = bytes[(HeaderSize + segments)..];
                if ((flags & StartOfStream) == 0 || head.Length < 30 || head[0] != 1 || !head[1..7].SequenceEqual("vorbis"u8))
                    return "it does not start with a Vorbis header";
                rate = BinaryPrimitives.ReadUInt32LittleEndian(head[12..]);
                if (head[11] is 0 or > 2 || rate is < 8000 or > 192_000)
                    return "its channels or sample rate are not a song's";
                serial = pageSerial;
            }
            else if (pageSerial != serial || (flags & StartOfStream) != 0)
            {
                return "it holds more than one stream";
            }
            // A granule position counts the samples decoded by the page's end (-1: no packet ends here).
            long granule = BinaryPrimitives.ReadInt64LittleEndian(bytes[6..]);
            if (granule != -1 && page > 0)
            {
                if (granule < samples || granule - samples > MaxSamplesPerPage)
                    return "page " + Text(page) + " claims a length it cannot hold";
                samples = granule;
            }
            lastFlags = flags;
            at += size;
            page++;
            if ((flags & EndOfStream) != 0 && at < data.Length)
                return "it goes on past its end";
        }
        if ((lastFlags & EndOfStream) == 0)
            return "it is cut short";
        if (samples == 0)
            return "it holds no sound";
        return null;
    }

    private static bool IsCapture(ReadOnlySpan<byte> d) => d.Length >= 5 && d[..4].SequenceEqual("OggS"u8) && d[4] == 0;

    // Ogg's CRC: polynomial 0x04C11DB7, not reflected, zero start, computed with the CRC field as zeros.
    public static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(crc >> 24) ^ b];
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

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
