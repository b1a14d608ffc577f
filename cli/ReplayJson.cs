/*
 * Maps a replay record to one flat JSON object and back. Write emits the fields in a fixed order
 * to a writer the caller owns. Read parses the text, fills a new Replay key by key through a typed
 * helper for each kind of value, and returns it only after CheckEncodable has looked at the fields
 * together. The helpers throw InputException naming the offending field. The key names in Write
 * and in Read's switch have to stay the same, since Read skips a key it does not know.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lumorin.Core;

namespace Lumorin.Cli;

/// <summary>
/// The JSON shape of a replay: its fields under camelCase keys, the stage hash as decimal text and
/// the held intervals as two arrays. Reading keeps the replay defaults for absent keys.
/// </summary>
public static class ReplayJson
{
    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and inclusive: 256 ASCII letters pass, while 100
    /// characters of three bytes each make 300 and are refused.
    /// </summary>
    private const int MaxTextBytes = 256;

    /// <summary>
    /// Starts and ends are parallel lists: entry i of both together describes one held interval.
    /// </summary>
    public static void Write(Utf8JsonWriter w, Replay r)
    {
        w.WriteStartObject();
        w.WriteNumber("format", r.Format);
        w.WriteNumber("sim", r.Sim);
        w.WriteString("stageId", r.StageId);
        JsonOut.Decimal(w, "stageHash", r.StageHash);
        w.WriteString("character", r.Character);
        w.WriteString("pet", r.Pet);
        w.WriteString("head", r.Head);
        w.WriteString("face", r.Face);
        w.WriteString("neck", r.Neck);
        w.WriteNumber("deaths", r.Deaths);
        w.WriteNumber("claimedScore", r.ClaimedScore);
        w.WriteNumber("playedAt", r.PlayedAt);
        JsonOut.Ints(w, "starts", r.Starts);
        JsonOut.Ints(w, "ends", r.Ends);
        w.WriteEndObject();
    }

    /// <summary>
    /// Refuses what the decoder would refuse or what would encode to garbage (intervals out of
    /// order, texts too long), so every text this produces decodes back to the same record.
    /// </summary>
    public static Replay Read(string json)
    {
        // Declared outside the try so that the catch covers parsing alone; the using below then
        // disposes the document once the fields have been read.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InputException("replay JSON is not valid: " + e.Message);
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InputException("replay JSON must be an object");
            // Starting from a new Replay is what gives absent keys their defaults. A key that
            // occurs twice is assigned twice, so the later value wins.
            var r = new Replay();
            foreach (JsonProperty p in root.EnumerateObject())
            {
                JsonElement v = p.Value;
                switch (p.Name)
                {
                    case "format": r.Format = Int(p); break;
                    case "sim": r.Sim = Int(p); break;
                    case "stageId": r.StageId = Text(p); break;
                    case "stageHash": r.StageHash = Hash(p); break;
                    case "character": r.Character = Text(p); break;
                    case "pet": r.Pet = Text(p); break;
                    case "head": r.Head = Text(p); break;
                    case "face": r.Face = Text(p); break;
                    case "neck": r.Neck = Text(p); break;
                    case "deaths": r.Deaths = Int(p); break;
                    case "claimedScore": r.ClaimedScore = Int(p); break;
                    case "playedAt": r.PlayedAt = Long(p); break;
                    case "starts": r.Starts = Ticks(p); break;
                    case "ends": r.Ends = Ticks(p); break;
                    // Unknown keys are skipped, and the match is case-sensitive: "stageID" changes
                    // nothing and leaves StageId at its default.
                    default: break;
                }
            }
            // Has to wait until the whole object is read: keys come in any order, the intervals
            // need both lists, and the format decides which texts are checked.
            CheckEncodable(r);
            return r;
        }
    }

    private static void CheckEncodable(Replay r)
    {
        if (r.Format is not (1 or 2))
            throw new InputException("unsupported replay format " + r.Format.ToString(CultureInfo.InvariantCulture));
        if (r.Sim < 0)
            throw new InputException("replay field 'sim' must not be negative");
        if (r.Starts.Count != r.Ends.Count)
            throw new InputException("replay 'starts' and 'ends' must have the same length");
        // Starting at -2 lets the first interval begin at tick 0. It is a long so that adding 2 to
        // an end near the int maximum cannot overflow. After an interval ending at tick 10, a
        // start at 11 is refused and one at 12 is accepted.
        long prevEnd = -2;
        for (int i = 0; i < r.Starts.Count; i++)
        {
            if (r.Starts[i] < 0 || r.Ends[i] < r.Starts[i] || r.Starts[i] < prevEnd + 2)
                throw new InputException("replay interval " + i.ToString(CultureInfo.InvariantCulture)
                    + " must start at tick 0 or later, end no earlier than it starts and begin at least two ticks after the previous end");
            prevEnd = r.Ends[i];
        }
        // Format 1 has only the stage id and the character measured; the pet and the outfit texts
        // count from format 2 on.
        string[] texts = r.Format > 1
            ? [r.StageId, r.Character, r.Pet, r.Head, r.Face, r.Neck]
            : [r.StageId, r.Character];
        foreach (string t in texts)
        {
            if (Encoding.UTF8.GetByteCount(t) > MaxTextBytes)
                throw new InputException("replay texts are limited to 256 bytes");
        }
    }

    private static InputException Wrong(JsonProperty p, string what) =>
        new("replay field '" + p.Name + "' must be " + what);

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. For a number
    /// that does not fit, such as 1.5 or 3000000000, it returns false and the field is reported.
    /// </summary>
    private static int Int(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v) ? v : throw Wrong(p, "a 32-bit whole number");

    private static long Long(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out long v) ? v : throw Wrong(p, "a 64-bit whole number");

    /// <summary>
    /// A JSON null has a kind of its own and is refused here, so GetString cannot return null.
    /// </summary>
    private static string Text(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Wrong(p, "text");

    /// <summary>
    /// Text rather than a JSON number, because many readers hold numbers as doubles, which are
    /// exact only up to 2^53. NumberStyles.None admits digits alone, so "-1", " 5" and the bare
    /// number 5 are refused.
    /// </summary>
    private static ulong Hash(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String
        && ulong.TryParse(p.Value.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong v)
            ? v
            : throw Wrong(p, "an unsigned 64-bit number written as decimal text");

    /// <summary>
    /// Checks only that each element is a 32-bit whole number; order and range are left to
    /// CheckEncodable. An empty array gives an empty list.
    /// </summary>
    private static List<int> Ticks(JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Array)
            throw Wrong(p, "an array of ticks");
        var ticks = new List<int>(p.Value.GetArrayLength());
        foreach (JsonElement e in p.Value.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int t))
                throw Wrong(p, "an array of ticks");
            ticks.Add(t);
        }
        return ticks;
    }
}
