using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>
/// Writes a label's text into a reused buffer, piece by piece. Numbers go through their own
/// TryFormat: the interpolated form boxes them while the JIT has not yet optimised the code, which
/// for a text shown once per judgement can be most of a session. Numbers follow the language in use.
/// </summary>
internal ref struct SpanText(Span<char> buffer)
{
    private readonly Span<char> _buffer = buffer;
    private int _length;

    /// <summary>False once a piece did not fit; the caller then formats the slow way.</summary>
    public bool Ok { get; private set; } = true;

    public readonly ReadOnlySpan<char> Text => _buffer[.._length];

    public void Add(ReadOnlySpan<char> text)
    {
        if (Ok && text.TryCopyTo(_buffer[_length..]))
            _length += text.Length;
        else
            Ok = false;
    }

    public void Add(long value, ReadOnlySpan<char> format = default)
    {
        if (Ok && value.TryFormat(_buffer[_length..], out int n, format, Tr.Culture))
            _length += n;
        else
            Ok = false;
    }

    public void Add(float value)
    {
        if (Ok && value.TryFormat(_buffer[_length..], out int n, default, Tr.Culture))
            _length += n;
        else
            Ok = false;
    }
}
