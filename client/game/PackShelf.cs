using System.Globalization;
using Lumorin.Lang;
using Lumorin.Online;
using Lumorin.Shared;
using Lumorin.Ui;

namespace Lumorin.Game;

/// <summary>
/// Stage packs as the select screen shows them: the open tab, downloads with their progress and
/// errors, removal, and the catalogue refreshed in the background. When the installed packs
/// change, <see cref="Changed"/> asks for the stage list to be rebuilt.
/// </summary>
public sealed class PackShelf
{
    private readonly Func<SelectScreen?> _select;
    private readonly Dictionary<string, float> _progress = new(StringComparer.Ordinal);
    private string _tab = "";
    private string _status = "";
    private bool _closed;

    /// <param name="select">The select screen when it is open.</param>
    public PackShelf(Func<SelectScreen?> select) => _select = select;

    /// <summary>The installed packs changed, or a new catalogue came: the stage list is out of date.</summary>
    public event Action? Changed;

    /// <summary>The select screen's open tab: a pack id, or "" for the built-in stages.</summary>
    public string Tab => _tab;

    public string Status => _status;

    /// <summary>A tab chosen on the select screen; its status starts empty.</summary>
    public void Open(string? tab)
    {
        _tab = tab ?? "";
        _status = "";
    }

    /// <summary>Fetches the pack catalogue in the background; a new one rebuilds the stage list.</summary>
    public void Refresh() => PackStore.Refresh(ok =>
    {
        if (ok && !_closed)
            Changed?.Invoke();
    });

    /// <summary>Downloads a listed pack; its progress and any error show on the select screen while its tab is open.</summary>
    public void Download(string packId)
    {
        PackJ? pack = PackStore.Pack(packId);
        if (pack == null || PackStore.IsDownloading(packId))
            return;
        _status = Tr.Get("select.downloading", ("percent", 0));
        _progress[packId] = 0;
        _select()?.SetStatus(_status);
        _select()?.SetProgress(packId, 0);
        PackStore.Download(pack, f =>
        {
            _progress[packId] = f;
            _status = Tr.Get("select.downloading", ("percent", Math.Round(f * 100, MidpointRounding.ToEven)));
            ShowOnTab(packId, f);
        }, error =>
        {
            _progress.Remove(packId);
            if (_closed)
                return;
            _status = error ?? "";
            ShowOnTab(packId, -1);
            if (error == null)
                Changed?.Invoke();
        });
    }

    private void ShowOnTab(string packId, float progress)
    {
        if (_tab != packId)
            return;
        _select()?.SetStatus(_status);
        _select()?.SetProgress(packId, progress);
    }

    /// <summary>Deletes a pack's files; the stage list is rebuilt without its stages.</summary>
    public void Remove(string packId)
    {
        PackJ? pack = PackStore.Pack(packId);
        if (pack == null || PackStore.IsDownloading(packId))
            return;
        PackStore.Remove(pack);
        Changed?.Invoke();
    }

    /// <summary>The tab to open a select screen on: the built-in stages when the pack left the catalogue.</summary>
    public string TabToShow()
    {
        if (_tab != Ui.SelectScreen.MyStagesTab && _tab != Ui.SelectScreen.CommunityTab && PackStore.Pack(_tab) == null)
            _tab = "";
        return _tab;
    }

    /// <summary>A download running on the open tab shows its progress on a new select screen.</summary>
    public void ShowProgress(SelectScreen screen)
    {
        if (_progress.TryGetValue(_tab, out float f))
            screen.SetProgress(_tab, f);
    }

    /// <summary>The game is over: answers still on their way change nothing.</summary>
    public void Close() => _closed = true;
}
