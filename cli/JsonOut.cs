using System.Globalization;
using System.Text.Json;

namespace Lumorin.Cli;

/// <summary>
/// Writes the tool's answers to standard output: one indented document, or compact JSON Lines.
/// 64-bit hashes and masks go out as decimal text, since JSON readers often hold numbers as doubles.
/// </summary>
public sealed class JsonOut : IDisposable
{
    private static readonly JsonWriterOptions IndentedOptions = new() { Indented = true };
    private static readonly JsonWriterOptions LineOptions = new() { Indented = false };

    private readonly Stream _stream;
    private readonly bool _lines;
    public readonly Utf8JsonWriter W;

    private JsonOut(bool lines)
    {
        _stream = new BufferedStream(Console.OpenStandardOutput(), 1 << 16);
        _lines = lines;
        W = new Utf8JsonWriter(_stream, lines ? LineOptions : IndentedOptions);
    }

    /// <summary>One JSON document for the whole answer.</summary>
    public static void Document(Action<Utf8JsonWriter> write)
    {
        using var o = new JsonOut(false);
        write(o.W);
        o.EndValue();
    }

    /// <summary>A writer for JSON Lines: call <see cref="EndValue"/> after each object.</summary>
    public static JsonOut Lines() => new(true);

    public void EndValue()
    {
        W.Flush();
        _stream.WriteByte((byte)'\n');
        if (_lines)
            W.Reset();
    }

    public static void Decimal(Utf8JsonWriter w, string name, ulong value) =>
        w.WriteString(name, value.ToString(CultureInfo.InvariantCulture));

    public static void Ints(Utf8JsonWriter w, string name, IEnumerable<int> values)
    {
        w.WriteStartArray(name);
        foreach (int v in values)
            w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    public void Dispose()
    {
        W.Dispose();
        _stream.Flush();
        _stream.Dispose();
    }
}
