namespace Lumorin.Ui;

/// <summary>
/// Label texts by number, each made the first time it is asked for and kept: a run shows the
/// same scores, combos and offsets attempt after attempt, so once warm the HUD formats nothing.
/// Past its limit the cache starts over rather than growing without bound.
/// </summary>
internal sealed class HudTexts(Func<long, string> make, int limit = 4096)
{
    private readonly Dictionary<long, string> _texts = [];

    public string For(long key)
    {
        if (_texts.TryGetValue(key, out string? text))
            return text;
        if (_texts.Count >= limit)
            _texts.Clear();
        text = make(key);
        _texts[key] = text;
        return text;
    }

    /// <summary>Forgets every text, for when what they show around the number changes (a new ghost's name).</summary>
    public void Clear() => _texts.Clear();
}
