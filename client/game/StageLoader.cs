using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;

namespace Lumorin.Game;

/// <summary>
/// The stage list and the stage loaded from it: compiled, with its theme and painted kit. A stage
/// whose file reads but whose layout does not build is logged and leaves play for the session.
/// </summary>
public sealed class StageLoader
{
    private StageCatalog _catalog;
    private int _index = -1;
    private Level _level = null!;
    private Theme _theme = null!;
    private ArtKit? _art;

    public StageLoader(StageCatalog catalog) => _catalog = catalog;

    public StageCatalog Catalog => _catalog;

    /// <summary>The loaded stage's place in the catalogue; -1 before the first load or when the catalogue no longer lists it.</summary>
    public int Index => _index;

    /// <summary>The loaded stage; null before the first load.</summary>
    public Level Level => _level;

    public Theme Theme => _theme;
    public ArtKit Art => _art!;

    public bool HasLevel => _level != null;

    /// <summary>True when catalogue stage <paramref name="index"/> is the one loaded.</summary>
    public bool IsLoaded(int index) => index == _index && _level != null;

    /// <summary>Catalogue stage <paramref name="index"/> compiled; null (logged, marked unplayable) when it does not build.</summary>
    public Level? Compile(int index)
    {
        if (!_catalog.IsPlayable(index))
            return null;
        try
        {
            return new Level(_catalog.Stages[index]);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Log.Error("bad level " + _catalog.Describe(index) + ": " + OneLine(e.Message) + "; it is left out until the game restarts");
            _catalog.MarkUnplayable(index);
            return null;
        }
    }

    /// <summary>A compiled stage becomes the loaded one, with its theme.</summary>
    public void Take(int index, Level level)
    {
        _index = index;
        _level = level;
        _theme = Theme.From(level.Def.Palette);
    }

    /// <summary>The kit painted anew in the loaded stage's theme, once the views on the old one are gone.</summary>
    public void PaintArt()
    {
        _art?.Dispose();
        _art = new ArtKit(_theme);
        _art.PaintAhead();
    }

    /// <summary>A new stage list (packs changed); false when the loaded stage is no longer in it.</summary>
    public bool Replace(StageCatalog fresh)
    {
        string? current = _level?.Def.Id;
        _catalog = fresh;
        _index = current != null ? fresh.IndexOf(current) : -1;
        return _index >= 0;
    }

    /// <summary>The loaded stage's index when it can still be played, else -1.</summary>
    public int PlayableLoaded => _level != null && _catalog.IsPlayable(_index) ? _index : -1;

    public void Dispose() => _art?.Dispose();

    private static string OneLine(string message) =>
        new([.. message.Take(200).Select(static c => char.IsControl(c) ? ' ' : c)]);
}
